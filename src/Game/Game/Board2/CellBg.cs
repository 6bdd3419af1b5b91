using System.Numerics;
using Engine.Objects;
using Engine.Rendering;
using Engine.Timing;
using Engine.Tweening;

namespace Game.Board2;

/// <summary>
/// The visual of one cell of the grid: two background layers that fade in and out with the grid,
/// a highlight layer whose colour glides toward the colour the drag logic asks for, and an extra
/// layer the tutorial can show over the cell.
/// </summary>
public sealed class CellBg : Behaviour
{
    /// <summary>How fast the highlight colour moves, in (r, g, b, a) units per second.</summary>
    public const float HighlightSpeed = 10f;

    /// <summary>Highlight of a cell nothing is hovering over.</summary>
    public static readonly Color Cleared = new(1f, 1f, 1f, 0f);

    /// <summary>A free cell under the dragged figure.</summary>
    public static readonly Color Free = new(1f, 1f, 1f, 1f);

    /// <summary>A cell whose item the drop would push out.</summary>
    public static readonly Color PushOut = new(1f, 0.81f, 0.75f, 1f);

    /// <summary>A cell of the item the drop would merge into.</summary>
    public static readonly Color Merge = new(0.81f, 1f, 0.76f, 1f);

    private Color _targetHighlightColor = Cleared;

    public SpriteRenderer? Bg { get; set; }

    public SpriteRenderer? Bg2 { get; set; }

    public SpriteRenderer? CellHighlight { get; set; }

    public GameObject? TutorFade { get; set; }

    /// <summary>The colour the highlight is moving toward.</summary>
    public Color TargetHighlightColor => _targetHighlightColor;

    protected override void Awake()
    {
        // backgrounds start transparent; the grid fades them in when the upgrade phase opens
        if (Bg is not null)
        {
            Bg.Color = Bg.Color.WithAlpha(0f);
        }

        if (Bg2 is not null)
        {
            Bg2.Color = Bg2.Color.WithAlpha(0f);
        }

        if (CellHighlight is not null)
        {
            CellHighlight.Color = Cleared;
        }
    }

    public void SetVisible(bool visible)
    {
        float alpha = visible ? 1f : 0f;
        foreach (var layer in (ReadOnlySpan<SpriteRenderer?>)[Bg, Bg2])
        {
            if (layer is not null)
            {
                layer.DoKill();
                layer.DoFade(alpha, 0.4f).SetEase(Ease.InOutSine);
            }
        }
    }

    public void SetTutorFade(bool active) => TutorFade?.SetActive(active);

    public void SetHighlighted(Color color) => _targetHighlightColor = color;

    protected override void Update()
    {
        if (CellHighlight is null)
        {
            return;
        }

        CellHighlight.Color = MoveTowards(CellHighlight.Color, _targetHighlightColor, HighlightSpeed * Time.DeltaTime);
    }

    /// <summary>Moves a colour toward a target along the straight line in (r, g, b, a) space by at most <paramref name="maxStep"/>.</summary>
    public static Color MoveTowards(Color current, Color target, float maxStep)
    {
        var from = new Vector4(current.R, current.G, current.B, current.A);
        var to = new Vector4(target.R, target.G, target.B, target.A);
        var delta = to - from;
        float distance = delta.Length();
        if (distance == 0f || distance <= maxStep)
        {
            return target;
        }

        var p = from + (delta / distance * maxStep);
        return new Color(p.X, p.Y, p.Z, p.W);
    }
}
