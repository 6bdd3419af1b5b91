using Engine.Platform;
using Services.Utils;

namespace Services.BuildInfo;

/// <summary>Reads the packaged "QuillonBuildInfo" document (members "Id" and "GitRef", in any letter case).</summary>
public sealed class BuildInfoService : IBuildInfoService
{
    public const string BuildInfoFileName = "QuillonBuildInfo";

    /// <exception cref="System.Text.Json.JsonException">The packaged document is not valid JSON.</exception>
    public BuildInfoService(AssetLibrary assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        if (assets.TryLoadText(BuildInfoFileName + ".json") is { } asset)
        {
            BuildInfo = QuillonUtils.FromJsonIgnoreCase<BuildInfo>(asset.Text);
            IsAvailable = BuildInfo is not null;
        }
    }

    public bool IsAvailable { get; }

    public BuildInfo? BuildInfo { get; }
}
