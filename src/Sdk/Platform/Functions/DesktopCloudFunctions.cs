using Platform.Telemetry;
using Services.Utils;

namespace Platform.Functions;

/// <summary>
/// Cloud functions on the desktop with no publisher back-end set: every call is kept as one JSON
/// line (the function's name and its data) in a file of the telemetry folder.
/// </summary>
public sealed class DesktopCloudFunctions(BackgroundFileWriter writer, string path) : ICloudFunctions
{
    private readonly BackgroundFileWriter _writer = writer ?? throw new ArgumentNullException(nameof(writer));

    public string Path { get; } = path ?? throw new ArgumentNullException(nameof(path));

    public void Call(string functionName, IReadOnlyDictionary<string, string> data)
    {
        ArgumentNullException.ThrowIfNull(functionName);
        ArgumentNullException.ThrowIfNull(data);
        var line = new Dictionary<string, object> { ["function"] = functionName, ["data"] = data };
        _writer.Append(Path, QuillonUtils.ToJson(line));
    }
}
