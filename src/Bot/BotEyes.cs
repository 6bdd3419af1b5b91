using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Objects;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Data;
using Game;
using Game.Board2;
using Game.Hex;
using Game.UI;
using Platform.Consent;
using Platform.Mediation;

namespace Bot;

/// <summary>
/// What the bot sees of the game: the board and the shop row, the HUD's numbers, the upgrade
/// panel's buttons, and in a fight the ship, the enemies, their shots and beams. It reads the
/// positions of visible objects and the numbers the screen shows, and changes nothing.
/// </summary>
public sealed class BotEyes
{
    /// <summary>Frames between two searches of the scene for shot objects not met before.</summary>
    public const int ScanInterval = 3;

    private readonly EngineContext _engine;
    private readonly List<EnemyBullet> _shotObjects = [];
    private readonly HashSet<EnemyBullet> _shotSet = [];
    private readonly Dictionary<EnemyBullet, ShotTrack> _tracks = [];
    private readonly List<EnemyBullet> _gone = [];
    private int _scanCountdown;

    private readonly Random _random;

    public BotEyes(EngineContext engine, Random? random = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _engine = engine;
        _random = random ?? new Random(1);
    }

    /// <summary>The share of new shots noticed (1: all of them).</summary>
    public float Attention { get; set; } = 1f;

    public static GameManager? Game => GameManager.Instance;

    /// <summary>The game seconds the bot has lived through (the engine's scaled clock).</summary>
    public double Now => _engine.Time.Time;

    // ---------------------------------------------------------------- the upgrade phase

    /// <summary>
    /// The board with every item on it and in the shop row; <paramref name="sources"/> receives the
    /// item objects, entry k for the view with key k. Null while there is no board.
    /// </summary>
    public static BoardView? LookAtBoard(List<DraggableItem> sources)
    {
        ArgumentNullException.ThrowIfNull(sources);
        sources.Clear();
        var cells = Game?.GetCellsManager();
        if (cells is null || cells.Width == 0)
        {
            return null;
        }

        var stones = new bool[cells.Width, cells.Height];
        for (int q = 0; q < cells.Width; q++)
        {
            for (int r = 0; r < cells.Height; r++)
            {
                stones[q, r] = cells.CheckStones(new HexCoord(q, r));
            }
        }

        var views = new List<ItemView>();
        foreach (var item in cells.GetGridItems())
        {
            views.Add(See(item, views.Count, item.Position, HexCoord.None));
            sources.Add(item);
        }

        foreach (var item in cells.DanglingItems)
        {
            if (!EngineObject.IsAlive(item.GameObject))
            {
                continue;
            }

            views.Add(See(item, views.Count, HexCoord.None, cells.WorldToHex(item.Transform.LocalPosition)));
            sources.Add(item);
        }

        return new BoardView(stones, views);
    }

    /// <summary>The HUD's and the panel's numbers for the coming wave.</summary>
    public static UpgradeSituation Situation(int rerollsThisPhase)
    {
        var game = Game;
        if (game is null)
        {
            return default;
        }

        var session = game.GetSessionData();
        int waves = game.GetCurrentLevelInfo()?.Waves.Count ?? 1;
        return new UpgradeSituation(
            session.CoinsCount,
            ReadRerollPrice(game),
            rerollsThisPhase,
            HpShare(game.Player),
            session.WaveIndex,
            session.WaveIndex + waves);
    }

    /// <summary>
    /// The ship's hit points as a share of its own maximum, the one the bar is drawn against (the
    /// hangar's hull plating raises it above the game's base); 1 without a ship.
    /// </summary>
    public static float HpShare(SpaceshipControl? ship) => ship is null ? 1f : ship.PlayerHp / (float)Math.Max(1, ship.MaxHp);

    /// <summary>The upgrade panel, when it is open with both its buttons fully popped in.</summary>
    public static UpgradePanel? ReadyUpgradePanel()
    {
        var panel = Game?.GetUiManager()?.GetUpgradePanel();
        if (panel is null || !panel.GameObject.ActiveInHierarchy || panel.ButtonClose is null || panel.ButtonReroll is null)
        {
            return null;
        }

        return IsSettled(panel.ButtonClose.Transform) && IsSettled(panel.ButtonReroll.Transform) ? panel : null;
    }

