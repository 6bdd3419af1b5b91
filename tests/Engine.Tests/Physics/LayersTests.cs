/*
 * Pins down how layer names, indices and bit masks map to each other, and how new names get
 * indices. Tests that fill a table or expect exact indices build their own LayerTable, since the
 * static Layers class works on one table for the whole process and a name registered there stays
 * for later tests. The fixed layers take indices 0 to 4, so registration starts at 5.
 */
using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class LayersTests
{
    [Theory]
    [InlineData(0, "Default")]
    [InlineData(1, "Items")]
    [InlineData(2, "Characters")]
    [InlineData(3, "Shots")]
    [InlineData(4, "UI")]
    public void FixedLayersHaveTheirNamesBothWays(int layer, string name)
    {
        Assert.Equal(layer, Layers.NameToLayer(name));
        Assert.Equal(name, Layers.LayerToName(layer));
        Assert.Equal(1 << layer, Layers.GetMask(name));
    }

    [Theory]
    [InlineData("items")]
    [InlineData("Nowhere")]
    [InlineData("")]
    public void UnknownNamesHaveNoLayer(string name) => Assert.Equal(-1, Layers.NameToLayer(name));

    /// <summary>
    /// A new table is used because index 31 must be unnamed, which the process-wide table cannot
    /// promise once tests register names in it.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    [InlineData(31)]
    public void UnnamedOrOutOfRangeLayersHaveNoName(int layer) => Assert.Equal(string.Empty, new LayerTable().LayerToName(layer));

    [Fact]
    public void MaskCombinesTheNamedLayersAndRejectsUnknownNames()
    {
        Assert.Equal(0b110, Layers.GetMask("Items", "Characters"));
        // Bits are combined with OR, so order and repeats do not matter: Items is bit 1 and
        // Characters bit 2, giving 0b110.
        Assert.Equal(0b110, Layers.GetMask(new[] { "Characters", "Items", "Items" }));
        Assert.Equal(0, Layers.GetMask());
        // Unlike NameToLayer, which answers -1, a mask with an unknown name throws; a silently
        // dropped name would make queries miss objects.
        var error = Assert.Throws<ArgumentException>(() => Layers.GetMask("Items", "Enemies"));
        Assert.Contains("\"Enemies\"", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void RegisteredLayersTakeTheFreeSlotsAndKeepTheirIndex()
    {
        var table = new LayerTable();

        int shields = table.Register("Shields");
        int effects = table.Register("Effects");

        Assert.Equal(5, shields);
        Assert.Equal(6, effects);
        // Registering a known name, fixed or added, returns its existing index and uses up no
        // slot.
        Assert.Equal(shields, table.Register("Shields"));
        Assert.Equal(Layers.Items, table.Register("Items"));
        Assert.Equal("Effects", table.LayerToName(effects));
    }

    [Fact]
    public void RegisteringPastThirtyTwoLayersFailsClearly()
    {
        var table = new LayerTable();
        for (int i = 5; i < Layers.MaxLayers; i++)
        {
            Assert.Equal(i, table.Register("Extra" + i));
        }

        var error = Assert.Throws<InvalidOperationException>(() => table.Register("OneTooMany"));
        Assert.Contains("OneTooMany", error.Message, StringComparison.Ordinal);
        // The table is full here, yet a blank name gives ArgumentException, so the name is checked
        // before the free slots.
        Assert.Throws<ArgumentException>(() => table.Register(" "));
    }

    [Fact]
    public void ConcurrentRegistrationsOfOneNameAgreeOnItsIndex()
    {
        var table = new LayerTable();
        var seen = new int[16];

        // Iterations write to separate elements, so only the table itself is under contention. A
        // name registered twice in a race would show up as a third distinct index.
        Parallel.For(0, seen.Length, i => seen[i] = table.Register(i % 2 == 0 ? "Even" : "Odd"));

        Assert.Equal(2, seen.Distinct().Count());
        Assert.All(seen, index => Assert.InRange(index, 5, 6));
    }

    [Fact]
    public void ProcessWideTableAcceptsAStartUpRegistration()
    {
        int layer = Layers.Register("PhysicsTestsLayer");

        // Only a range can be asserted, because other registrations in the process may have taken
        // slot 5 already.
        Assert.InRange(layer, 5, Layers.MaxLayers - 1);
        Assert.Equal(layer, Layers.NameToLayer("PhysicsTestsLayer"));
        Assert.Equal(1 << layer, Layers.GetMask("PhysicsTestsLayer"));
    }
}
