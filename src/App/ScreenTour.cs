using System.Globalization;
using System.Numerics;
using Data;
using Engine;
using Engine.Rendering;
using Game;
using Game.Board2;
using Game.Hex;
using Game.UI;

namespace App;

/// <summary>
/// A scripted walk through the game in the real window that saves a screenshot at each moment a
/// player would look at: the upgrade phase, a drag, a fight, a boss fight, the win, fail and
/// settings panels. Runs on the fixed clock, so every run shows the same frames.
/// </summary>
public sealed class ScreenTour : ScriptedTour
{
    private const float Fps = 60f;
    private Vector2 _dragFrom;
    private Vector2 _dragTo;
    private Vector2 _pointer;
    private bool _held;

    public ScreenTour(string folder)
        : base(folder)
    {
        Build();
    }

    private static GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("The game scene is not running.");

    private void Build()
    {
        Wait(3.2f);
        Shot("upgrade");

        // pick up the first item of the shop row and hold it over the middle of the board
        DragFirstShopItem(release: false);
        Shot("drag");
        Do(_ => SetPointer(_dragTo, false));
        Wait(0.6f);
        DragFirstShopItem(release: true);
        Wait(0.6f);
        DragFirstShopItem(release: true);
        Wait(0.8f);
        Do(_ => PressFight());
        Wait(4.5f);
        Shot("fight");

        // a real loss: the ship takes a hit worth all its hit points and goes down
        Do(_ => Game.Player!.DamagePlayer(Game.Player.PlayerHp));
        Wait(2.2f);
        Shot("fail");

        Do(_ =>
        {
            GameData.Inst().SetCurrentLevelIndex(4);
            Game.ReloadLevel();
        });
        Wait(0.2f);

        // straight to the boss: the level's last wave
        FightFromWave(int.MaxValue, 3.2f);
        Shot("boss");

        Do(_ => Game.LevelCompleted());
        Wait(2.2f);
        Shot("win-unlock");
        Do(_ => Game.GetUiManager()?.ItemInfoPanel?.Hide());
        Wait(0.5f);
        Shot("win");

        // the hangar from the win panel, with a few upgrades owned and one just bought
        Do(_ =>
        {
            var data = GameData.Inst();
            data.ChangeGems(900 - data.GetGems(), "screen_tour");
            var upgrades = data.GetUpgradesData();
            while (upgrades.RangeDamageLevel < 3)
            {
                upgrades.IncreaseRangeDamage();
            }

            while (upgrades.HealthLevel < 1)
            {
                upgrades.IncreaseHealth();
            }

            Game.GetUiManager()?.HangarPanel?.Show();
        });
        Wait(0.8f);
        Do(_ => Game.GetUiManager()?.HangarPanel?.Buy(Data.UpgradeKind.Health));
        Wait(1.4f);
        Shot("hangar");
        Do(_ => Game.GetUiManager()?.HangarPanel?.Close());
        Wait(0.3f);

        // the big ships of later levels in the upgrade view, and a crowded fight on the biggest
        foreach (int level in (int[])[12, 25])
        {
            Do(_ =>
            {
                GameData.Inst().SetCurrentLevelIndex(level - 1);
                Game.ReloadLevel();
            });
            Wait(3.2f);
            Shot("level-" + level.ToString(CultureInfo.InvariantCulture));
        }

        // a later wave of the last level: several groups at once
        FightFromWave(3, 7f);
        Shot("fight-busy");

        // a hit on the left wing that leaves two hit points: the burst and the number where it
        // landed, the bar and the screen's edges in the warning's red
        Do(_ =>
        {
            var ship = Game.Player!;
            var wing = ship.Transform.Position + new Vector3(-1.6f, 0.4f, 0f);
            ship.DamagePlayer(Math.Max(0, ship.PlayerHp + ship.Shield - 2), wing);
        });
        Wait(0.12f);
        Shot("fight-hit");

        // enemy fire at three stages of the game, with a light board so that the enemies live and shoot
        foreach (int level in (int[])[5, 10, 20])
        {
            Do(_ =>
            {
                GameData.Inst().SetCurrentLevelIndex(level - 1);
                Game.ReloadLevel();
            });
            Wait(0.2f);
            FightFromWave(1, 6f);
            Shot("fire-level-" + level.ToString(CultureInfo.InvariantCulture));
        }

        Do(_ =>
        {
            GameData.Inst().SetCurrentLevelIndex(0);
            Game.ReloadLevel();
        });
        Wait(3.2f);
        Do(_ => Game.GetUiManager()?.SettingsPanel?.Show());
        Wait(0.8f);
        Shot("settings");
        Do(_ => Game.GetUiManager()?.SettingsPanel?.OnCloseClick());

        // the restart button asks before it throws a fight away
        Do(_ => Game.GetUiManager()?.GetGamePanel()?.OnRestartClick());
        Wait(0.6f);
        Shot("restart-question");
        Do(_ => MessageBoxPanel.Instance?.OnCancelClick());

        // a tester's device: the scene is built with the debug panel
        Do(_ =>
        {
            Services.DebugDevice.IsDebugDevice = true;
            Game.ReloadLevel();
        });
        Wait(3.2f);
        Do(_ => Game.GetUiManager()?.DebugPanel?.SetPanelVisible(true));
        Wait(0.6f);
        Shot("debug");
    }