    /// <summary>The item information panel, when it is open (a tap on an item opens it).</summary>
    public static ItemInfoPanel? OpenInfoPanel()
    {
        var panel = Game?.GetUiManager()?.ItemInfoPanel;
        return panel is not null && panel.GameObject.ActiveInHierarchy ? panel : null;
    }

    // ---------------------------------------------------------------- panels, cards, ads and the consent dialog

    /// <summary>
    /// What is on top of the game, the thing a press would reach first: the consent dialog, a
    /// full-screen ad, the broken-level panel, an item's card outside the upgrade phase, the win
    /// panel with NEXT ready, or the ship-down panel with TRY AGAIN ready; <see cref="BotScreen.Game"/> otherwise.
    /// </summary>
    public static BotScreen OnTop()
    {
        if (ConsentDialog.Current is not null)
        {
            return BotScreen.Consent;
        }

        if (FullscreenAd() is not null)
        {
            return BotScreen.Ad;
        }

        var game = Game;
        var ui = game?.GetUiManager();
        if (game is null || ui is null)
        {
            return BotScreen.Game;
        }

        if (ui.LevelErrorPanel is { GameObject.ActiveInHierarchy: true, BtnSkip: { } skip } && IsReady(skip))
        {
            return BotScreen.LevelError;
        }

        if (OpenHangar() is not null)
        {
            return BotScreen.Hangar;
        }

        // in the upgrade phase a card is the upgrade's own business (a tap on an item opens it)
        if (game.State is not (GameState.Upgrading or GameState.Fighting) && OpenInfoPanel() is { CloseButton: { } close } && IsReady(close))
        {
            return BotScreen.Card;
        }

        if (ReadyWinPanel() is not null)
        {
            return BotScreen.Win;
        }

        return ReadyFailPanel() is not null ? BotScreen.Fail : BotScreen.Game;
    }

    /// <summary>The test ad network's overlay while it shows a full-screen ad.</summary>
    public static TestAdOverlay? FullscreenAd() => TestAdOverlay.Current is { IsShowingFullscreen: true } overlay ? overlay : null;

    /// <summary>Whether the full-screen ad may be closed now and closing loses nothing: its X is up, and a rewarded video has given its reward.</summary>
    public static bool AdCanClose(TestAdOverlay overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        if (overlay.CloseButton is not { } close || !close.GameObject.ActiveInHierarchy)
        {
            return false;
        }

        return overlay.Network?.CurrentFullscreen is not { Format: MediationAdFormat.Rewarded, RewardEarned: false };
    }

    /// <summary>The win panel once its NEXT has popped in and can be pressed.</summary>
    public static WinPanelNormalMode? ReadyWinPanel()
    {
        var game = Game;
        var panel = game?.GetUiManager()?.GetWinPanelNormalMode();
        return game?.State == GameState.LevelCompleted && panel is { GameObject.ActiveInHierarchy: true, BtnNext: { } next } && IsReady(next) ? panel : null;
    }

    /// <summary>The ship-down panel while its TRY AGAIN can be pressed.</summary>
    public static FailPanel? ReadyFailPanel()
    {
        var game = Game;
        var panel = game?.GetUiManager()?.GetFailPanel();
        return game?.State == GameState.Failed && panel is { GameObject.ActiveInHierarchy: true, BtnTryAgain: { } again } && IsReady(again) ? panel : null;
    }

    /// <summary>The win panel's double gems offer, once it is on the panel and can be pressed (a video is ready).</summary>
    public static Button? ReadyDoubleGems() =>
        ReadyWinPanel() is { OffersDoubleGems: true, AdPending: false, BtnDoubleGems: { } button } && IsReady(button) ? button : null;

    /// <summary>The win panel's wrench to the hangar, when it can be pressed.</summary>
    public static Button? ReadyHangarButton() => ReadyWinPanel() is { BtnHangar: { } button } && IsReady(button) ? button : null;

    /// <summary>The ship-down panel's continue offer, once it is on the panel and can be pressed (a video is ready).</summary>
    public static Button? ReadyContinue() =>
        ReadyFailPanel() is { OffersContinue: true, AdPending: false, BtnContinue: { } button } && IsReady(button) ? button : null;

    /// <summary>The hangar while it is open.</summary>
    public static HangarPanel? OpenHangar() => Game?.GetUiManager()?.HangarPanel is { IsOpen: true } hangar ? hangar : null;

