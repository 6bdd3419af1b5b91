using System.Globalization;
using Engine.Objects;
using Engine.Timing;
using Engine.UI;

namespace Common.UI;

/// <summary>A stopwatch label: counts the frame time up and shows it as minutes and seconds ("01:05").</summary>
public sealed class Timer : Behaviour
{
    public Label? TimerText { get; set; }

    public float Elapsed { get; private set; }

    /// <summary>Minutes and whole seconds, both truncated, so 59.6 s reads "00:59" and never "01:60".</summary>
    public static string Format(float elapsed)
    {
        float clamped = MathF.Max(0f, elapsed);
        int minutes = (int)MathF.Floor(clamped / 60f);
        int seconds = (int)MathF.Floor(clamped % 60f);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
    }

    public void ResetStopwatch() => Elapsed = 0f;

    protected override void Update()
    {
        Elapsed += Time.DeltaTime;
        if (TimerText is not null)
        {
            TimerText.Text = Format(Elapsed);
        }
    }
}
