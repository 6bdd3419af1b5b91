using System.Reflection;

namespace Engine.Replays;

/// <summary>
/// An engine's replay parts: the recorder of this session (if any), the playback that drives it
/// instead (if any) and the game's own state for the checksum. Outside answers reach the game
/// through the main-thread dispatcher, which names each one by <see cref="KeyOf(MethodInfo)"/>
/// and tells the recorder, or asks the playback which ones to run in this frame.
/// </summary>
public sealed class ReplayHub
{
    internal ReplayHub()
    {
    }

    public ReplayRecorder? Recorder { get; set; }

    public ReplayPlayback? Playback { get; set; }

    public IReplayStateSource? StateSource { get; set; }

    /// <summary>
    /// Names the code an answer runs: the method's metadata token mixed with its module's version
    /// id. It is the same on every run of one build (the only build a replay plays on).
    /// </summary>
    public static int KeyOf(MethodInfo method)
    {
        ArgumentNullException.ThrowIfNull(method);
        return Mix(method.MetadataToken, method.Module.ModuleVersionId);
    }

    /// <summary>Names a routine by its iterator's type (see <see cref="KeyOf(MethodInfo)"/>).</summary>
    public static int KeyOf(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return Mix(type.MetadataToken, type.Module.ModuleVersionId);
    }

    private static int Mix(int token, Guid module) => unchecked((token * 31) + module.GetHashCode());
}
