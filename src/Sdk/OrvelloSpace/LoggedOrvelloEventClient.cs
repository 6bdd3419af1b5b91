using System.Globalization;
using Services.Logger;

namespace OrvelloSpace;

/// <summary>
/// Stands in while no back-end client takes events: nothing is sent, every call is logged (so the
/// SDK log shows what would have gone to the back-end).
/// </summary>
public sealed class LoggedOrvelloEventClient(ILoggerService logger) : IOrvelloEventClient
{
    public const string LoggerOrigin = "Orvello";

    private readonly ILoggerService _logger = logger ?? throw new ArgumentNullException(nameof(logger));

    public void SendEvent(string eventName, string context) => Log(eventName + " " + context);

    public void LevelStart(int level) => Log("level_start " + level.ToString(CultureInfo.InvariantCulture));

    public void LevelComplete(int level, string context) => Log("level_complete " + level.ToString(CultureInfo.InvariantCulture) + " " + context);

    public void LevelFail(int level, string context) => Log("level_fail " + level.ToString(CultureInfo.InvariantCulture) + " " + context);

    public void SendAttribution(string? network, string? campaign, string? creative, string? trackerToken, string adjustAdId, string? adgroup) =>
        Log("attribution network:" + network + " campaign:" + campaign + " creative:" + creative + " adgroup:" + adgroup + " tracker_token:" + trackerToken);

    private void Log(string what) => _logger.Log(LoggerOrigin, "Not sent (no back-end client takes events): " + what);
}
