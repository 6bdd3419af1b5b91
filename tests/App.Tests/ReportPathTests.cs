/*
 * Checks Simulate.ReportPathProblem against a named pipe and an ordinary path, each in a temporary
 * directory that belongs to one test.
 */
using TestSupport;

namespace App.Tests;

/// <summary>Where "simulate --json" may write: a pipe there would hold the command until something reads it.</summary>
public sealed class ReportPathTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [SkippableFact]
    public void ANamedPipeIsRefusedAtOnceAndLeftAsItIs()
    {
        string pipe = _dir.File("report.json");
        Skip.IfNot(NamedPipe.TryCreate(pipe), "needs mkfifo");

        // Opening a pipe for writing can block until a reader comes, so the check runs under a
        // time limit.
        string? problem = NamedPipe.Within(TimeSpan.FromSeconds(30), () => Simulate.ReportPathProblem(pipe));

        Assert.Equal("it is not a regular file", problem);
        Assert.Equal([pipe], Directory.GetFileSystemEntries(_dir.Path));
    }

    [Fact]
    public void AFileThatCanBeWrittenIsFineAndNoneIsLeftBehind()
    {
        Assert.Null(Simulate.ReportPathProblem(_dir.File("report.json")));
        Assert.Empty(Directory.GetFileSystemEntries(_dir.Path));
    }
}
