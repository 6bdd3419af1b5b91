/*
 * Joins the two halves of exception reporting: the builder turns a message, stack trace and time
 * into a report, and the processor delivers it. Nothing is caught here, so a builder that throws
 * reaches the caller.
 */
namespace Services.Logger.Exceptions;

/// <summary>Builds a report and passes it on.</summary>
public sealed class FirebaseExceptionHandler(IReportBuilder<FirebaseExceptionReport> builder, IExceptionProcessor processor) : IExceptionHandler
{
    private readonly IReportBuilder<FirebaseExceptionReport> _builder = builder ?? throw new ArgumentNullException(nameof(builder));
    private readonly IExceptionProcessor _processor = processor ?? throw new ArgumentNullException(nameof(processor));

    public void HandleError(string condition, string stackTrace, DateTime time) =>
        _processor.ProcessReport(_builder.BuildReport(condition, stackTrace, time));
}
