using Engine;

namespace Services;

/// <summary>
/// Whether this device belongs to a tester: only then does the game build its debug panel. Set from
/// the command line (<c>--debug-device</c>) and, once the publisher's back-end answers, from its
/// debug-device flag; the command line stays an override. One flag per engine, so that parallel
/// headless games do not share it.
/// </summary>
public static class DebugDevice
{
    public static bool IsDebugDevice
    {
        get => EngineContext.CurrentOrNull?.Services.Get<Flag>()?.On ?? false;
        set => EngineContext.Current.Services.GetOrCreate<Flag>().On = value;
    }

    private sealed class Flag
    {
        public bool On;
    }
}
