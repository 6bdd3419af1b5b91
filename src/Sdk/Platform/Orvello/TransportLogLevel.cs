namespace Platform.Orvello;

/// <summary>How serious a line of the transport's log is.</summary>
public enum TransportLogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}
