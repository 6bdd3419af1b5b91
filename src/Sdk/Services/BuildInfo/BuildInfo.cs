namespace Services.BuildInfo;

/// <summary>The build id and the git commit the game was built from.</summary>
public sealed class BuildInfo
{
    public string Id { get; set; } = string.Empty;

    public string GitRef { get; set; } = string.Empty;
}
