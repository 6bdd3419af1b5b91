/*
 * Delivers a finished report, whatever its concrete type, through IExceptionReport.
 */
namespace Services.Logger.Exceptions;

public interface IExceptionProcessor
{
    void ProcessReport(IExceptionReport report);
}
