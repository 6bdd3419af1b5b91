namespace Services;

/// <summary>
/// Whether this device belongs to a tester: only then does the game build its debug panel. Set from
/// the command line (<c>--debug-device</c>) and, once the publisher's back-end answers, from its
/// debug-device flag; the command line stays an override. One flag per thread, like the other
/// singletons, so that parallel headless games do not share it.
/// </summary>
public static class DebugDevice
{
    [ThreadStatic]
    private static bool _isDebugDevice;

    public static bool IsDebugDevice
    {
        get => _isDebugDevice;
        set => _isDebugDevice = value;
    }
}