    /// <summary>The open hangar's buy button of <paramref name="kind"/>, when it can be pressed.</summary>
    public static Button? ReadyBuyButton(UpgradeKind kind)
    {
        foreach (var row in OpenHangar()?.Rows ?? [])
        {
            if (row.Kind == kind && row.BuyButton is { } button && IsReady(button))
            {
                return button;
            }
        }

        return null;
    }

    /// <summary>
    /// The upgrade a player who spends the gems shown would buy next: the cheapest one the balance
    /// reaches and not at its top level (a tie goes to the one the hangar lists first); null when the
    /// gems reach none.
    /// </summary>
    public static UpgradeKind? CheapestAffordableUpgrade()
    {
        if (Game is null)
        {
            return null;
        }

        var data = GameData.Inst();
        var upgrades = data.GetUpgradesData();
        var config = Hangar.Config();
        int gems = data.GetGems();
        UpgradeKind? best = null;
        int bestPrice = int.MaxValue;
        foreach (var kind in Hangar.Kinds)
        {
            if (Hangar.IsMax(kind, upgrades, config))
            {
                continue;
            }

            int price = Hangar.PriceOf(kind, upgrades, config);
            if (price <= gems && price < bestPrice)
            {
                best = kind;
                bestPrice = price;
            }
        }

        return best;
    }

    /// <summary>The levels of <paramref name="kind"/> the player owns.</summary>
    public static int UpgradeLevel(UpgradeKind kind) => Hangar.LevelOf(kind);

