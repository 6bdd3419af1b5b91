/*
 * Sends a rendered report to a cloud function. An exception thrown while getting the client,
 * rendering or starting the call is logged and goes no further; whatever the call returns is
 * ignored.
 */
using Platform.Functions;

namespace Services.Logger.Exceptions;

/// <summary>Hands the report to the callable function "exceptionReceiver" and does not wait for it.</summary>
public sealed class FirebaseExceptionProcessor(Func<ICloudFunctions> functions, ILoggerService logger) : IExceptionProcessor
{
    public const string FunctionName = "exceptionReceiver";

    /// <summary>
    /// Invoked for each report, inside the try, so failing to obtain a client is logged like a
    /// failing call.
    /// </summary>
    private readonly Func<ICloudFunctions> _functions = functions ?? throw new ArgumentNullException(nameof(functions));
    private readonly ILoggerService _logger = logger ?? throw new ArgumentNullException(nameof(logger));

    public void ProcessReport(IExceptionReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        try
        {
            _functions().Call(FunctionName, report.RenderToDictionary());
        }
        catch (Exception ex)
        {
            _logger.LogError(LoggerServiceConfig.LoggerOrigin, "Error processing exception report", ex);
        }
    }
}
