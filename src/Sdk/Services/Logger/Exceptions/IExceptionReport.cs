namespace Services.Logger.Exceptions;

public interface IExceptionReport
{
    /// <summary>The report as JSON text.</summary>
    string Render();

    /// <summary>The report's payload: keys in their fixed order.</summary>
    IReadOnlyDictionary<string, string> RenderToDictionary();
}
