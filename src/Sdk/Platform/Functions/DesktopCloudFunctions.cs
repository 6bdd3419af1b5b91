using System.Globalization;
using Engine.Replays;
using Platform.Telemetry;
using Services.Utils;

namespace Platform.Functions;

/// <summary>
/// Cloud functions on the desktop with no publisher back-end set: every call is kept as one JSON
/// line (the function's name and its data) in a file of the telemetry folder. With
/// <see cref="ReplayRing"/> set, the replay of the last minutes (at most 256 KB) is kept beside it
/// in "exception-replays" (the newest <see cref="MaxKeptReplays"/>), and the line names it as "replay".
/// </summary>
public sealed class DesktopCloudFunctions(BackgroundFileWriter writer, string path) : ICloudFunctions
{
    private readonly BackgroundFileWriter _writer = writer ?? throw new ArgumentNullException(nameof(writer));

    public const string ReplayFolder = "exception-replays";

    /// <summary>The replays kept beside the reports; older ones are removed.</summary>
    public const int MaxKeptReplays = 20;

    private int _count;

    public string Path { get; } = path ?? throw new ArgumentNullException(nameof(path));

    /// <summary>The ring whose excerpt is kept with each report; null: none.</summary>
    public string? ReplayRing { get; set; }

    public void Call(string functionName, IReadOnlyDictionary<string, string> data)
    {
        ArgumentNullException.ThrowIfNull(functionName);
        ArgumentNullException.ThrowIfNull(data);
        var line = new Dictionary<string, object> { ["function"] = functionName, ["data"] = data };
        if (ReplayRing is not { } ring)
        {
            _writer.Append(Path, QuillonUtils.ToJson(line));
            return;
        }

        // the line goes now (the exit may come at any moment); the excerpt is read and written on a pool thread
        string name = "report-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssfffZ", CultureInfo.InvariantCulture) + "-" + Interlocked.Increment(ref _count).ToString(CultureInfo.InvariantCulture) + ".replay";
        string folder = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(Path) ?? ".", ReplayFolder);
        line["replay"] = ReplayFolder + "/" + name;
        _writer.Append(Path, QuillonUtils.ToJson(line));
        _ = Task.Run(() =>
        {
            try
            {
                var excerpt = ReplayExcerpt.Take(ring);
                Directory.CreateDirectory(folder);
                string target = System.IO.Path.Combine(folder, name);
                File.WriteAllBytes(target + ".tmp", excerpt.Bytes);
                File.Move(target + ".tmp", target, overwrite: true);
                foreach (string old in Directory.EnumerateFiles(folder, "report-*.replay").Order(StringComparer.Ordinal).SkipLast(MaxKeptReplays))
                {
                    File.Delete(old);
                }
            }
            catch (Exception ex) when (ex is ReplayFormatException or IOException or UnauthorizedAccessException)
            {
                Engine.Platform.Log.Warning("The replay " + name + " of an exception report is not kept: " + ex.Message);
            }
        });
    }
}
