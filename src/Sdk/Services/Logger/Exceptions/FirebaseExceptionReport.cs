/*
 * Carries the values of one report, fixed at construction, and renders them as a dictionary or as
 * JSON. Render serialises what RenderToDictionary returns, so a key added or renamed there changes
 * both the JSON text and the payload FirebaseExceptionProcessor sends.
 */
using Services.Utils;

namespace Services.Logger.Exceptions;

/// <summary>One exception report as the "exceptionReceiver" function takes it.</summary>
public sealed class FirebaseExceptionReport(
    string appId,
    string platform,
    string appVersion,
    string quillonVersion,
    string message,
    string stackTrace,
    string timeStamp,
    string clientId) : IExceptionReport
{
    public string AppId { get; } = appId;

    public string Platform { get; } = platform;

    public string AppVersion { get; } = appVersion;

    public string QuillonVersion { get; } = quillonVersion;

    public string Message { get; } = message;

    public string StackTrace { get; } = stackTrace;

    /// <summary>
    /// Whole seconds since the Unix epoch, as text, when FirebaseReportBuilder fills it.
    /// </summary>
    public string TimeStamp { get; } = timeStamp;

    public string ClientId { get; } = clientId;

    public string Render() => QuillonUtils.ToJson(RenderToDictionary());

    /// <summary>
    /// Builds a new dictionary on each call from values that cannot change, so repeated calls give
    /// equal content.
    /// </summary>
    public IReadOnlyDictionary<string, string> RenderToDictionary()
    {
        // ordered, so the keys keep their fixed order when written out
        return new OrderedDictionary<string, string>
        {
            ["app_id"] = AppId,
            ["platform"] = Platform,
            ["app_version"] = AppVersion,
            ["quillon_version"] = QuillonVersion,
            ["message"] = Message,
            ["stack_trace"] = StackTrace,
            ["client_timestamp"] = TimeStamp,
            ["client_id"] = ClientId,
        };
    }
}
