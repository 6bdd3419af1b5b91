using System.Collections;
using System.Numerics;
using Core.Prefs;
using Engine;
using Engine.Objects;
using Engine.Physics;
using Engine.Timing;
using Engine.Tweening;
using Engine.UI;
using Game.Board2;
using Game.Hex;

namespace Game;

/// <summary>
/// The tutorial of the upgrade phase. It reads the board after every refill and drop and shows one
/// hint with the hand and a caption: in the very first wave of the game, drag a weapon from the
/// shop row onto the ship; otherwise, until the player has merged once on this device, merge two
/// equal items. The caption pops up once the player has not touched the screen for a while.
/// </summary>
public sealed class UniversalTutor : Behaviour
{
    public const string KeyMergeTutorDone = "MergeTutorDone";

    public static string DragCaption => UI.UiTexts.TutorDrag.Get();

    public static string MergeCaption => UI.UiTexts.TutorMerge.Get();

    /// <summary>Seconds without a touch before the caption shows.</summary>
    public const float CaptionDelay = 2f;

    public const float CaptionTweenSeconds = 0.3f;

    private List<Vector3> _currentSwipe = [];
    private bool _messageActive;
    private float _timeFromInput;
    private PrefstoreBoolValue? _mergeTutorDone;
    private Routine? _pending;
    private Tween? _captionTween;

    /// <summary>The hand.</summary>
    public TutorArm? TutorArm { get; set; }

    /// <summary>The caption's text.</summary>
    public Label? LinkHelpText { get; set; }

    /// <summary>The caption's object; it grows from scale 0 to show and shrinks back to hide.</summary>
    public GameObject? LinkHelpMessage { get; set; }

    /// <summary>The board the hints point at.</summary>
    public CellsManager? Board { get; set; }

    /// <summary>The points of the gesture shown now (empty when no hint is shown).</summary>
    public IReadOnlyList<Vector3> CurrentSwipe => _currentSwipe;

    /// <summary>True while a hint (and so its caption) is up.</summary>
    public bool MessageActive => _messageActive;

    /// <summary>Seconds of real time since the screen was last touched.</summary>
    public float TimeFromInput => _timeFromInput;

    /// <summary>Whether the player has merged once on this device: the merge hint never shows again.</summary>
    public bool MergeTutorDone => MergeDone.GetValue();

    private PrefstoreBoolValue MergeDone => _mergeTutorDone ??= new PrefstoreBoolValue(KeyMergeTutorDone, false);

    private CellsManager? Cells => Board;

    private static bool IsUpgrading => (GameManager.Instance?.State ?? GameState.Upgrading) == GameState.Upgrading;

    private bool HandActive => TutorArm is not null && TutorArm.GameObject.ActiveSelf;

    protected override void Awake() => _mergeTutorDone = new PrefstoreBoolValue(KeyMergeTutorDone, false);

    protected override void OnCloned(Component original)
    {
        _currentSwipe = [];
        _messageActive = false;
        _mergeTutorDone = null;
        _pending = null;
        _captionTween = null;
    }

    /// <summary>The board realigned its shop row: hints are chosen anew once the row has settled.</summary>
    public void OnItemDropped(float delay)
    {
        ClearTutor();
        _pending?.Stop();
        _pending = GameObject.ActiveInHierarchy ? StartRoutine(ShowAfter(delay)) : null;
    }

    /// <summary>The player merged two items: the merge hint is done for good on this device.</summary>
    public void OnMerged()
    {
        ClearTutor();
        MergeDone.SetValue(true);
    }

    /// <summary>The drag hint: only in the first wave of the first level, while no weapon sits on the grid.</summary>
    public bool StartTutor1IfNeeded()
    {
        var session = GameManager.Instance?.GetSessionData();
        var board = Cells;
        if (session is null || board is null || session.LevelIndex != 0 || session.WaveIndex != 0)
        {
            return false;
        }

        foreach (var item in board.GetGridItems())
        {
            if (item.Battling?.IsWeapon() == true)
            {
                return false;
            }
        }

        foreach (var item in board.DanglingItems)
        {
            if (!EngineObject.IsAlive(item) || item.Battling?.IsWeapon() != true)
            {
                continue;
            }

            var grab = GrabOffset(item);
            if (FindDropCell(board, item, grab) is not { } cell)
            {
                continue;
            }

            SetCaption(DragCaption);
            SetTutor(GrabPoint(item, grab), board.Transform.TransformPoint(board.HexToWorld(cell) + grab));
            return true;
        }

        return false;
    }

    /// <summary>The merge hint: the first pair of equal items, shop row first, until the first merge.</summary>
    public void StartTutor2IfNeeded()
    {
        var board = Cells;
        if (MergeDone.GetValue() || board is null)
        {
            return;
        }

        var items = new List<DraggableItem>();
        foreach (var item in board.DanglingItems)
        {
            if (EngineObject.IsAlive(item) && !items.Contains(item))
            {
                items.Add(item);
            }
        }

        foreach (var item in board.GetGridItems())
        {
            if (EngineObject.IsAlive(item) && !items.Contains(item))
            {
                items.Add(item);
            }
        }

        foreach (var p in items)
        {
            foreach (var q in items)
            {
                if (p != q && DraggableItem.CanBeMerged(p, q))
                {
                    // equal kinds have equal figures: the same sub-cell of the target is where the finger ends
                    var grab = GrabOffset(p);
                    SetCaption(MergeCaption);
                    SetTutor(GrabPoint(p, grab), GrabPoint(q, grab));
                    return;
                }
            }
        }
    }

