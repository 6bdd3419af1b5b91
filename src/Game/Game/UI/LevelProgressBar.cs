using System.Globalization;
using Engine.Objects;
using Engine.Rendering;
using Engine.Timing;
using Engine.Tweening;
using Engine.UI;

namespace Game.UI;

/// <summary>The wave progress under the level title: "wave 1 / 5", killed over total, and a bar.</summary>
public sealed class LevelProgressBar : Behaviour
{
    private int _totalEnemies;
    private float _barWidth;
    private int _totalWaves;
    private bool _isBossWave;
    private float _fullWidth = -1f;
    private float _bossTarget = -1f;

    public Label? WaveText { get; set; }

    public Label? ProgressText { get; set; }

    /// <summary>The fill, whose width shows the progress.</summary>
    public RectTransform? Bar { get; set; }

    public Color BossWaveColor { get; set; } = Palette.BossWave;

    public bool IsBossWave => _isBossWave;

    public void Init(int waves)
    {
        _totalWaves = waves;
        SetText(WaveText, UiTexts.WaveProgress.Get(0, waves));
    }

    public void InitWave(int enemies, int wave)
    {
        SetText(WaveText, UiTexts.WaveProgress.Get(wave, _totalWaves));
        _totalEnemies = enemies;
        if (Bar is not null)
        {
            _barWidth = FullWidth(Bar);
            Bar.Width = 0f;
        }

        SetProgress(enemies);
    }

    /// <summary>Enemies left in the wave, from the battle.</summary>
    public void SetProgress(int enemies)
    {
        if (!GameObject.ActiveInHierarchy || _isBossWave)
        {
            return;
        }

        int killed = _totalEnemies - enemies;
        SetText(ProgressText, killed.ToString(CultureInfo.InvariantCulture) + "/" + _totalEnemies.ToString(CultureInfo.InvariantCulture));
        if (Bar is not null)
        {
            float target = _totalEnemies == 0 ? _barWidth : _barWidth * killed / _totalEnemies;
            Bar.DoKill();
            Bar.DoWidth(target, 0.2f).SetEase(Ease.InOutQuad);
        }
    }

    public void InitBossWave(int wave)
    {
        SetText(WaveText, UiTexts.BossWave.Get());
        _isBossWave = true;
        if (Bar is not null)
        {
            _barWidth = FullWidth(Bar);
            if (Bar.GetComponent<Image>() is { } image)
            {
                image.Color = BossWaveColor;
            }
        }

        SetText(ProgressText, string.Empty);
    }

    /// <summary>
    /// How quickly the boss bar closes on the boss's health: the gap shrinks by e every
    /// <see cref="BossLag"/> ÷ 3 seconds, so 95% of any drop is shown after <see cref="BossLag"/>.
    /// </summary>
    public const float BossLag = 0.2f;

    /// <summary>The boss's health, every frame of a boss fight; the bar follows it with a short lag.</summary>
    public void SetBossProgress(int hp, int maxHp)
    {
        if (!GameObject.ActiveInHierarchy || Bar is null || maxHp <= 0)
        {
            return;
        }

        float target = Math.Clamp(hp / (float)maxHp, 0f, 1f) * _barWidth;
        if (_bossTarget < 0f)
        {
            // the first report takes over from the wave bar's own tween
            Bar.DoKill();
        }

        _bossTarget = target;
    }

    protected override void Update()
    {
        // a tween restarted every frame would keep re-easing from a standstill and fall far behind;
        // an exponential follow keeps the same lag however often the health changes
        if (_bossTarget < 0f || Bar is null)
        {
            return;
        }

        float gap = _bossTarget - Bar.Width;
        if (MathF.Abs(gap) < 0.01f)
        {
            Bar.Width = _bossTarget;
            return;
        }

        float keep = MathF.Exp(-3f * Time.DeltaTime / BossLag);
        Bar.Width = _bossTarget - (gap * keep);
    }

    // the bar's width as built: after a cleared wave the fill is back at it, and a level that
    // opens with a boss (or a wave left unfinished) must not shrink the bar for the rest of it
    private float FullWidth(RectTransform bar)
    {
        if (_fullWidth < 0f)
        {
            _fullWidth = bar.Width;
        }

        return _fullWidth;
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
