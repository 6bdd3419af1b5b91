using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Backend.Testing;
using Engine.Replays;
using Microsoft.AspNetCore.Builder;
using Starhive.Testing;
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>
/// A session that talked to a back-end replays without one: what the back-end answered (the
/// configuration document, the probe) is in the file, and the playback is fed from it. The
/// back-end's document differs from the packaged one where the game's state shows it (the hull
/// upgrade's hit points), so a playback from the packaged copy would diverge. A start from the
/// copy an earlier session stored keeps that copy among its start files.
/// </summary>
[Collection(DesktopWindowCollection.Name)]
public sealed class BackendReplayTests : IDisposable
{
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(180);

    private readonly XvfbDisplay _display;
    private readonly ITestOutputHelper _output;
    private readonly TestSupport.TempDirectory _dir = new();

    public BackendReplayTests(XvfbDisplay display, ITestOutputHelper output)
    {
        _display = display;
        _output = output;
    }

    private static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Starhive.dll");

    [Fact]
    public async Task ASessionThatTalkedToABackEndReplaysWithEveryChecksumMatchedAndNoBackEndRunning()
    {
        if (_display.WindowEnvironment(_output) is not { } window)
        {
            return;
        }

        string record = _dir.File("online.replay");
        string data = HullOwner();
        byte[] served = Encoding.UTF8.GetBytes(StrongHullDocument());
        int configs = 0;
        var errors = new StringBuilder();
        string Errors()
        {
            lock (errors)
            {
                return errors.ToString();
            }
        }

        await using (var backend = await LocalBackend.StartAsync(pipeline: app => app.Use(async (context, next) =>
        {
            if (!context.Request.Path.StartsWithSegments("/mobile/configs", StringComparison.Ordinal))
            {
                await next(context);
                return;
            }

            Interlocked.Increment(ref configs);
            context.Response.ContentType = "application/json";
            await context.Response.Body.WriteAsync(served);
        })))
        {
            // a back-end's first answer is slow: it answers once before the game asks
            using (var warmUp = await backend.Client.SendAsync(LocalBackend.Authorized(HttpMethod.Get, "mobile/configs/" + HeadlessStart.GameId + "/" + HeadlessStart.AppVersion)))
            {
                Assert.True(warmUp.IsSuccessStatusCode, "the back-end did not serve the document");
            }

            // the live clock: the start waits for the download in real time, as a player's does
            var env = new Dictionary<string, string?>(window) { ["STARHIVE_BACKEND_TOKEN"] = LocalBackend.TestToken };
            using var process = ChildProcess.Start(ChildProcess.DotnetHost(), [ProgramPath, "--bot", "--consent", "accept", "--level", "2", "--record", record, "--data-dir", data, "--backend", backend.BaseAddress.ToString()], env, _ => { }, line =>
            {
                lock (errors)
                {
                    errors.AppendLine(line);
                }
            });
            var clock = Stopwatch.StartNew();
            while (!Errors().Contains("Level 2 started", StringComparison.Ordinal) || ReplayTests.ReadableFrames(record) < 600 || !HoldsServedDocument(record))
            {
                Assert.True(clock.Elapsed < RunLimit && !process.HasExited, "The online session did not get going: " + Errors());
                Thread.Sleep(100);
            }

            Signals.Send(process.Id, Signals.Terminate);
            Assert.True(process.WaitForExit(60_000), "The window did not close: " + Errors());
            process.WaitForExit();
            Assert.True(process.ExitCode == ExitCodes.Ok, Errors());

            // the game asked it for the document (after the warm-up)
            Assert.True(Volatile.Read(ref configs) >= 2);
        }

        // a machine too busy to get the document within the start's bound starts from the packaged
        // copy: then the file shows only that the replay holds, not that the document decided it
        if (Errors().Contains("did not arrive within", StringComparison.Ordinal))
        {
            _output.WriteLine("NOTE: the download came after the start's bound; the session started from the packaged copy.");
        }

        var replay = ReplayReader.Read(record);
        Assert.True(replay.Ended);
        Assert.Equal("online", replay.Header.Option("backend"));
        Assert.True(HoldsServedDocument(record));

        // the back-end is gone: the playback takes its answers from the file
        var played = ChildProcess.Run(ChildProcess.DotnetHost(), [ProgramPath, "replay", record, "--headless"], Headless, RunLimit);
        Assert.True(played.ExitCode == ExitCodes.Ok, played.Describe());
        Assert.Contains($"{replay.Frames.Count} of {replay.Frames.Count} frames played, {replay.ChecksumCount} of {replay.ChecksumCount} checksums matched", played.StandardOutput, StringComparison.Ordinal);
    }

