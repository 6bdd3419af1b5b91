using System.Numerics;
using Engine;
using Engine.Objects;
using Engine.Platform;
using Engine.Rendering;
using Game;
using Scenes;

namespace Starhive.Testing;

/// <summary>
/// The battle with a game loop over one level and no board or UI: the fight's camera, the battle's
/// objects from <see cref="BattleBuilder"/> and a game manager, run through the level start.
/// </summary>
public sealed class BattleScene
{
    private BattleScene(GameManager game, BattleObjects objects)
    {
        Game = game;
        Objects = objects;
    }

    public GameManager Game { get; }

    public BattleObjects Objects { get; }

    /// <summary>Builds the scene in the current engine and runs its first frame.</summary>
    /// <param name="level">The text of the only level.</param>
    /// <param name="name">The name of the level's asset.</param>
    public static BattleScene Build(string level, string name = "Test")
    {
        var engine = EngineContext.Current;
        BattleObjects objects;
        GameManager game;
        using (engine.Objects.Batch())
        {
            // the fight's view: x ±7.7, y from -13.1 to 14.5 on the 540 × 960 screen
            var cameraObject = new GameObject("Camera");
            cameraObject.Transform.Position = new Vector3(0f, 0.7f, -10f);
            cameraObject.AddComponent<Camera>().OrthographicSize = 13.8f;
            objects = BattleBuilder.Build(null);
            game = new GameObject("GameManager").AddComponent<GameManager>();
            game.BattleManager = objects.Battle;
            game.Player = objects.Ship;
            game.Levels = new LevelsConfig { Levels = [new TextAsset(name, level)], DontLoopFirstLevels = 0 };
            objects.Context.Game = game;
        }

        // the level start; its glide of the ship to the board is cut short so that the caller places the ship
        engine.Frame(TestEngine.Frame);
        global::Engine.Tweening.Tweens.KillAll();
        return new BattleScene(game, objects);
    }
}
