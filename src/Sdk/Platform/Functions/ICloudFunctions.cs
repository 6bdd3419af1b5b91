namespace Platform.Functions;

/// <summary>Callable cloud functions: a call is started and not awaited; its result is ignored.</summary>
public interface ICloudFunctions
{
    void Call(string functionName, IReadOnlyDictionary<string, string> data);
}
