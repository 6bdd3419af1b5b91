namespace Engine.Replays;

/// <summary>Adds a game's own simulation state (not its looks) to the once-a-second replay checksum.</summary>
public interface IReplayStateSource
{
    void AddTo(ref StateHash hash);
}
