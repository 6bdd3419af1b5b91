using Services.Logger;

namespace Services.Init;

/// <summary>Runs SDK work that must never throw into the game: a failure is logged as "Failure while ..." and the game goes on.</summary>
public static class QuillonGuard
{
    /// <returns>False when <paramref name="action"/> threw (and was logged).</returns>
    public static bool Run(ILoggerService logger, string origin, string description, Action action)
    {
        ArgumentNullException.ThrowIfNull(logger);
        ArgumentNullException.ThrowIfNull(action);
        try
        {
            action();
            return true;
        }
        catch (Exception ex)
        {
            logger.LogError(origin, "Failure while " + description, ex);
            return false;
        }
    }
}
