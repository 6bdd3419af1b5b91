namespace App;

/// <summary>The tools that run instead of the game ("levels check").</summary>
public static class Commands
{
    /// <summary>"levels check": every error of the files as file:line: message; 1 when any file fails.</summary>
    public static int CheckLevels(IReadOnlyList<string> files, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(files);

        // the parser's progress lines would drown the report
        Engine.Platform.Log.SinkLevel = Engine.Platform.LogType.Warning;
        return Game.Levels.LevelChecker.Check([.. files], output) switch
        {
            Game.Levels.LevelChecker.Ok => ExitCodes.Ok,
            Game.Levels.LevelChecker.Failed => ExitCodes.Failed,
            _ => ExitCodes.Usage,
        };
    }
}
