using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Backend.Testing;
using Engine.Replays;
using Platform.Functions;
using Shared;

namespace App.Tests;

/// <summary>
/// The real program with a back-end: a session killed in the middle is reported at the next start
/// with its replay, which the page links; a back-end that never answers does not hold the exit.
/// </summary>
public sealed class ReportReplayRunTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starhive-report-replay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Starhive.dll");

    private Process Start(string backend, StringBuilder errors) => ChildProcess.Start(
        ChildProcess.DotnetHost(),
        [ProgramPath, "--headless", "--frames", "100000000", "--consent", "accept", "--data-dir", _dir, "--backend", backend],
        new Dictionary<string, string?> { ["STARHIVE_BACKEND_TOKEN"] = LocalBackend.TestToken, ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
        _ => { },
        line =>
        {
            lock (errors)
            {
                errors.AppendLine(line);
            }
        });

    private static string Text(StringBuilder errors)
    {
        lock (errors)
        {
            return errors.ToString();
        }
    }

    private static void Stop(Process game)
    {
        if (!game.HasExited)
        {
            game.Kill(entireProcessTree: true);
        }

        game.WaitForExit();
    }

    /// <summary>The frames a ring being written holds so far; 0 while it cannot be read (not there yet, or renamed over).</summary>
    private static int FramesIn(string ring)
    {
        try
        {
            return File.Exists(ring) ? ReplayReader.Read(ring, tolerateTornTail: true).Frames.Count : 0;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or ReplayFormatException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>Runs the game until <paramref name="done"/> holds, then kills it (kill -9: no end record).</summary>
    private void RunUntil(string backend, StringBuilder errors, Func<bool> done, string what)
    {
        using var game = Start(backend, errors);
        try
        {
            Assert.True(SpinWait.SpinUntil(() => game.HasExited || done(), Limit), "no " + what + ": " + Text(errors));
            Assert.False(game.HasExited, "the game ended early: " + Text(errors));
        }
        finally
        {
            Stop(game);
        }
    }

    [Fact]
    public async Task ASessionKilledInTheMiddleIsReportedWithItsReplayAtTheNextStart()
    {
        await using var backend = await LocalBackend.StartAsync();
        string ring = Path.Combine(_dir, ReplayFormat.RingName);
        var errors = new StringBuilder();
        // a few seconds of play in the ring, then kill -9: no end record
        // (counted in frames: the configuration's answer alone, kept in the ring, is some 20 KB)
        RunUntil(backend.BaseAddress.ToString(), errors, () => backend.Server.Store.LatestEvents("level_start", 1).Count > 0 && FramesIn(ring) > 120, "level and ring");

        Assert.Empty(backend.Server.Store.LatestExceptions(10));
        byte[] killed = File.ReadAllBytes(ring);

        RunUntil(backend.BaseAddress.ToString(), errors, () => backend.Server.Store.LatestExceptions(10).Any(r => r.HasReplay), "report with a replay");

        var report = Assert.Single(backend.Server.Store.LatestExceptions(10));
        Assert.Equal(BackendCloudFunctions.UnclosedSessionMessage, report.Message);
        using var download = await backend.Client.GetAsync(new Uri("replays/" + report.Seq, UriKind.Relative));
        byte[] replay = await download.Content.ReadAsByteArrayAsync();

        // the killed session's ring as it was left (the start moved it aside), whole or from its start
        Assert.True(replay.Length <= ReplayExcerpt.MaxBytes);
        Assert.Equal(killed.AsSpan(0, Math.Min(killed.Length, replay.Length)).ToArray(), replay.AsSpan(0, Math.Min(killed.Length, replay.Length)).ToArray());
        var parsed = ReplayReader.Parse(replay, "download", tolerateTornTail: true);
        Assert.Equal(1, parsed.FirstFrame);
        Assert.False(parsed.Ended);
        Assert.True(parsed.Frames.Count > 60);
        Assert.Equal(SessionRecording.BuildId(), parsed.Header.BuildId);
        Assert.Contains("href=\"/replays/" + report.Seq + "\"", await backend.Client.GetStringAsync(new Uri("/", UriKind.Relative)), StringComparison.Ordinal);

        // the download plays to its last frame without the back-end: what it answered is in the file
        await backend.DisposeAsync();
        string downloaded = Path.Combine(_dir, "downloaded.ring");
        await File.WriteAllBytesAsync(downloaded, replay);
        var played = ChildProcess.Run(ChildProcess.DotnetHost(), [ProgramPath, "replay", downloaded, "--headless"], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["STARHIVE_BACKEND"] = null }, Limit);
        Assert.True(played.ExitCode == 0, played.Describe());
        Assert.Contains($"{parsed.Frames.Count} of {parsed.Frames.Count} frames played, {parsed.ChecksumCount} of {parsed.ChecksumCount} checksums matched", played.StandardOutput, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ABackEndThatNeverAnswersDoesNotHoldTheExitAndWhatWasNotSentGoesAtTheNextStart()
    {
        // a session before that did not close: its report goes out at the start
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(Path.Combine(_dir, ReplayFormat.RingName), ReplayRings.Make(blocks: 3, framesPerBlock: 60, ended: false));

        // a back-end that takes every connection, reads what comes and never answers
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var seen = new StringBuilder();
        var sockets = new List<Socket>();
        _ = Task.Run(async () =>
        {
            while (true)
            {
                Socket socket;
                try
                {
                    socket = await silent.AcceptSocketAsync();
                }
                catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
                {
                    return;
                }

                lock (sockets)
                {
                    sockets.Add(socket);
                }

                _ = Task.Run(async () =>
                {
                    var buffer = new byte[4096];
                    try
                    {
                        int read;
                        while ((read = await socket.ReceiveAsync(buffer)) > 0)
                        {
                            lock (seen)
                            {
                                seen.Append(Encoding.ASCII.GetString(buffer, 0, read));
                            }
                        }
                    }
                    catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
                    {
                    }
                });
            }
        });

        var errors = new StringBuilder();
        using (var game = Start("http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port + "/", errors))
        {
            try
            {
                // the report is on its way and will never be answered
                Assert.True(
                    SpinWait.SpinUntil(
                        () =>
                        {
                            lock (seen)
                            {
                                return game.HasExited || seen.ToString().Contains("POST /exceptions", StringComparison.Ordinal);
                            }
                        },
                        Limit),
                    "no report posted: " + Text(errors));
                Assert.False(game.HasExited, "the game ended early: " + Text(errors));

                Signals.Send(game.Id, Signals.Terminate);
                Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "still running after the signal: " + Text(errors));
                game.WaitForExit();
            }
            finally
            {
                Stop(game);
            }

            Assert.True(game.ExitCode == ExitCodes.Ok, "exit code " + game.ExitCode + ": " + Text(errors));
            Assert.Contains("Starhive: interrupted; progress is saved.", Text(errors), StringComparison.Ordinal);
        }

        // the post was given up at the exit, not waited for until its own time-out
        Assert.DoesNotContain("could not reach the back-end", Text(errors), StringComparison.Ordinal);
        lock (sockets)
        {
            foreach (var socket in sockets)
            {
                socket.Dispose();
            }
        }

        // what could not be sent waits for the next start
        string unsent = Path.Combine(_dir, "telemetry", "unsent-replays");
        Assert.Single(Directory.GetFiles(unsent, "*.replay"));
        await using var backend = await LocalBackend.StartAsync();
        RunUntil(backend.BaseAddress.ToString(), errors, () => backend.Server.Store.LatestExceptions(10).Any(r => r.HasReplay) && Directory.GetFiles(unsent, "*.replay").Length == 0, "kept report arriving");

        var report = Assert.Single(backend.Server.Store.LatestExceptions(10));
        Assert.Equal(BackendCloudFunctions.UnclosedSessionMessage, report.Message);
        Assert.Equal(ReplayRings.Make(blocks: 3, framesPerBlock: 60, ended: false), backend.Server.Store.Replay(report.Seq));
    }
}
