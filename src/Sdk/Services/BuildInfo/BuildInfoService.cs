using System.Text.Json;
using Engine.Platform;
using Services.Utils;

namespace Services.BuildInfo;

/// <summary>
/// Reads the packaged "QuillonBuildInfo" document (members "Id" and "GitRef", in any letter case).
/// The build info is only logged, so a broken document never stops anything: it reads as "unknown"
/// and <see cref="Warnings"/> says what was wrong.
/// </summary>
public sealed class BuildInfoService : IBuildInfoService
{
    public const string BuildInfoFileName = "QuillonBuildInfo";

    public const string Unknown = "unknown";

    public BuildInfoService(AssetLibrary assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        if (assets.TryLoadText(BuildInfoFileName + ".json") is not { } asset)
        {
            return;
        }

        try
        {
            BuildInfo = ConfigMembers.ReadText<BuildInfo>(asset.Text, BuildInfoFileName, Warnings, QuillonUtils.CaseInsensitiveOptions);
            IsAvailable = true;
        }
        catch (JsonException ex)
        {
            Warnings.Add(BuildInfoFileName + ": " + QuillonUtils.Describe(ex) + "; the build reads as \"" + Unknown + "\"");
            BuildInfo = new BuildInfo { Id = Unknown, GitRef = Unknown };
        }
    }

    public bool IsAvailable { get; }

    public BuildInfo? BuildInfo { get; }

    /// <summary>What was wrong with the document, one line per fault.</summary>
    public List<string> Warnings { get; } = [];
}
