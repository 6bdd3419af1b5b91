using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Objects;
using Engine.Physics;
using Engine.Platform;
using Engine.Rendering;
using Engine.Tweening;
using Game.Hex;

namespace Game.Board2;

/// <summary>
/// An item figure of the merge board: a rigid piece of one or more hex sub-cells with a kind and a
/// level from 1 to <see cref="MaxItemLevel"/>. The player drags it between the shop row and the
/// grid; the board decides what a drop does. A tap opens the item's information panel.
/// </summary>
public sealed class DraggableItem : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    /// <summary>Highest item level; items at this level never merge.</summary>
    public const int MaxItemLevel = 3;

    /// <summary>How much higher a dragged figure draws, so that it passes over everything else on the board.</summary>
    public const int DragSortingLift = 10;

    /// <summary>Opacity of a held figure, so the highlighted cells under it show through.</summary>
    public const float HeldAlpha = 0.72f;

    private const float TouchVolumeScale = 1.2888889f;

    private List<SpriteRenderer> _outlines = [];
    private bool _outlinesMade;
    private Vector3 _lastWorldPos;
    private Vector3 _dragOffset;
    private Vector3 _defaultPos;
    private int _level = 1;
    private bool _isDragging;
    private CellsManager? _board;
    private Tween? _moveTween;
    private Tween? _scaleTween;
    private List<(SpriteRenderer Renderer, float Alpha)> _heldLook = [];
    private bool _gaugeShown;

    /// <summary>Global gate for drag, drop and tap: true while the shop is open, false during fights.</summary>
    public static bool AllowDragging
    {
        get => !(EngineContext.CurrentOrNull?.Services.Get<DragLock>()?.Locked ?? false);
        set => EngineContext.Current.Services.GetOrCreate<DragLock>().Locked = !value;
    }

    /// <summary>First level number (1-based) at which the shop may offer this item.</summary>
    public int UnlockLevel { get; set; } = 1;

    /// <summary>Kind of the item: equal ids merge, and the shop finds templates by it.</summary>
    public string ItemId { get; set; } = string.Empty;

    /// <summary>Shop weight of the level-1 item per wave index (the last entry holds for later waves).</summary>
    public float[] WavesWeightsLvl1 { get; set; } = [0.5f];

    /// <summary>Shop weight of the level-2 item per wave index (the last entry holds for later waves).</summary>
    public float[] WavesWeightsLvl2 { get; set; } = [0f, 0.25f];

    /// <summary>Anchor cell on the grid; <see cref="HexCoord.None"/> while the item is in the shop row.</summary>
    public HexCoord Position { get; set; } = HexCoord.None;

    /// <summary>The figure: offsets of the sub-cells from the anchor; (0, 0) is the anchor itself.</summary>
    public List<HexCoord> SubCells { get; set; } = [new HexCoord(0, 0)];

    /// <summary>One visual per level: entry L − 1 shows at level L.</summary>
    public GameObject[] Levels { get; set; } = [];

    /// <summary>The glyph of the item (its first sprite renderer).</summary>
    public SpriteRenderer? Icon { get; set; }

    /// <summary>The cooldown gauge, shown only during fights.</summary>
    public GameObject? Gauge { get; set; }

    /// <summary>The current level; setting it shows the matching visual.</summary>
    public int Level
    {
        get => _level;
        set
        {
            _level = value;
            for (int i = 0; i < Levels.Length; i++)
            {
                Levels[i].SetActive(i == value - 1);
            }
        }
    }

    /// <summary>True while a drag that passed the gates is in progress.</summary>
    public bool IsDragging => _isDragging;

    /// <summary>The last snapped local position.</summary>
    public Vector3 DefaultPos => _defaultPos;

    /// <summary>The outline of each sub-cell (made when the item first becomes active).</summary>
    public IReadOnlyList<SpriteRenderer> Outlines => _outlines;

    /// <summary>The fighting side of the item.</summary>
    public BattlingItem? Battling => GetComponent<BattlingItem>();

    private CellsManager? Board => _board ??= GetComponentInParent<CellsManager>();

    private bool GatesOpen => AllowDragging && (Board?.State ?? GameState.Upgrading) == GameState.Upgrading;

    /// <summary>Same kind, same level, and that level below the maximum.</summary>
    public static bool CanBeMerged(DraggableItem a, DraggableItem b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return string.Equals(a.ItemId, b.ItemId, StringComparison.Ordinal) && a.Level == b.Level && a.Level < MaxItemLevel;
    }

    /// <summary>The pointer's position on the board's plane, in world units.</summary>
    public static Vector3 ScreenToWorld(PointerEventData pointer)
    {
        ArgumentNullException.ThrowIfNull(pointer);
        return ScreenToWorldAt(pointer.Position);
    }

    private static Vector3 ScreenToWorldAt(Vector2 screen)
    {
        var camera = Camera.Main;
        return camera is null ? new Vector3(screen, 0f) : camera.ScreenToWorld(screen);
    }

    protected override void OnCloned(Component original)
    {
        _outlines = [];
        _outlinesMade = false;
        _board = null;
        _isDragging = false;
        _moveTween = null;
        _scaleTween = null;
        _heldLook = [];
        _gaugeShown = Gauge?.ActiveSelf ?? false;
    }

    protected override void Awake()
    {
        _defaultPos = Transform.LocalPosition;
        Level = 1;
    }

    protected override void OnEnable()
    {
        if (_outlinesMade)
        {
            return;
        }

        _outlinesMade = true;
        var template = Board?.ItemCellOutline;
        if (template is null)
        {
            return;
        }

        foreach (var collider in GameObject.GetComponents<CircleCollider2D>())
        {
            var outline = EngineObject.Instantiate(template, Transform);
            outline.Name = "Outline";
            outline.Transform.LocalPosition = new Vector3(collider.Offset, 0f);
            var renderer = outline.GetComponent<SpriteRenderer>();
            if (renderer is not null)
            {
                renderer.Color = renderer.Color.WithAlpha(0f);
                _outlines.Add(renderer);
            }
        }
    }

    protected override void Update()
    {
        bool fighting = Board?.State == GameState.Fighting;
        if (Gauge is not null && fighting != _gaugeShown)
        {
            _gaugeShown = fighting;
            Gauge.SetActive(fighting);
        }
    }

    /// <summary>The centre of the figure in the item's own frame: the mean of its sub-cells' collider offsets.</summary>
    public Vector3 GetLocalCenter()
    {
        var colliders = GameObject.GetComponents<CircleCollider2D>();
        if (colliders.Count == 0)
        {
            return Vector3.Zero;
        }

        var sum = Vector2.Zero;
        foreach (var c in colliders)
        {
            sum += c.Offset;
        }

        sum /= colliders.Count;
        return new Vector3(sum, 0f);
    }

    /// <summary>Glides to a local position of the board and remembers it as the item's place.</summary>
    public void SnapTo(Vector3 position)
    {
        _defaultPos = position;
        KillMove();
        _moveTween = Transform.DoLocalMove(position, 0.2f).SetEase(Ease.InOutSine).SetUpdate(true);
    }

    /// <summary>Glides to a local position of the board (at once for a zero duration), replacing any glide in progress.</summary>
    public void MoveTo(Vector3 localPosition, float duration)
    {
        KillMove();
        if (duration <= 0f)
        {
            Transform.LocalPosition = localPosition;
            return;
        }

        _moveTween = Transform.DoLocalMove(localPosition, duration).SetEase(Ease.InOutSine);
    }

    /// <summary>Grows in from nothing: how a new shop item appears.</summary>
    public void PopIn()
    {
        KillScale();
        Transform.LocalScale = new Vector3(0f, 0f, 1f);
        _scaleTween = Transform.DoScale(1f, 0.4f).SetEase(Ease.OutBack);
    }

    /// <summary>Raises the level by one with a pop, and plays the merge effect at the figure's centre.</summary>
    public void LevelUp(GameObject? effectTemplate)
    {
        Level = _level + 1;
        if (_level > MaxItemLevel)
        {
            Log.Error("Level > " + MaxItemLevel.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        KillScale();
        Transform.LocalScale = new Vector3(1.4f, 1.4f, 1f);
        _scaleTween = Transform.DoScale(1f, 0.4f).SetEase(Ease.OutBack);
        Flash();
        if (effectTemplate is not null)
        {
            var effect = EngineObject.Instantiate(effectTemplate, Transform);
            effect.Transform.LocalPosition = GetLocalCenter();
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!GatesOpen)
        {
            return;
        }

        FadeOutlines(0.8f);
        var audio = AudioManager.Instance;
        audio?.PlaySound(audio.TouchAudioSource, audio.TouchDown, TouchVolumeScale, 0.8f);

        // a glide to the row or a pop that is still running must not fight the finger
        KillMove();
        KillScale();
        Transform.LocalScale = Vector3.One;
        // the figure keeps the spot where the finger pressed it, however far the finger moved
        // before the drag was recognised
        _lastWorldPos = ScreenToWorld(eventData);
        _dragOffset = Transform.Position - ScreenToWorldAt(eventData.PressPosition);
        _isDragging = true;
        LiftSorting(DragSortingLift);
        SetHeldLook(true);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_isDragging || !GatesOpen)
        {
            return;
        }

        _lastWorldPos = ScreenToWorld(eventData);
        Transform.Position = _lastWorldPos + _dragOffset;
        Board?.HoverFigure(this);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        FadeOutlines(0f);
        if (!_isDragging)
        {
            return;
        }

        _isDragging = false;
        LiftSorting(-DragSortingLift);
        SetHeldLook(false);
        if (!GatesOpen)
        {
            // the phase changed under the finger: the item goes back where it was
            Board?.ReturnItem(this);
            return;
        }

        var audio = AudioManager.Instance;
        audio?.PlaySound(audio.TouchAudioSource, audio.TouchUp, TouchVolumeScale, 0.6f);
        Board?.DropFigure(this);
        if (!IsDestroyRequested && !GameObject.IsDestroyRequested)
        {
            KillScale();
            _scaleTween = Tweens.Sequence()
                .Append(Transform.DoScale(0.9f, 0.1f).SetEase(Ease.InOutQuad))
                .Append(Transform.DoScale(1f, 0.1f).SetEase(Ease.InOutQuad));
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (_isDragging || !GatesOpen)
        {
            return;
        }

        Board?.ShowItemInfo(this);
    }

    private void KillMove()
    {
        _moveTween?.Kill();
        _moveTween = null;
    }

    private void KillScale()
    {
        _scaleTween?.Kill();
        _scaleTween = null;
    }

    private void FadeOutlines(float alpha)
    {
        foreach (var outline in _outlines)
        {
            if (EngineObject.IsAlive(outline))
            {
                outline.DoKill();
                outline.DoFade(alpha, 0.2f);
            }
        }
    }

    private void SetHeldLook(bool held)
    {
        foreach (var (renderer, alpha) in _heldLook)
        {
            renderer.Color = renderer.Color.WithAlpha(alpha);
        }

        _heldLook.Clear();
        if (!held)
        {
            return;
        }

        foreach (var level in Levels)
        {
            foreach (var renderer in level.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
            {
                _heldLook.Add((renderer, renderer.Color.A));
            }
        }

        if (Icon is not null)
        {
            _heldLook.Add((Icon, Icon.Color.A));
        }

        foreach (var (renderer, alpha) in _heldLook)
        {
            renderer.Color = renderer.Color.WithAlpha(alpha * HeldAlpha);
        }
    }

    private void LiftSorting(int lift)
    {
        foreach (var renderer in GameObject.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            renderer.SortingOrder += lift;
        }
    }

    private void Flash()
    {
        foreach (var renderer in GameObject.GetComponentsInChildren<SpriteRenderer>())
        {
            var material = renderer.Material;
            material.Flash = 1f;
            Tweens.To(() => material.Flash, v => material.Flash = v, 0f, 0.3f).SetEase(Ease.OutQuad).SetTarget(renderer);
        }
    }

    /// <summary>The engine's lock on dragging (set during fights).</summary>
    private sealed class DragLock
    {
        public bool Locked;
    }
}
