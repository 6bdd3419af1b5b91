namespace Engine.Audio;

/// <summary>The engine's sound: which output plays, and a master volume.</summary>
public sealed class AudioSystem
{
    /// <summary>The output; headless runs keep the recording one.</summary>
    public IAudioOutput Output { get; set; } = new RecordingAudioOutput();

    public float MasterVolume { get; set; } = 1f;
}
