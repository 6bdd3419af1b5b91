using Engine.Desktop;

namespace App.Tests;

/// <summary>What a window session does so that its memory stays put: the pieces that need no window.</summary>
public sealed class WindowMemoryTests
{
    public static TheoryData<(int W, int H)[], int[]> Resizes => new()
    {
        // a window that never changes size hands nothing back
        { [(540, 960), (540, 960), (540, 960), (540, 960), (540, 960), (540, 960)], [] },

        // one change: once, three frames after it, and not again
        { [(540, 960), (600, 960), (600, 960), (600, 960), (600, 960), (600, 960), (600, 960)], [4] },

        // a storm: the count starts again with every new size, so once after the last one
        { [(540, 960), (600, 960), (600, 960), (700, 800), (700, 800), (900, 900), (900, 900), (900, 900), (900, 900), (900, 900)], [8] },

        // two changes far apart: once after each
        { [(540, 960), (1, 1), (1, 1), (1, 1), (1, 1), (540, 960), (540, 960), (540, 960), (540, 960), (540, 960)], [4, 8] },
    };

    [Theory]
    [MemberData(nameof(Resizes))]
    public void MemoryIsHandedBackOnceTheSizeHasHeldStillAfterAChange((int W, int H)[] sizes, int[] expected)
    {
        var settle = new ResizeSettle(3);
        var due = new List<int>();
        for (int frame = 0; frame < sizes.Length; frame++)
        {
            if (settle.Next(sizes[frame].W, sizes[frame].H))
            {
                due.Add(frame);
            }
        }

        Assert.Equal(expected, due);
    }

    [Fact]
    public void AYoungCollectionIsDueOnceTheLimitIsAllocatedWithoutOneAndEveryThirdIsAFullOne()
    {
        var bound = new GarbageBound(1000, fullEvery: 3);
        Assert.Null(bound.Due(5000, 3)); // the first look only counts from here
        Assert.Null(bound.Due(5999, 3));
        Assert.Equal(0, bound.Due(6000, 3));

        // asked for, not come yet: due again only after another limit's worth
        Assert.Null(bound.Due(6500, 3));
        Assert.Equal(0, bound.Due(7000, 3));

        // a collection of the collector's own starts the count again
        Assert.Null(bound.Due(7900, 4));
        Assert.Null(bound.Due(8800, 4));
        Assert.Equal(2, bound.Due(8900, 4));
        Assert.Equal(0, bound.Due(9900, 4));
    }

    [Theory]
    [InlineData(1, 1, 1)] // a single texel has no smaller level: asking Raylib for them only draws a warning
    [InlineData(2, 1, 2)]
    [InlineData(1, 7, 3)]
    [InlineData(135, 240, 8)]
    [InlineData(1000, 1000, 10)]
    [InlineData(1024, 1, 11)]
    public void AFullMipmapChainEndsAtOneTexel(int width, int height, int levels) =>
        Assert.Equal(levels, TextureUpload.MipmapLevels(width, height));

    public static TheoryData<string[], int, string?> HeapCounts => new()
    {
        { ["simulate", "--threads", "1"], 15, "1" },
        { ["simulate", "--levels", "1-30", "--threads", "12"], 15, "C" }, // the runtime reads it in hexadecimal
        { ["simulate", "--threads=4", "--runs", "2"], 15, "4" },
        { ["simulate", "--threads:4"], 15, "4" },
        { ["simulate", "--threads", "2", "--threads", "3"], 15, "3" }, // the last one counts
        { ["simulate", "--threads", "15"], 15, null }, // a heap a core anyway
        { ["simulate", "--threads", "64"], 15, null },
        { ["simulate"], 15, null },
        { ["simulate", "--threads"], 15, null },
        { ["simulate", "--threads", "0"], 15, null },
        { ["simulate", "--threads", "-3"], 15, null },
        { ["simulate", "--threads", "two"], 15, null },
        { ["simulate", "--", "--threads", "2"], 15, null },
    };

    [Theory]
    [MemberData(nameof(HeapCounts))]
    public void ASimulationOnFewerThreadsThanCoresGetsAHeapAThread(string[] args, int processors, string? heapCount)
    {
        var settings = SimulateRuntime.HeapSettings(args, processors).ToDictionary(s => s.Key, s => s.Value);
        Assert.Equal(heapCount, settings.GetValueOrDefault(SimulateRuntime.HeapCountVariable));
        Assert.Equal(heapCount is null ? null : "1", settings.GetValueOrDefault("DOTNET_GCNoAffinitize"));
    }
}
