/*
 * Mirrors the state of a TestAdNetwork into engine UI once per frame. Create builds the object,
 * hands it the network and registers it as a service. From then on Update ticks the network and
 * compares CurrentFullscreen and ViewsVersion with what was drawn last, building or destroying
 * objects only where they differ. The buttons change nothing on screen themselves: they call Click
 * or Close on the network, and a later sync picks up the result. The full-screen path also owns
 * the game's time scale and the back key from Open until Resume, so every way out of a shown ad
 * has to pass through Resume.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Objects;
using Engine.Rendering;
using Engine.UI;
using static Platform.OverlayKit;

namespace Platform.Mediation;

/// <summary>
/// Draws the test ad network's ads in the game window, above everything: a full-screen card for
/// interstitials and rewarded videos, a strip for the banner and a 300 × 250 card for the MREC.
/// While a full-screen ad is up the game is paused (time scale 0) and the ad takes every press and
/// the back key. It also drives the network's clock. One lives for the whole run.
/// </summary>
public sealed class TestAdOverlay : Behaviour
{
    /// <summary>Canvas units per design unit of an ad size (the 1080-wide canvas is 360 design units across).</summary>
    public const float DesignUnit = 3f;

    public const int SortOrder = 30000;

    /// <summary>The interstitial's foot line while its timer runs.</summary>
    public const string WaitText = "You can close this ad when the timer ends";

    /// <summary>The foot line once the close button is up.</summary>
    public const string ClosableText = "You can close this ad now";

    /// <summary>The foot line for a while after the back key was pressed too early ({0}: seconds left).</summary>
    public const string TooEarlyText = "Not yet: this ad can be closed in {0} s";

    /// <summary>
    /// Counted on _watched, so it runs in unscaled time. Pressing back 2.0 s into a 5 s
    /// interstitial keeps the message up until 3.5 s, with the seconds in it still counting down.
    /// </summary>
    private const double TooEarlySeconds = 1.5;

    private static readonly Color Badge = new(1f, 0.8f, 0.1f);
    private static readonly Color Ink = new(0.08f, 0.08f, 0.12f);

    /// <summary>
    /// Null from AddComponent until Create assigns it; Update does nothing in between.
    /// </summary>
    private TestAdNetwork? _network;
    /// <summary>
    /// The show the screen is built for. It trails the network's CurrentFullscreen until the next
    /// SyncFullscreen, and the difference between the two is what triggers Open and Teardown.
    /// </summary>
    private TestAdShow? _shown;
    private GameObject? _fullscreen;
    private Label? _countdown;
    private Image? _countdownRing;
    /// <summary>
    /// Set for rewarded shows only; an interstitial leaves it null, so code that touches it has to
    /// sit behind the same format test.
    /// </summary>
    private Image? _progress;
    private Label? _status;
    private Button? _close;
    /// <summary>
    /// Sums unscaled frame times, because the scaled clock stands still while the ad holds the time
    /// scale at 0.
    /// </summary>
    private double _watched;
    /// <summary>
    /// A point on the _watched scale, not a clock time. Negative infinity keeps the "not yet" text
    /// off until the back key is pressed early.
    /// </summary>
    private double _tooEarlyUntil = double.NegativeInfinity;
    /// <summary>
    /// The game's time scale from before the ad, which need not be 1: a game running at 0.5 gets
    /// 0.5 back.
    /// </summary>
    private float _savedTimeScale = 1f;
    /// <summary>
    /// The network's ViewsVersion at the last sync.
    /// </summary>
    private int _viewsVersion = -1;
    /// <summary>
    /// Keyed by ad unit id. The ad is stored beside its view so that a refreshed ad can be told
    /// from one already drawn; for a slot without an ad, the view is an empty placeholder object.
    /// </summary>
    private readonly Dictionary<string, (GameObject View, MediationAdInfo? Ad)> _views = new(StringComparer.Ordinal);

    /// <summary>The overlay of the current engine, or null.</summary>
    public static TestAdOverlay? Current => EngineContext.CurrentOrNull?.Services.Get<TestAdOverlay>();

    public TestAdNetwork? Network => _network;

    /// <summary>
    /// Follows what is drawn, so it changes during Update and not at the moment the network starts
    /// or closes a show.
    /// </summary>
    public bool IsShowingFullscreen => _shown is not null;

    /// <summary>Seconds the full-screen ad has been on screen (unscaled time).</summary>
    public double Watched => _watched;

    /// <summary>The close button of the full-screen ad (inactive until it may be pressed).</summary>
    public Button? CloseButton => _close;

    /// <summary>
    /// Null unless a full-screen ad is up, since Teardown clears it with the rest of the ad's
    /// parts.
    /// </summary>
    public Label? CountdownLabel => _countdown;

    public Label? StatusLabel => _status;

    /// <summary>The root of the full-screen ad, or null.</summary>
    public GameObject? FullscreenRoot => _fullscreen;

    /// <summary>The banner or MREC view of an ad unit while it is on screen.</summary>
    public GameObject? ViewOf(string adUnitId) => _views.TryGetValue(adUnitId, out var v) && v.View.ActiveSelf ? v.View : null;

    /// <summary>Makes the overlay object (kept across scene loads) for <paramref name="network"/>.</summary>
    public static TestAdOverlay Create(TestAdNetwork network)
    {
        ArgumentNullException.ThrowIfNull(network);
        var go = new GameObject("TestAdOverlay");
        DontDestroyOnLoad(go);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        var overlay = go.AddComponent<TestAdOverlay>();
        overlay._network = network;
        // Makes the overlay reachable through Current; OnDestroy takes the registration back.
        EngineContext.Current.Services.Set(overlay);
        // Gives the network the present time at once, without waiting for the first Update.
        network.Tick(EngineContext.Current.Time.RealtimeSinceStartup);
        return overlay;
    }

    /// <summary>Lets the network's clock run <paramref name="lead"/> seconds ahead of the game's (see <see cref="StandInThread.StandInClock.RunAhead"/>).</summary>
    public void RunAhead(double lead) => _network?.Tick(EngineContext.Current.Time.RealtimeSinceStartup + lead);

    /// <summary>Closes the full-screen ad as its close button would (only once closing is allowed).</summary>
    public void PressClose() => _close?.Click();

    /// <summary>
    /// The tick comes first so that a show or view that changes on this tick is drawn in the same
    /// frame.
    /// </summary>
    protected override void Update()
    {
        var engine = EngineContext.Current;
        if (_network is null)
        {
            return;
        }

        _network.Tick(engine.Time.RealtimeSinceStartup);
        SyncFullscreen(engine);
        SyncViews();
    }

    protected override void OnDestroy()
    {
        // Destroying the overlay in the middle of an ad would otherwise leave the game at time
        // scale 0 with the back key still captured.
        if (_shown is not null)
        {
            Resume(EngineContext.Current);
        }

        // Another overlay may have been registered since; only this one's own entry is removed.
        if (EngineContext.CurrentOrNull?.Services.Get<TestAdOverlay>() == this)
        {
            EngineContext.Current.Services.Remove<TestAdOverlay>();
        }
    }

    /// <summary>
    /// Brings the screen in line with the network's current show, then advances that show by one
    /// frame: the timer, the reward, the texts and finally the back key.
    /// </summary>
    private void SyncFullscreen(EngineContext engine)
    {
        var current = _network!.CurrentFullscreen;
        if (current != _shown)
        {
            // The old ad goes before the new one opens, even when one show follows another
            // directly. Teardown restores the time scale, say 1, and Open then saves that 1; in
            // the other order Open would save the 0 of the first ad and the game would stay
            // paused.
            if (_shown is not null)
            {
                Teardown(engine);
            }

            if (current is not null)
            {
                Open(engine, current);
            }
        }

        if (_shown is not { } show)
        {
            return;
        }

        _watched += engine.Time.UnscaledDeltaTime;
        // Clamped at 0, as the last frame usually overshoots. With a 5 s duration and 3.2 s
        // watched, 1.8 s are left: the countdown shows 2 and the ring is filled to 0.36.
        double left = Math.Max(0, show.Duration - _watched);
        bool done = left <= 0;
        if (show.Format == MediationAdFormat.Rewarded)
        {
            // Runs before the back key is read below, so a press on the very frame the timer ends
            // still earns the reward. RewardEarned keeps later frames from granting it again while
            // the ad stays open.
            if (done && !show.RewardEarned)
            {
                _network.CompleteReward(show);
                Engine.Platform.Log.Info("Test ad: reward earned (" + show.AdInfo.Placement + ")");
            }

            _progress!.FillAmount = (float)Math.Min(1, _watched / show.Duration);
            _status!.Text = done ? "Reward earned! You may close the ad." : string.Format(CultureInfo.InvariantCulture, "Reward in {0} s", (int)Math.Ceiling(left));
        }
        else
        {
            // The close button and the closable text appear on the same frame, the first with no
            // time left.
            _close!.GameObject.SetActive(done);
            _status!.Text = done ? ClosableText
                : _watched < _tooEarlyUntil ? string.Format(CultureInfo.InvariantCulture, TooEarlyText, (int)Math.Ceiling(left))
                : WaitText;
        }

        // Rounding up means the number never reads 0 while time remains: 0.2 s left still shows 1.
        _countdown!.Text = done ? string.Empty : ((int)Math.Ceiling(left)).ToString(CultureInfo.InvariantCulture);
        // A duration of 0 is done on its first frame; the test avoids dividing 0 by 0, which would
        // give NaN as the fill.
        _countdownRing!.FillAmount = (float)(show.Duration <= 0 ? 0 : left / show.Duration);
        _countdownRing.GameObject.SetActive(!done);

        if (engine.Input.CapturedBackPressed)
        {
            // A rewarded ad may be left at any time, but leaving before the end skips
            // CompleteReward. An interstitial stays until its timer has run out.
            if (done || show.Format == MediationAdFormat.Rewarded)
            {
                _network.Close(show);
            }
            else
            {
                // the back key before the timer ends: say why the ad stays
                _tooEarlyUntil = _watched + TooEarlySeconds;
            }
        }
    }

    /// <summary>
    /// Takes over the game for this show. The old time scale has to be read before it is set to 0,
    /// and the timers restart because the fields are shared by successive shows.
    /// </summary>
    private void Open(EngineContext engine, TestAdShow show)
    {
        _shown = show;
        _watched = 0;
        _tooEarlyUntil = double.NegativeInfinity;
        _savedTimeScale = engine.Time.TimeScale;
        engine.Time.TimeScale = 0f;
        engine.Input.BackCaptured = true;
        _fullscreen = BuildFullscreen(show);
    }

    /// <summary>
    /// Clears each reference into the destroyed tree, so CloseButton and the labels read null
    /// between ads and PressClose does nothing then.
    /// </summary>
    private void Teardown(EngineContext engine)
    {
        if (_fullscreen is not null)
        {
            Destroy(_fullscreen);
        }

        _fullscreen = null;
        _close = null;
        _countdown = null;
        _countdownRing = null;
        _progress = null;
        _status = null;
        _shown = null;
        Resume(engine);
    }

    private void Resume(EngineContext engine)
    {
        // Restores only if the scale is still the 0 that Open set. If the game chose another scale
        // while the ad was up, that newer value stands.
        if (engine.Time.TimeScale == 0f)
        {
            engine.Time.TimeScale = _savedTimeScale;
        }

        engine.Input.BackCaptured = false;
    }

    /// <summary>
    /// Rebuilds a view only when its slot holds a different ad; hiding and showing just toggles the
    /// existing object. An unchanged version skips the whole pass, so a change to a slot reaches
    /// the screen only along with a new ViewsVersion.
    /// </summary>
    private void SyncViews()
    {
        int version = _network!.ViewsVersion;
        if (version == _viewsVersion)
        {
            return;
        }

        _viewsVersion = version;
        foreach (var slot in _network.Views)
        {
            if (!_views.TryGetValue(slot.AdUnitId, out var entry) || entry.Ad != slot.Ad)
            {
                // An ad unit seen for the first time has no entry, and the failed lookup leaves
                // View null.
                if (entry.View is not null)
                {
                    Destroy(entry.View);
                }

                // The placeholder for a missing ad keeps View non-null for the activity test
                // below, which then switches it off.
                entry = (slot.Ad is null ? new GameObject("Empty", Transform) : BuildView(slot, slot.Ad), slot.Ad);
                _views[slot.AdUnitId] = entry;
            }

            bool show = slot.Visible && slot.Ad is not null;
            if (entry.View.ActiveSelf != show)
            {
                entry.View.SetActive(show);
            }
        }
    }

    /// <summary>
    /// Builds the whole ad under one root, so destroying that root removes it all, and fills the
    /// fields SyncFullscreen updates each frame. Backgrounds are created before what lies on them.
    /// </summary>
    private GameObject BuildFullscreen(TestAdShow show)
    {
        var ad = show.AdInfo;
        var creative = TestAdCreative.For(ad.NetworkName);
        bool rewarded = show.Format == MediationAdFormat.Rewarded;

        var root = Node(Transform, "Fullscreen").Stretch();
        // The backdrop catches presses that miss the buttons, so they do not reach the game's UI
        // underneath.
        Box(root, new Color(0.01f, 0.01f, 0.03f), 0f, raycast: true);

        // the creative: sky, glow, stars, a ringed planet and the game's title
        var art = Node(root.Transform, "Creative").Stretch(40f, 330f, 40f, 170f);
        Box(art, creative.Sky, 48f, raycast: false);
        for (int band = 0; band < 8; band++)
        {
            // a soft glow from the top: bands that shrink towards the top edge, each a little lighter
            var glow = Node(art.Transform, "Glow").Stretch(0f, 0f, 0f, 0f);
            glow.Pivot = new Vector2(0.5f, 1f);
            // The height scale runs from 0.7 for the first band to 0.14 for the eighth, all
            // hanging from the top edge. Where all eight overlap, their 0.16 alphas add up to
            // about 75% cover (1 - 0.84^8).
            glow.Transform.LocalScale = new Vector3(1f, 0.7f - (band * 0.08f), 1f);
            Box(glow, creative.SkyGlow.WithAlpha(0.16f), 48f, raycast: false);
        }

        // Seeding from the text lengths gives an ad the same stars each time it is built. Adding,
        // dropping or reordering NextSingle calls in the loop changes the pattern.
        var random = new Random(ad.CreativeIdentifier.Length + ad.NetworkName.Length);
        for (int i = 0; i < 46; i++)
        {
            float size = 4f + (random.NextSingle() * 9f);
            // The height falls between 0.35 and 0.97 of the card, which keeps the stars above the
            // title at 0.3.
            var star = Node(art.Transform, "Star", new Vector2(random.NextSingle(), 0.35f + (random.NextSingle() * 0.62f)), Vector2.Zero, new Vector2(size, size));
            Box(star, Color.White.WithAlpha(0.35f + (random.NextSingle() * 0.6f)), size / 2f, raycast: false);
        }

        // The ring is made of two pieces around the planet: an outlined hoop created before it and
        // a solid band created after it, both tilted by -14, so the planet seems to sit inside the
        // ring.
        var ringBack = Node(art.Transform, "RingBack", new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(720f, 150f));
        ringBack.Transform.LocalRotation = -14f;
        var ringImage = Box(ringBack, Color.Clear, 75f, raycast: false);
        ringImage.OutlineColor = creative.Ring.WithAlpha(0.9f);
        ringImage.OutlineWidth = 16f;
        var planet = Node(art.Transform, "Planet", new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(400f, 400f));
        Box(planet, Color.Lerp(creative.Planet, Color.Black, 0.25f), 200f, raycast: false);
        var lit = Node(planet.Transform, "Lit", new Vector2(0.45f, 0.55f), Vector2.Zero, new Vector2(340f, 340f));
        Box(lit, Color.Lerp(creative.Planet, Color.White, 0.18f), 170f, raycast: false);
        var spot = Node(planet.Transform, "Spot", new Vector2(0.32f, 0.7f), Vector2.Zero, new Vector2(90f, 60f));
        Box(spot, Color.White.WithAlpha(0.35f), 30f, raycast: false);
        var ringFront = Node(art.Transform, "RingFront", new Vector2(0.5f, 0.585f), Vector2.Zero, new Vector2(760f, 26f));
        ringFront.Transform.LocalRotation = -14f;
        Box(ringFront, creative.Ring, 13f, raycast: false);

        Text(Node(art.Transform, "Title", new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(900f, 130f)), creative.Title, 112f, Color.White);
        Text(Node(art.Transform, "Tagline", new Vector2(0.5f, 0.22f), Vector2.Zero, new Vector2(900f, 70f)), creative.Tagline, 46f, Color.White.WithAlpha(0.85f));
        Text(Node(art.Transform, "Rating", new Vector2(0.5f, 0.165f), Vector2.Zero, new Vector2(900f, 56f)), "4.7 / 5   -   1M+ downloads   -   Free", 38f, creative.Ring);

        var cta = Node(art.Transform, "CallToAction", new Vector2(0.5f, 0.07f), Vector2.Zero, new Vector2(640f, 140f));
        var ctaFace = Box(cta, creative.Accent, 70f, raycast: true);
        ctaFace.OutlineColor = Color.White.WithAlpha(0.7f);
        ctaFace.OutlineWidth = 6f;
        Text(Node(cta.Transform, "Caption").Stretch(), creative.CallToAction, 66f, Color.White);
        var ctaButton = cta.GameObject.AddComponent<Button>();
        // Captures this show and its ad, so the click is reported for the ad on screen even if the
        // network has moved on.
        ctaButton.Clicked += () => _network!.Click(show.Format, show.AdUnitId, ad);

        // the top bar: the test badge, the network, the countdown and the close button
        var badge = Node(root.Transform, "Badge", new Vector2(0f, 1f), new Vector2(180f, -85f), new Vector2(260f, 90f));
        Box(badge, Badge, 24f, raycast: false);
        Text(Node(badge.Transform, "Text").Stretch(), TestAdNetwork.TestAdLabel, 50f, Ink).ShadowColor = Color.Clear;
        Text(Node(root.Transform, "Network", new Vector2(0f, 1f), new Vector2(340f, -85f), new Vector2(440f, 70f)).Place(new Vector2(0f, 1f), new Vector2(330f, -50f), new Vector2(440f, 70f)), ad.NetworkName, 44f, Color.White, TextAlign.Left);
        string kind = rewarded ? "Rewarded video" : "Interstitial";
        var info = Text(Node(root.Transform, "Kind").Place(new Vector2(0f, 1f), new Vector2(330f, -105f), new Vector2(440f, 50f)), kind + "  -  " + (ad.Placement.Length > 0 ? ad.Placement : "no placement"), 32f, Color.White.WithAlpha(0.6f), TextAlign.Left);
        info.ShadowColor = Color.Clear;

        var timer = Node(root.Transform, "Countdown", new Vector2(1f, 1f), new Vector2(-100f, -85f), new Vector2(104f, 104f));
        var timerBack = Node(timer.Transform, "Back").Stretch();
        Box(timerBack, Color.White.WithAlpha(0.15f), 52f, raycast: false);
        var ring = Node(timer.Transform, "Ring").Stretch();
        _countdownRing = Box(ring, Badge, 0f, raycast: false);
        _countdownRing.FillMethod = FillMethod.Radial360;
        var hole = Node(timer.Transform, "Hole").Stretch(10f, 10f, 10f, 10f);
        Box(hole, new Color(0.05f, 0.05f, 0.08f), 42f, raycast: false);
        _countdown = Text(Node(timer.Transform, "Seconds").Stretch(), string.Empty, 50f, Color.White);

        // An interstitial's close button takes the countdown's place, as it appears only when the
        // countdown ends. A rewarded ad shows both from the start, so its button moves 130 units
        // to the left.
        var close = Node(root.Transform, "Close", new Vector2(1f, 1f), new Vector2(rewarded ? -230f : -100f, -85f), new Vector2(104f, 104f));
        var closeFace = Box(close, Color.White.WithAlpha(0.9f), 52f, raycast: true);
        closeFace.OutlineColor = Color.Black.WithAlpha(0.4f);
        closeFace.OutlineWidth = 3f;
        foreach (float angle in new[] { 45f, -45f })
        {
            var bar = Node(close.Transform, "Cross", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56f, 10f));
            bar.Transform.LocalRotation = angle;
            Box(bar, Ink, 5f, raycast: false);
        }

        _close = close.GameObject.AddComponent<Button>();
        _close.Clicked += () => _network!.Close(show);
        // Rewarded ads start with the button up; for interstitials SyncFullscreen switches it on
        // when the time is over.
        close.GameObject.SetActive(rewarded);

        // the foot: reward progress or the ad's details
        if (rewarded)
        {
            var track = Node(root.Transform, "Progress", new Vector2(0.5f, 0f), new Vector2(0f, 250f), new Vector2(960f, 34f));
            Box(track, Color.White.WithAlpha(0.18f), 17f, raycast: false);
            var fill = Node(track.Transform, "Fill").Stretch();
            _progress = Box(fill, Badge, 17f, raycast: false);
            _progress.FillMethod = FillMethod.Horizontal;
            _progress.FillAmount = 0f;
            _status = Text(Node(root.Transform, "Status", new Vector2(0.5f, 0f), new Vector2(0f, 180f), new Vector2(960f, 70f)), string.Empty, 46f, Color.White);
        }
        else
        {
            _status = Text(Node(root.Transform, "Status", new Vector2(0.5f, 0f), new Vector2(0f, 230f), new Vector2(960f, 60f)), WaitText, 38f, Color.White.WithAlpha(0.75f));
        }

        // Revenue is per single impression, so it is multiplied by 1000 for the eCPM: 0.0115 shows
        // as $11.50. The invariant culture keeps the decimal point on every system.
        var details = Text(
            Node(root.Transform, "Details", new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(1000f, 90f)),
            "Creative " + ad.CreativeIdentifier + "   -   " + ad.NetworkPlacement + "\n" + "Ad unit " + ad.AdUnitIdentifier + "   -   " + string.Format(CultureInfo.InvariantCulture, "eCPM ${0:F2}", ad.Revenue * 1000),
            30f,
            Color.White.WithAlpha(0.45f));
        details.ShadowColor = Color.Clear;
        var places = root.GameObject.AddComponent<PlacesLog>();
        places.Title = "Test ad";
        places.Add("close", _close);
        return root.GameObject;
    }

    /// <summary>
    /// Makes the view for one ad; SyncViews decides whether it is visible. The ad is passed
    /// separately from the slot, so the click handlers keep reporting the ad that was drawn even
    /// after the slot receives another.
    /// </summary>
    private GameObject BuildView(TestAdViewSlot slot, MediationAdInfo ad)
    {
        var creative = TestAdCreative.For(ad.NetworkName);
        var anchor = AnchorOf(slot.Position);
        if (slot.Format == MediationAdFormat.Banner)
        {
            // 320 × 50 design units, stretched over the width as phone banners are
            var strip = Node(Transform, "Banner " + slot.AdUnitId).Place(anchor, Vector2.Zero, new Vector2(0f, 50f * DesignUnit));
            strip.AnchorMin = new Vector2(0f, anchor.Y);
            strip.AnchorMax = new Vector2(1f, anchor.Y);
            Box(strip, new Color(0.97f, 0.97f, 0.99f), 0f, raycast: true);
            // The accent line lies on the side facing the game: the lower edge for a strip at the
            // top (anchor 1), the upper edge for one at the bottom (anchor 0) or in the middle
            // (0.5).
            var edge = Node(strip.Transform, "Edge").Place(new Vector2(0.5f, anchor.Y > 0.5f ? 0f : 1f), Vector2.Zero, new Vector2(0f, 4f));
            edge.AnchorMin = new Vector2(0f, edge.AnchorMin.Y);
            edge.AnchorMax = new Vector2(1f, edge.AnchorMax.Y);
            Box(edge, creative.Accent, 0f, raycast: false);
            var icon = Node(strip.Transform, "Icon", new Vector2(0f, 0.5f), new Vector2(95f, 0f), new Vector2(112f, 112f));
            Box(icon, creative.Sky, 24f, raycast: false);
            var planet = Node(icon.Transform, "Planet", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60f, 60f));
            Box(planet, creative.Planet, 30f, raycast: false);
            var ring = Node(icon.Transform, "Ring", new Vector2(0.5f, 0.47f), Vector2.Zero, new Vector2(100f, 9f));
            ring.Transform.LocalRotation = -14f;
            Box(ring, creative.Ring, 4f, raycast: false);
            Text(Node(strip.Transform, "Title").Place(new Vector2(0f, 0.5f), new Vector2(175f, 22f), new Vector2(560f, 60f)), creative.Title, 46f, Ink, TextAlign.Left).ShadowColor = Color.Clear;
            Text(Node(strip.Transform, "Line").Place(new Vector2(0f, 0.5f), new Vector2(175f, -30f), new Vector2(560f, 40f)), ad.NetworkName + "  -  " + creative.Tagline, 28f, Ink.WithAlpha(0.6f), TextAlign.Left).ShadowColor = Color.Clear;
            var badge = Node(strip.Transform, "Badge").Place(new Vector2(1f, 1f), new Vector2(-250f, -8f), new Vector2(120f, 34f));
            Box(badge, Badge, 8f, raycast: false);
            Text(Node(badge.Transform, "Text").Stretch(), TestAdNetwork.TestAdLabel, 24f, Ink).ShadowColor = Color.Clear;
            var cta = Node(strip.Transform, "CallToAction", new Vector2(1f, 0.5f), new Vector2(-130f, 0f), new Vector2(200f, 90f));
            Box(cta, creative.Accent, 45f, raycast: true);
            Text(Node(cta.Transform, "Caption").Stretch(), "GET", 44f, Color.White);
            cta.GameObject.AddComponent<Button>().Clicked += () => _network!.Click(slot.Format, slot.AdUnitId, ad);
            return strip.GameObject;
        }

        // the MREC: 300 × 250 design units
        var card = Node(Transform, "Mrec " + slot.AdUnitId, anchor, Vector2.Zero, new Vector2(300f * DesignUnit, 250f * DesignUnit));
        var face = Box(card, creative.Sky, 24f, raycast: true);
        face.OutlineColor = Color.White.WithAlpha(0.5f);
        face.OutlineWidth = 4f;
        var mrecPlanet = Node(card.Transform, "Planet", new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(260f, 260f));
        Box(mrecPlanet, creative.Planet, 130f, raycast: false);
        var mrecRing = Node(card.Transform, "Ring", new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(520f, 20f));
        mrecRing.Transform.LocalRotation = -14f;
        Box(mrecRing, creative.Ring, 10f, raycast: false);
        Text(Node(card.Transform, "Title", new Vector2(0.5f, 0.27f), Vector2.Zero, new Vector2(820f, 90f)), creative.Title, 76f, Color.White);
        var mrecCta = Node(card.Transform, "CallToAction", new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(420f, 100f));
        Box(mrecCta, creative.Accent, 50f, raycast: true);
        Text(Node(mrecCta.Transform, "Caption").Stretch(), creative.CallToAction, 48f, Color.White);
        mrecCta.GameObject.AddComponent<Button>().Clicked += () => _network!.Click(slot.Format, slot.AdUnitId, ad);
        var mrecBadge = Node(card.Transform, "Badge").Place(new Vector2(0f, 1f), new Vector2(12f, -12f), new Vector2(150f, 44f));
        Box(mrecBadge, Badge, 10f, raycast: false);
        Text(Node(mrecBadge.Transform, "Text").Stretch(), TestAdNetwork.TestAdLabel, 30f, Ink).ShadowColor = Color.Clear;
        Text(Node(card.Transform, "Network").Place(new Vector2(1f, 1f), new Vector2(-16f, -14f), new Vector2(500f, 40f)), ad.NetworkName, 28f, Color.White.WithAlpha(0.7f), TextAlign.Right);
        return card.GameObject;
    }

    /// <summary>
    /// Turns a position number into a canvas anchor, with (0, 0) at the bottom left: 0 to 2 run
    /// along the top, 3 is the centre, 4 and 5 are the left and right middle, 6 and 8 the bottom
    /// corners. 7 and any unknown number land at the bottom centre.
    /// </summary>
    private static Vector2 AnchorOf(int position) => position switch
    {
        0 => new Vector2(0f, 1f),
        1 => new Vector2(0.5f, 1f),
        2 => new Vector2(1f, 1f),
        3 => new Vector2(0.5f, 0.5f),
        4 => new Vector2(0f, 0.5f),
        5 => new Vector2(1f, 0.5f),
        6 => new Vector2(0f, 0f),
        8 => new Vector2(1f, 0f),
        _ => new Vector2(0.5f, 0f),
    };
}