    /// <summary>
    /// Skips the level's waves before <paramref name="wave"/> (0-based; at most up to the last one),
    /// places three items from the shop row, presses FIGHT and lets the fight run for <paramref name="seconds"/>.
    /// </summary>
    private void FightFromWave(int wave, float seconds)
    {
        Do(_ =>
        {
            var waves = Game.GetCurrentLevelInfo()!.Waves;
            int skip = Math.Min(wave, waves.Count - 1);
            Game.GetSessionData().WaveIndex = skip;
            waves.RemoveRange(0, skip);
            Game.StartUpgradePhase(first: false);
        });
        Wait(3.2f);
        for (int i = 0; i < 3; i++)
        {
            DragFirstShopItem(release: true);
            Wait(0.6f);
        }

        Do(_ => PressFight());
        Wait(seconds);
    }

    /// <summary>Drags the first item of the shop row onto the free cell nearest the board's middle.</summary>
    private void DragFirstShopItem(bool release)
    {
        Do(_ =>
        {
            var board = Game.GetCellsManager()!;
            if (board.DanglingItems.Count == 0)
            {
                return;
            }

            var item = board.DanglingItems[0];
            _dragFrom = Camera.Main!.WorldToScreen(item.Transform.Position);
            _dragTo = Camera.Main!.WorldToScreen(CentreCell(board) + new Vector3(0.05f, 0.05f, 0f));
            SetPointer(_dragFrom, true);
        });
        for (int i = 1; i <= 20; i++)
        {
            float t = i / 20f;
            Wait(1f / Fps);
            Do(_ => SetPointer(Vector2.Lerp(_dragFrom, _dragTo, t), true));
        }

        Wait(0.3f);
        if (release)
        {
            Do(_ => SetPointer(_dragTo, false));
        }
    }

    /// <summary>The world position of the free playable cell nearest the middle of the board.</summary>
    private static Vector3 CentreCell(CellsManager board)
    {
        var (min, max) = board.GridBounds;
        var local = (min + max) / 2f;
        var world = board.Transform.TransformPoint(new Vector3(local.X, local.Y, 0f));
        var middle = new Vector2(world.X, world.Y);
        Vector3 best = board.Transform.Position;
        float bestDistance = float.MaxValue;
        for (int q = 0; q < board.Width; q++)
        {
            for (int r = 0; r < board.Height; r++)
            {
                var cell = new HexCoord(q, r);
                if (board.CheckStones(cell) || board.GetCell(cell) is not null)
                {
                    continue;
                }

                var p = board.GetCellWorldPosition(cell);
                float d = Vector2.DistanceSquared(new Vector2(p.X, p.Y), middle);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = p;
                }
            }
        }

        return best;
    }

    private static void PressFight()
    {
        var button = Game.GetUiManager()?.GetUpgradePanel()?.ButtonClose;
        button?.Click();
    }

    private void SetPointer(Vector2 screen, bool held)
    {
        _pointer = screen;
        _held = held;
    }

    /// <summary>Runs the actions due at a frame, then sets the tour's pointer (the host calls this before each frame).</summary>
    public override void BeforeFrame(EngineContext engine, int frame)
    {
        base.BeforeFrame(engine, frame);

        // the tour's pointer, not the window's mouse, is the finger
        engine.Input.SetPointer(_pointer, _held);
    }
}
