using Engine.Objects;
using Engine.Rendering;
using Engine.UI;

namespace Common.UI;

/// <summary>Shows the platform's variant of an icon (a store badge, a share glyph) on its object's image.</summary>
public sealed class PlatformIconSelector : Behaviour
{
    public Sprite? IosIcon { get; set; }

    public Sprite? AndroidIcon { get; set; }

    protected override void Start()
    {
        if (AndroidIcon is not null && GetComponent<Image>() is { } image)
        {
            image.Sprite = AndroidIcon;
        }
    }
}
