using Engine.Objects;

namespace Config;

/// <summary>Set on the SDK host in the scene: the template of the attribution platform's own host object.</summary>
public sealed class QuillonSettingsContainer
{
    public GameObject? AdjustPrefab { get; set; }
}