    /// <summary>Whether a press at the centre of <paramref name="button"/> would reach it (nothing else lies over it there).</summary>
    public bool WouldPress(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        for (var hit = _engine.Input.Pick(ScreenOf(button), out _)?.Transform; hit is not null; hit = hit.Parent)
        {
            if (hit == button.Transform)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>What the bot reads off the screen to tell whether the game moves on.</summary>
    public static BotProgress Progress(BotScreen screen)
    {
        var game = Game;
        if (game is null)
        {
            return new BotProgress(null, -1, GameState.Upgrading, 0, screen, 0, 0, 0);
        }

        int enemies = 0;
        if (game.GetBattleManager() is { } battle)
        {
            foreach (var enemy in battle.Enemies)
            {
                if (EngineObject.IsAlive(enemy) && !enemy.IsDead)
                {
                    enemies++;
                }
            }
        }

        var session = game.GetSessionData();
        return new BotProgress(game, session.LevelIndex, session.State, session.WaveIndex, screen, enemies, session.CoinsCount, game.Player?.PlayerHp ?? 0);
    }

    /// <summary>The screen point at the centre of a UI element.</summary>
    public static Vector2 ScreenOf(Component ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        var rect = ui.GetComponent<RectTransform>();
        var canvas = ui.GetComponentInParent<Canvas>();
        if (rect is null || canvas is null)
        {
            return Vector2.Zero;
        }

        return canvas.CanvasToScreen(Vector2.Transform(rect.Rect.Center, rect.Matrix));
    }

    /// <summary>The screen point over a world point, as the main camera shows it now.</summary>
    public static Vector2 ScreenOf(Vector3 world) => Camera.Main?.WorldToScreen(world) ?? new Vector2(world.X, world.Y);

    /// <summary>The world point under a screen point.</summary>
    public static Vector3 WorldOf(Vector2 screen) => Camera.Main?.ScreenToWorld(screen) ?? new Vector3(screen, 0f);

    /// <summary>
    /// A point of the item where a press picks that item and no other (its sub-cells in order; the
    /// ones a neighbour overlaps are skipped); null when every sub-cell is covered.
    /// </summary>
    public Vector3? GripPoint(DraggableItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        foreach (var collider in item.GameObject.GetComponents<CircleCollider2D>())
        {
            var world = item.Transform.TransformPoint(new Vector3(collider.Offset, 0f));
            var picked = _engine.Input.Pick(ScreenOf(world), out bool overUi);
            if (!overUi && picked == item.GameObject)
            {
                return world;
            }
        }

        return null;
    }

    /// <summary>Whether a press at a screen point would land on the UI (a HUD button, a panel).</summary>
    public bool IsOverUi(Vector2 screen)
    {
        _engine.Input.Pick(screen, out bool overUi);
        return overUi;
    }

    // ---------------------------------------------------------------- the fight

    /// <summary>Follows the enemy shots from frame to frame (call once a frame during fights).</summary>
    public void Watch()
    {
        if (--_scanCountdown <= 0)
        {
            _scanCountdown = ScanInterval;
            Scan();
        }

        double now = Now;
        _gone.Clear();
        foreach (var shot in _shotObjects)
        {
            if (!EngineObject.IsAlive(shot))
            {
                _gone.Add(shot);
                continue;
            }

            bool visible = shot.GameObject.ActiveInHierarchy;
            bool tracked = _tracks.TryGetValue(shot, out var track);
            if (!visible)
            {
                if (tracked)
                {
                    _tracks.Remove(shot);
                }

                continue;
            }

            var p = shot.Transform.Position;
            var position = new Vector2(p.X, p.Y);
            if (!tracked)
            {
                _tracks[shot] = NewTrack(now, position);
                continue;
            }

            double dt = now - track.LastTime;
            if (dt <= 1e-6)
            {
                continue;
            }

            var velocity = (position - track.LastPosition) / (float)dt;

            // a pooled shot that vanished and came back within one look is a new shot
            bool jumped = velocity.LengthSquared() > 40f * 40f;
            _tracks[shot] = jumped ? NewTrack(now, position) : track with { LastTime = now, LastPosition = position, Velocity = velocity };
        }

        foreach (var shot in _gone)
        {
            _shotObjects.Remove(shot);
            _shotSet.Remove(shot);
            _tracks.Remove(shot);
        }
    }

    /// <summary>Fills <paramref name="view"/> with the fight as it looks now; shots and beams only once noticed (seen for <paramref name="reactionTime"/>).</summary>
    public void LookAtFight(FightView view, float reactionTime)
    {
        ArgumentNullException.ThrowIfNull(view);
        view.Clear();
        var game = Game;
        var ship = game?.Player;
        if (game is null || ship is null)
        {
            return;
        }

        var settings = GameSettings.Instance;
        view.ShipSpeed = settings.PlayerMaxSpeed;
        view.MaxX = settings.PlayerMaxX;
        var shipPosition = ship.Transform.Position;
        view.ShipX = shipPosition.X;
        if (ship.GetComponent<Collider2D>() is { IsEmpty: false } hull)
        {
            var bounds = hull.Bounds;
            view.ShipHalfWidth = MathF.Max(MathF.Abs(bounds.Max.X - shipPosition.X), MathF.Abs(shipPosition.X - bounds.Min.X));
            view.ShipBottom = bounds.Min.Y;
            view.ShipTop = bounds.Max.Y;
        }

        var battle = game.GetBattleManager();
        if (battle?.EnemyLine is { } line)
        {
            view.FailLineY = line.Transform.Position.Y + BattleManager.FailMargin;
        }

        if (battle is not null)
        {
            foreach (var enemy in battle.Enemies)
            {
                if (!EngineObject.IsAlive(enemy) || enemy.IsDead)
                {
                    continue;
                }

                var p = enemy.Transform.Position;
                float halfWidth = enemy.GetComponent<Collider2D>() is { IsEmpty: false } body ? body.Bounds.Extents.X : 0.5f;
                view.Enemies.Add(new EnemySeen(new Vector2(p.X, p.Y), halfWidth));
            }
        }

        foreach (var item in game.GetCellsManager()?.GetGridItems() ?? [])
        {
            var battling = item.Battling;
            if (battling?.BulletTemplate is not { } bullet || battling.CurrentEffect.Damage <= 0)
            {
                continue;
            }

            float x = (battling.BulletSource ?? item.Transform).Position.X - shipPosition.X;
            float dps = battling.CurrentEffect.GetAvgDamage() * (bullet is BulletFreezing ? 3f : 1f);
            view.Weapons.Add(new WeaponSeen(x, dps, bullet is BulletAim));
        }

        double now = Now;
        foreach (var (shot, track) in _tracks)
        {
            if (!track.Noticed || now - track.FirstSeen < reactionTime - 1e-6)
            {
                continue;
            }

            switch (shot)
            {
                case EnemyBulletStraight straight:
                    float radius = straight.GetComponent<CircleCollider2D>()?.Radius ?? 0.15f;
                    view.Shots.Add(new ShotSeen(track.LastPosition, track.Velocity ?? new Vector2(0f, -FightPilot.UnknownShotSpeed), radius));
                    break;
                case EnemyBulletRay ray when ray.IsPreparing:
                    view.Beams.Add(SeeBeam(ray, track));
                    break;
            }
        }
    }

    /// <summary>Forgets every shot (a new fight, or a new game on the same engine).</summary>
    public void Forget()
    {
        _shotObjects.Clear();
        _shotSet.Clear();
        _tracks.Clear();
        _scanCountdown = 0;
    }

    private static BeamSeen SeeBeam(EnemyBulletRay ray, ShotTrack track)
    {
        float charge = ray.Visuals?.Color.A ?? 0f;
        float timeToStrike = MathF.Max(0f, ray.Timeout * (1f - charge));
        float radians = ray.Transform.Rotation * (MathF.PI / 180f);
        var direction = new Vector2(MathF.Sin(radians), -MathF.Cos(radians));
        float halfWidth = ray.Area is BoxCollider2D box ? box.Size.X / 2f : 0.3f;
        return new BeamSeen(track.LastPosition, track.Velocity ?? Vector2.Zero, direction, halfWidth, timeToStrike);
    }

    private void Scan()
    {
        var objects = _engine.Objects.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.Layer != Layers.Shots)
            {
                continue;
            }

            var shot = go.GetComponent<EnemyBullet>();
            if (shot is not null && _shotSet.Add(shot))
            {
                _shotObjects.Add(shot);
            }
        }
    }

