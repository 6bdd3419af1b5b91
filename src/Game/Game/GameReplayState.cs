using Engine.Replays;

namespace Game;

/// <summary>
/// The game's part of the replay checksum: the stored level and gems, the level being played
/// (wave, rerolls, coins, phase) and the ship (hit points, shield, position). Nothing of the looks.
/// </summary>
public sealed class GameReplayState : IReplayStateSource
{
    public void AddTo(ref StateHash hash)
    {
        var manager = GameManager.Instance;
        if (manager is null)
        {
            hash.Add(-1);
            return;
        }

        var data = Data.GameData.Inst();
        hash.Add(data.GetCurrentLevelIndex());
        hash.Add(data.GetGems());
        var session = manager.GetSessionData();
        hash.Add(session.LevelIndex);
        hash.Add(session.WaveIndex);
        hash.Add(session.RerollsCount);
        hash.Add(session.CoinsCount);
        hash.Add((int)session.State);
        if (manager.Player is { IsDestroyed: false } player)
        {
            hash.Add(player.PlayerHp);
            hash.Add(player.Shield);
            var position = player.Transform.Position;
            hash.Add(position.X);
            hash.Add(position.Y);
        }
    }
}