    /// <summary>Shows the gesture from <paramref name="from"/> to <paramref name="to"/> and readies the caption.</summary>
    public void SetTutor(Vector3 from, Vector3 to)
    {
        _currentSwipe = [from, to];
        ShowFirstPath();
        if (LinkHelpMessage is { } message)
        {
            KillCaptionTween();
            message.Transform.LocalScale = new Vector3(0f, 0f, 1f);
            message.SetActive(true);
        }

        _messageActive = true;
    }

    /// <summary>Hides the hand and the caption.</summary>
    public void ClearTutor()
    {
        TutorArm?.Hide();
        if (LinkHelpMessage is { } message)
        {
            KillCaptionTween();
            message.Transform.LocalScale = new Vector3(0f, 0f, 1f);
            message.SetActive(false);
        }

        _currentSwipe = [];
        _messageActive = false;
    }

    public void ShowFirstPath() => TutorArm?.ShowTutorPath(_currentSwipe);

    protected override void Update()
    {
        if (HandActive && !IsUpgrading)
        {
            ClearTutor();
            return;
        }

        if (EngineContext.Current.Input.PointerHeld)
        {
            _timeFromInput = 0f;
        }

        _timeFromInput += Time.UnscaledDeltaTime;
        if (LinkHelpMessage is not { } message)
        {
            return;
        }

        bool wanted = _messageActive && _timeFromInput > CaptionDelay;
        float scale = message.Transform.LocalScale.X;
        if (wanted && scale == 0f)
        {
            TweenCaption(message, 1f, Ease.OutCubic);
        }
        else if (!wanted && scale == 1f)
        {
            TweenCaption(message, 0f, Ease.InCubic);
        }
    }

    protected override void OnDestroy() => KillCaptionTween();

    private IEnumerator ShowAfter(float delay)
    {
        if (delay > 0f)
        {
            yield return new WaitForSeconds(delay);
        }

        // one more frame, so that the row's glides of this very moment have landed
        yield return null;
        _pending = null;
        if (!IsUpgrading)
        {
            yield break;
        }

        if (!StartTutor1IfNeeded())
        {
            StartTutor2IfNeeded();
        }
    }

    private void SetCaption(string text)
    {
        if (LinkHelpText is not null)
        {
            LinkHelpText.Text = text;
        }
    }

    private void TweenCaption(GameObject message, float to, Ease ease)
    {
        KillCaptionTween();
        _captionTween = message.Transform.DoScale(to, CaptionTweenSeconds).SetEase(ease).SetUpdate(unscaled: true);
    }

    private void KillCaptionTween()
    {
        _captionTween?.Kill();
        _captionTween = null;
    }

    /// <summary>
    /// The offset, in the item's frame, of the sub-cell nearest the figure's centre: the finger
    /// presses there, on the item itself (the centre of a figure of several cells may fall between them).
    /// </summary>
    private static Vector3 GrabOffset(DraggableItem item)
    {
        var centre = item.GetLocalCenter();
        var best = centre;
        float bestDistance = float.MaxValue;
        foreach (var collider in item.GameObject.GetComponents<CircleCollider2D>())
        {
            var offset = new Vector3(collider.Offset, 0f);
            float d = Vector3.DistanceSquared(offset, centre);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = offset;
            }
        }

        return best;
    }

    /// <summary>World point of an item's sub-cell; the item's own pop-in scale does not move it.</summary>
    private static Vector3 GrabPoint(DraggableItem item, Vector3 offset)
    {
        var parent = item.Transform.Parent;
        var local = item.Transform.LocalPosition + offset;
        return parent is null ? local : parent.TransformPoint(local);
    }

    /// <summary>
    /// The anchor cell the hint drops an item on: a place where the whole figure fits, free cells
    /// first, the one nearest the middle of the grid; null when the figure fits nowhere.
    /// </summary>
    private static HexCoord? FindDropCell(CellsManager board, DraggableItem item, Vector3 grab)
    {
        var (min, max) = board.GridBounds;
        var middle = new Vector3((min + max) / 2f, 0f);
        HexCoord? best = null;
        bool bestFree = false;
        float bestDistance = float.MaxValue;
        for (int q = 0; q < board.Width; q++)
        {
            for (int r = 0; r < board.Height; r++)
            {
                var anchor = new HexCoord(q, r);
                bool fits = true;
                bool free = true;
                foreach (var offset in item.SubCells)
                {
                    var cell = anchor + offset;
                    if (board.CheckStones(cell))
                    {
                        fits = false;
                        break;
                    }

                    if (board.GetCell(cell) is { } under && under != item)
                    {
                        free = false;
                    }
                }

                if (!fits)
                {
                    continue;
                }

                float d = Vector3.DistanceSquared(board.HexToWorld(anchor) + grab, middle);
                if ((free && !bestFree) || (free == bestFree && d < bestDistance))
                {
                    best = anchor;
                    bestFree = free;
                    bestDistance = d;
                }
            }
        }

        return best;
    }
}
