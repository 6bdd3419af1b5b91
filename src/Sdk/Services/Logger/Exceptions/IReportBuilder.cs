/*
 * Turns a message, stack trace and time into a report.
 */
namespace Services.Logger.Exceptions;

public interface IReportBuilder<out T>
{
    T BuildReport(string condition, string stackTrace, DateTime date);
}
