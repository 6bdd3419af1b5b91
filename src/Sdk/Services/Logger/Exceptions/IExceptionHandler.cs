/*
 * Takes one console message, with its stack trace and time, for reporting.
 */
namespace Services.Logger.Exceptions;

public interface IExceptionHandler
{
    void HandleError(string condition, string stackTrace, DateTime time);
}