    private static ItemView See(DraggableItem item, int key, HexCoord anchor, HexCoord rowCell)
    {
        var battling = item.Battling;
        var levels = new List<ItemLevelStats>();
        var role = ItemRole.None;
        if (battling is not null)
        {
            foreach (var effect in battling.EffectsLevels)
            {
                float cooldown = MeanCooldown(effect);
                levels.Add(new ItemLevelStats(effect.GetAvgDamage(), effect.GetAvgShield(), cooldown > 0f ? effect.Coins / cooldown : 0f, effect.CoinsPriceForLeft));
            }

            var current = battling.CurrentEffect;
            role = battling.BulletTemplate switch
            {
                BulletAim => ItemRole.Missile,
                BulletRay => ItemRole.Beam,
                BulletFreezing => ItemRole.Freeze,
                not null => ItemRole.Gun,
                null when current.Shield > 0 => ItemRole.Shield,
                null when current.Coins > 0 => ItemRole.Coins,
                _ => ItemRole.None,
            };
        }

        if (levels.Count == 0)
        {
            levels.Add(default);
        }

        return new ItemView(key, item.ItemId, item.Level, [.. item.SubCells], anchor, role, levels) { RowCell = rowCell };
    }

    private static float MeanCooldown(ItemEffect effect)
    {
        float sum = 0f;
        int n = 0;
        foreach (string part in effect.Cooldowns.Split(';'))
        {
            if (float.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && value > 0f)
            {
                sum += value;
                n++;
            }
        }

        return n == 0 ? 0f : sum / n;
    }

    private static int ReadRerollPrice(GameManager game)
    {
        var text = game.GetUiManager()?.GetUpgradePanel()?.RerollPriceText?.Text;
        if (text is null || text == UpgradePanel.FreeText)
        {
            return 0;
        }

        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int price) ? price : int.MaxValue;
    }

    /// <summary>A button that is on screen, takes presses and has finished popping in (it and its card at full size).</summary>
    private static bool IsReady(Button button) =>
        button.GameObject.ActiveInHierarchy && button.Interactable && IsSettled(button.Transform) && (button.Transform.Parent is not { } card || IsSettled(card));

    private static bool IsSettled(Transform transform)
    {
        var s = transform.LocalScale;
        return MathF.Abs(s.X - 1f) < 0.01f && MathF.Abs(s.Y - 1f) < 0.01f;
    }

    private ShotTrack NewTrack(double now, Vector2 position)
    {
        bool noticed = Attention >= 1f || _random.NextDouble() < Attention;
        return new ShotTrack(now, now, position, null, noticed);
    }

    private readonly record struct ShotTrack(double FirstSeen, double LastTime, Vector2 LastPosition, Vector2? Velocity, bool Noticed);
}
