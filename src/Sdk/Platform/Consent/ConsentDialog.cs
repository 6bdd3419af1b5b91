using System.Numerics;
using Engine;
using Engine.Objects;
using Engine.Rendering;
using Engine.UI;
using static Platform.OverlayKit;

namespace Platform.Consent;

/// <summary>
/// The consent form of the desktop's consent platform: a card over whatever the window shows (the
/// loader at start-up) that asks whether the game and its partners may use the device's data for
/// ads and analytics. Accept and Reject answer; the back key closes it unanswered. It takes every
/// press while it is up and goes away with the answer.
/// </summary>
public sealed class ConsentDialog : Behaviour
{
    public const int SortOrder = 29000;

    private static readonly Color Backdrop = new(0.01f, 0.02f, 0.05f, 0.78f);
    private static readonly Color Card = new(0.07f, 0.09f, 0.17f);
    private static readonly Color CardEdge = new(0.36f, 0.62f, 1f, 0.55f);
    private static readonly Color Accent = new(0.29f, 0.78f, 0.98f);
    private static readonly Color AccentDeep = new(0.12f, 0.42f, 0.78f);
    private static readonly Color TextColor = new(0.93f, 0.95f, 1f);
    private static readonly Color TextDim = new(0.66f, 0.71f, 0.84f);
    private static readonly Color Ink = new(0.04f, 0.07f, 0.14f);

    /// <summary>
    /// Non-null only while the dialog waits for an answer; Close and OnDestroy both clear it before
    /// cleaning up, which keeps the answer from being given twice.
    /// </summary>
    private Action<ConsentChoice>? _answered;

    /// <summary>The dialog on screen in the current engine, or null.</summary>
    public static ConsentDialog? Current => EngineContext.CurrentOrNull?.Services.Get<ConsentDialog>();

    /// <summary>
    /// Set by Build, so it is filled by the time Show returns; closing does not clear it.
    /// </summary>
    public Button? AcceptButton { get; private set; }

    public Button? RejectButton { get; private set; }

    /// <summary>The texts on screen.</summary>
    public ConsentWording Wording { get; private set; } = ConsentWording.English;

    /// <summary>
    /// Shows the dialog (main thread) in the game's wording (<see cref="QuillonPlatform.ConsentWording"/>;
    /// English when the game gives none or its wording fails); <paramref name="answered"/> gets the
    /// answer once, when it closes.
    /// </summary>
    public static ConsentDialog Show(Action<ConsentChoice> answered)
    {
        ArgumentNullException.ThrowIfNull(answered);
        var wording = GameWording();
        // The earlier dialog's callback gets None here. This must come before the new dialog
        // captures the back key, because Close releases that capture.
        Current?.Close(ConsentChoice.None);
        var go = new GameObject("ConsentDialog");
        DontDestroyOnLoad(go);
        go.AddComponent<Canvas>().SortOrder = SortOrder;
        var dialog = go.AddComponent<ConsentDialog>();
        // Callback and wording are set before Build, which copies the texts into labels; a later
        // change of Wording would not reach the screen.
        dialog._answered = answered;
        dialog.Wording = wording;
        dialog.Build();
        EngineContext.Current.Services.Set(dialog);
        EngineContext.Current.Input.BackCaptured = true;
        return dialog;
    }

    /// <summary>Closes the dialog with <paramref name="choice"/> (None: closed unanswered).</summary>
    public void Close(ConsentChoice choice)
    {
        // Taken and cleared before anything else, so a second press, or a Close from inside the
        // callback, returns at the null check.
        var answered = _answered;
        if (answered is null)
        {
            return;
        }

        _answered = null;
        var engine = EngineContext.Current;
        engine.Input.BackCaptured = false;
        // Removes the registration only if it is this dialog's own, so another one registered
        // since stays reachable through Current.
        if (engine.Services.Get<ConsentDialog>() == this)
        {
            engine.Services.Remove<ConsentDialog>();
        }

        Destroy(GameObject);
        // Called last, with the registration and the back capture already released, so the
        // callback may show another dialog at once.
        answered(choice);
    }

    protected override void Update()
    {
        if (_answered is not null && EngineContext.Current.Input.CapturedBackPressed)
        {
            Close(ConsentChoice.None);
        }
    }

