using Engine;
using Engine.Objects;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// Gives the device's back key to a button. Handlers register as their objects become active, and
/// a press of the back key clicks the button of the most recently activated one still shown. A
/// panel can also block the key while it is shown (<see cref="PreventBackButtonWorking(GameObject)"/>):
/// a blocker registered after every handler leaves the key with nothing to do. One press reaches
/// one handler, even when its click hides it and uncovers another.
/// </summary>
public sealed class BackButtonHandler : Behaviour
{
    /// <summary>The button to click; the button on this object when not set.</summary>
    public Button? Button { get; set; }

    /// <summary>Handlers and blockers in registration order; the last one live gets the back key.</summary>
    public static IReadOnlyList<GameObject> AllHandlers => Current.Entries;

    /// <summary>Keeps the back key from every handler registered before, while <paramref name="preventionSource"/> is alive and active.</summary>
    public static void PreventBackButtonWorking(GameObject preventionSource)
    {
        ArgumentNullException.ThrowIfNull(preventionSource);
        Current.Add(preventionSource);
    }

    /// <summary>Blocks the back key while the object carrying <paramref name="preventionSource"/> is shown.</summary>
    public static void PreventBackButtonWorking(Component preventionSource)
    {
        ArgumentNullException.ThrowIfNull(preventionSource);
        PreventBackButtonWorking(preventionSource.GameObject);
    }

    /// <summary>
    /// Puts the handlers inside <paramref name="panel"/> on top, as if it had just opened: a panel
    /// shown again while still open (its handlers registered long ago) takes the back key back
    /// from whatever opened since.
    /// </summary>
    public static void BringToFront(GameObject panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        var entries = Current.Entries;
        var inside = entries.Where(o => o.GetComponent<BackButtonHandler>() is not null && IsInside(o.Transform, panel.Transform)).ToList();
        entries.RemoveAll(inside.Contains);
        entries.AddRange(inside);
    }

    protected override void OnEnable() => Current.Add(GameObject);

    protected override void OnDisable() => Current.Entries.RemoveAll(o => o == GameObject);

    protected override void Update()
    {
        var engine = EngineContext.Current;
        if (!engine.Input.BackPressed || Current.TargetOf(engine.Time.FrameCount) != GameObject)
        {
            return;
        }

        (Button ?? GetComponent<Button>())?.Click();
    }

    private static bool IsInside(Transform? t, Transform root)
    {
        for (; t is not null; t = t.Parent)
        {
            if (t == root)
            {
                return true;
            }
        }

        return false;
    }

    // the registrations of the current engine
    private static Registry Current => EngineContext.Current.Services.GetOrCreate<Registry>();

    private sealed class Registry
    {
        private int _frame = -1;
        private GameObject? _target;

        public List<GameObject> Entries { get; } = [];

        /// <summary>
        /// Registers <paramref name="entry"/> on top. The list is pruned here, not only when the
        /// back key is pressed: a session that never presses it (a bot, a player who only taps)
        /// shows a panel that blocks the key on every level, and each destroyed one would keep its
        /// whole scene alive. An earlier registration of the same object goes too (it is alive and
        /// shown exactly when the new one is, so it never decides anything).
        /// </summary>
        public void Add(GameObject entry)
        {
            Entries.RemoveAll(o => o == entry || !EngineObject.IsAlive(o));
            Entries.Add(entry);
        }

        /// <summary>The one object that gets this frame's back press, chosen once per frame.</summary>
        public GameObject? TargetOf(int frame)
        {
            if (_frame != frame)
            {
                _frame = frame;
                Entries.RemoveAll(o => !EngineObject.IsAlive(o) || !o.ActiveInHierarchy);
                _target = Entries.Count > 0 ? Entries[^1] : null;
            }

            return _target;
        }
    }
}
