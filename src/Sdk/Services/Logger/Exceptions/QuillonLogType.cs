/*
 * Numbers the console message kinds and maps engine kinds onto them. QuillonExceptionTracker casts
 * configured codes straight to this enum, so renumbering a member changes which messages it
 * reports.
 */
using Engine.Platform;

namespace Services.Logger.Exceptions;

/// <summary>Console message kinds as the remote configuration numbers them.</summary>
public enum QuillonLogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

public static class QuillonLogTypes
{
    public static QuillonLogType FromEngine(LogType type) => type switch
    {
        LogType.Error => QuillonLogType.Error,
        LogType.Warning => QuillonLogType.Warning,
        LogType.Exception => QuillonLogType.Exception,
        _ => QuillonLogType.Log,
    };
}