    /// <summary>
    /// Covers an object destroyed without Close: the back key and the registration are released,
    /// and the callback is dropped uncalled. After Close the field is already null and nothing
    /// happens here.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_answered is not null)
        {
            _answered = null;
            EngineContext.Current.Input.BackCaptured = false;
            if (EngineContext.Current.Services.Get<ConsentDialog>() == this)
            {
                EngineContext.Current.Services.Remove<ConsentDialog>();
            }
        }
    }

    private static ConsentWording GameWording()
    {
        try
        {
            // English stands in both when no delegate is set and when the delegate returns null.
            return QuillonPlatform.Current.ConsentWording?.Invoke() ?? ConsentWording.English;
        }
        catch (Exception ex)
        {
            // a fault in the game's texts must not keep the player from answering
            Engine.Platform.Log.Error("The consent dialog's texts could not be read: " + ex.Message);
            return ConsentWording.English;
        }
    }

    private void Build()
    {
        var root = Node(Transform, "Backdrop").Stretch();
        Box(root, Backdrop, 0f, raycast: true);

        var card = Node(root.Transform, "Card", new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(940f, 1320f));
        var face = Box(card, Card, 56f, raycast: true);
        face.OutlineColor = CardEdge;
        face.OutlineWidth = 5f;
        // the top band: rounded at the card's corners, straight where it meets the card's body
        var bandColor = Color.Lerp(Card, AccentDeep, 0.3f);
        Box(Node(card.Transform, "Band").Stretch(5f, 1060f, 5f, 5f), bandColor, 51f, raycast: false);
        Box(Node(card.Transform, "BandFoot").Stretch(5f, 1060f, 5f, 150f), bandColor, 0f, raycast: false);

        // the badge: a shield with a tick
        var badge = Node(card.Transform, "Badge", new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(190f, 190f));
        Box(badge, AccentDeep, 95f, raycast: false);
        var ring = Node(badge.Transform, "Ring").Stretch(14f, 14f, 14f, 14f);
        var ringFace = Box(ring, Color.Clear, 81f, raycast: false);
        ringFace.OutlineColor = Accent;
        ringFace.OutlineWidth = 8f;
        var shield = Node(badge.Transform, "Shield", new Vector2(0.5f, 0.5f), new Vector2(0f, 6f), new Vector2(86f, 96f));
        Box(shield, Accent, 30f, raycast: false);
        var tip = Node(badge.Transform, "ShieldTip", new Vector2(0.5f, 0.5f), new Vector2(0f, -34f), new Vector2(62f, 62f));
        tip.Transform.LocalRotation = 45f;
        Box(tip, Accent, 10f, raycast: false);
        var shortBar = Node(badge.Transform, "TickShort", new Vector2(0.5f, 0.5f), new Vector2(-14f, -4f), new Vector2(34f, 13f));
        shortBar.Transform.LocalRotation = -45f;
        Box(shortBar, Ink, 6f, raycast: false);
        var longBar = Node(badge.Transform, "TickLong", new Vector2(0.5f, 0.5f), new Vector2(12f, 6f), new Vector2(62f, 13f));
        longBar.Transform.LocalRotation = 45f;
        Box(longBar, Ink, 6f, raycast: false);

        var wording = Wording;
        Label(card, "Title", wording.Title, 68f, TextColor, new Vector2(0f, -320f), new Vector2(860f, 90f));
        Label(card, "Body", wording.Body, 40f, TextDim, new Vector2(0f, -460f), new Vector2(840f, 170f));

        var uses = wording.Purposes;
        for (int i = 0; i < Math.Min(uses.Count, 3); i++)
        {
            float y = -620f - (i * 84f);
            var row = Node(card.Transform, "Use" + i, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(780f, 70f));
            Box(row, Color.White.WithAlpha(0.05f), 22f, raycast: false);
            var dot = Node(row.Transform, "Dot", new Vector2(0f, 0.5f), new Vector2(44f, 0f), new Vector2(22f, 22f));
            Box(dot, Accent, 11f, raycast: false);
            var label = Text(Node(row.Transform, "Text").Stretch(80f, 0f, 20f, 0f), uses[i], 36f, TextColor, TextAlign.Left);
            label.ShadowColor = Color.Clear;
        }

        Label(card, "Note", wording.Note, 32f, TextDim.WithAlpha(0.85f), new Vector2(0f, -935f), new Vector2(840f, 100f));

        // both answers side by side in one style: neither is the one the dialog pushes
        AcceptButton = MakeButton(card, "Accept", wording.Accept, new Vector2(-195f, 130f), () => Close(ConsentChoice.Accepted));
        RejectButton = MakeButton(card, "Reject", wording.Reject, new Vector2(195f, 130f), () => Close(ConsentChoice.Rejected));
        var places = card.GameObject.AddComponent<PlacesLog>();
        places.Title = "Consent dialog";
        places.Add("accept", AcceptButton).Add("reject", RejectButton);
    }

    private static Button MakeButton(RectTransform card, string name, string caption, Vector2 position, Action clicked)
    {
        var node = Node(card.Transform, name, new Vector2(0.5f, 0f), position, new Vector2(370f, 130f));
        var face = Box(node, AccentDeep, 59f, raycast: true);
        face.OutlineColor = Accent;
        face.OutlineWidth = 5f;
        var label = Text(Node(node.Transform, "Caption").Stretch(), caption, 46f, TextColor);
        label.ShadowColor = Color.Clear;
        var button = node.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.Clicked += clicked;
        return button;
    }

    private static void Label(RectTransform card, string name, string text, float size, Color color, Vector2 position, Vector2 box) =>
        Text(Node(card.Transform, name, new Vector2(0.5f, 1f), position, box), text, size, color).ShadowColor = Color.Clear;
}
