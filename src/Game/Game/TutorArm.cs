using System.Numerics;
using Engine.Objects;
using Engine.Rendering;
using Engine.Tweening;

namespace Game;

/// <summary>
/// The tutorial's hand: it plays a press-drag-release gesture along a path of world points, over
/// and over, on real time (it keeps moving while the game is paused or slowed).
/// </summary>
public sealed class TutorArm : Behaviour
{
    /// <summary>Time the hand takes from one point of the path to the next.</summary>
    public const float MoveSeconds = 0.5f;

    private Sequence? _seq;

    /// <summary>The hand's sprite renderer.</summary>
    public SpriteRenderer? Renderer { get; set; }

    /// <summary>The open hand.</summary>
    public Sprite? HandIdle { get; set; }

    /// <summary>The pressing hand.</summary>
    public Sprite? HandClick { get; set; }

    /// <summary>
    /// True while something covers the field (a pop-up and its dim): the hand then draws nothing,
    /// and its gesture runs on unseen so that it is in step when the pop-up closes.
    /// </summary>
    public Func<bool>? Covered { get; set; }

    /// <summary>The hand is drawn this frame (it is shown and nothing covers it).</summary>
    public bool IsVisible => Renderer is { Enabled: true } && GameObject.ActiveInHierarchy;

    /// <summary>The running gesture, or null when the hand is hidden.</summary>
    public Sequence? Gesture => _seq is { IsActive: true } ? _seq : null;

    /// <summary>Length of one loop of the gesture along <paramref name="pointCount"/> points.</summary>
    public static float LoopSeconds(int pointCount) => 0.3f + 0.1f + 0.1f + 0.2f + (pointCount * MoveSeconds) + 0.3f + 0.2f + 0.1f;

    protected override void OnCloned(Component original) => _seq = null;

    protected override void LateUpdate()
    {
        if (Renderer is not null)
        {
            Renderer.Enabled = Covered?.Invoke() != true;
        }
    }

    /// <summary>
    /// Shows the hand at the first point and loops the gesture: fade in, press, rest on the first
    /// point, move through the others, release, fade out.
    /// </summary>
    public void ShowTutorPath(IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0)
        {
            Hide();
            return;
        }

        ShowIdle();
        Transform.Position = points[0];
        GameObject.SetActive(true);
        SetAlpha(0f);

        KillGesture();
        var seq = Tweens.Sequence().SetTarget(this);
        seq.AppendInterval(0.3f);
        if (Renderer is not null)
        {
            seq.Append(Renderer.DoFade(1f, 0.1f).SetEase(Ease.Linear));
        }
        else
        {
            seq.AppendInterval(0.1f);
        }

        seq.AppendInterval(0.1f);
        seq.AppendCallback(ShowClick);
        seq.AppendInterval(0.2f);

        // the first move goes to where the hand already is: it holds the press there before dragging
        foreach (var point in points)
        {
            seq.Append(Transform.DoMove(point, MoveSeconds).SetEase(Ease.Linear));
        }

        seq.AppendCallback(ShowIdle);
        seq.AppendInterval(0.3f);
        if (Renderer is not null)
        {
            seq.Append(Renderer.DoFade(0f, 0.2f).SetEase(Ease.Linear));
        }
        else
        {
            seq.AppendInterval(0.2f);
        }

        seq.AppendInterval(0.1f);
        seq.SetLoops(-1, LoopType.Restart).SetUpdate(unscaled: true);
        _seq = seq;
    }

    public void ShowIdle()
    {
        if (Renderer is not null)
        {
            Renderer.Sprite = HandIdle;
        }
    }

    public void ShowClick()
    {
        if (Renderer is not null)
        {
            Renderer.Sprite = HandClick;
        }
    }

    /// <summary>Stops the gesture and hides the hand.</summary>
    public void Hide()
    {
        KillGesture();
        GameObject.SetActive(false);
    }

    protected override void OnDestroy() => KillGesture();

    private void KillGesture()
    {
        _seq?.Kill();
        _seq = null;
    }

    private void SetAlpha(float alpha)
    {
        if (Renderer is not null)
        {
            Renderer.Color = Renderer.Color with { A = alpha };
        }
    }
}
