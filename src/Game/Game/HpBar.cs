using System.Numerics;
using Engine.Objects;
using Engine.Rendering;
using Utils;

namespace Game;

/// <summary>
/// The hit-point bar of the ship and of every enemy: a fill sprite whose drawn width shows the
/// share of hit points left, a number, and a shield block shown while there are shield points.
/// </summary>
public sealed class HpBar : Behaviour
{
    private float _width = -1f;
    private int _maxHp = 100;

    /// <summary>The fill; its drawn width (renderer size x) shows the hit points left.</summary>
    public SpriteRenderer? Bar { get; set; }

    /// <summary>The hit points as a number (optional).</summary>
    public TextRenderer? Text { get; set; }

    /// <summary>The shield block, shown only while there are shield points (optional).</summary>
    public GameObject? BlockShield { get; set; }

    public TextRenderer? TextShield { get; set; }

    /// <summary>Renderers of the bar that are hidden while the bar is full (enemy bars stay out of the way until hit).</summary>
    public SpriteRenderer[] HideWhenFull { get; set; } = [];

    public int MaxHp => _maxHp;

    /// <summary>The fill's full width; -1 until first measured.</summary>
    public float FullWidth => _width;

    /// <summary>The hit points shown, after clamping.</summary>
    public int ShownHp { get; private set; }

    public void SetMaxHp(int maxHp)
    {
        _maxHp = maxHp;
        SetHp(maxHp);
    }

    public void SetHp(int hp)
    {
        hp = Math.Clamp(hp, 0, Math.Max(_maxHp, 0));
        Measure();
        if (Text is not null)
        {
            Text.Text = NumberText.Of(hp);
        }

        SetFill(hp);
    }

    public void SetHpAndShield(int hp, int shield)
    {
        Measure();
        hp = Math.Clamp(hp, 0, Math.Max(_maxHp, 0));
        if (Text is not null)
        {
            Text.Text = NumberText.Of(hp);
        }

        if (TextShield is not null)
        {
            TextShield.Text = NumberText.Of(shield);
        }

        BlockShield?.SetActive(shield > 0);
        SetFill(hp);
    }

    private void Measure()
    {
        if (_width < 0f && Bar is not null)
        {
            _width = Bar.Size.X;
        }
    }

    private void SetFill(int hp)
    {
        ShownHp = hp;
        float fill = _maxHp <= 0 ? 0f : Math.Clamp(hp / (float)_maxHp, 0f, 1f);
        if (Bar is not null)
        {
            Bar.Size = new Vector2(_width * fill, Bar.Size.Y);
        }

        bool full = hp >= _maxHp;
        foreach (var r in HideWhenFull)
        {
            r.Enabled = !full;
        }
    }
}