    [Fact]
    public void ASessionStartedFromTheConfigurationAnEarlierOneStoredReplaysWithIt()
    {
        // the document an earlier session downloaded, stored for this start
        string data = HullOwner();
        File.WriteAllText(Path.Combine(data, OrvelloSpace.OrvelloRemoteConfig.LocalCopyName(HeadlessStart.GameId, HeadlessStart.AppVersion)), StrongHullDocument());
        string record = _dir.File("stored.replay");
        var run = ChildProcess.Run(ChildProcess.DotnetHost(), [ProgramPath, "--headless", "--bot", "--frames", "1200", "--level", "2", "--consent", "accept", "--record", record, "--data-dir", data], Headless, RunLimit);
        Assert.True(run.ExitCode == ExitCodes.Ok, run.Describe());

        var replay = ReplayReader.Read(record);
        Assert.Contains(replay.Header.StartFiles, f => f.Key.StartsWith(OrvelloSpace.OrvelloRemoteConfig.LocalCopyPrefix, StringComparison.Ordinal));
        var played = ChildProcess.Run(ChildProcess.DotnetHost(), [ProgramPath, "replay", record, "--headless"], Headless, RunLimit);
        Assert.True(played.ExitCode == ExitCodes.Ok, played.Describe());
        Assert.Contains("1200 of 1200 frames played, 20 of 20 checksums matched", played.StandardOutput, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("online", ReplayFormat.Version, true)]
    [InlineData("online", ReplayFormat.OldestReadVersion, false)]
    [InlineData("offline", ReplayFormat.Version, false)]
    [InlineData(null, ReplayFormat.Version, false)]
    public void APlaybackTalksToTheBackEndThatSendsNothingOnlyWhereTheFileKeptItsAnswers(string? backend, int version, bool replayed)
    {
        var header = new ReplayHeader("b", 1, backend is null ? [] : [new("backend", backend)], []);
        var options = SessionRecording.PlaybackOptions(header, _dir.File("playback"), version: version);
        Assert.Equal(replayed, options.Backend.IsOnline);
        Assert.True(options.Backend.SendsNothing || !options.Backend.IsOnline);
    }

    public void Dispose() => _dir.Dispose();

    private static readonly Dictionary<string, string?> Headless = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["STARHIVE_BACKEND"] = null };

    /// <summary>A data directory whose progress owns five hull levels.</summary>
    private string HullOwner()
    {
        string data = _dir.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{ "version": 1, "values": { "HealthUpgrades": { "type": "int", "value": 5 } } }""");
        return data;
    }

    /// <summary>The packaged document, but a hull level is worth ten hit points (one in the packaged).</summary>
    private static string StrongHullDocument()
    {
        var document = JsonNode.Parse(HeadlessStart.PackagedDocument())!.AsObject();
        document["version"] = "served-by-the-test";
        document["game_config"]!["hangar"] = new JsonObject { ["healthPerLevel"] = 10 };
        return document.ToJsonString();
    }

    /// <summary>Whether the replay in <paramref name="path"/> keeps the test's document among its answers by now.</summary>
    private static bool HoldsServedDocument(string path)
    {
        try
        {
            return File.Exists(path) && ReplayReader.Read(path, tolerateTornTail: true).Contents.Values.Any(c => c is not null && Encoding.UTF8.GetString(c).Contains("served-by-the-test", StringComparison.Ordinal));
        }
        catch (ReplayFormatException)
        {
            return false;
        }
    }
}
