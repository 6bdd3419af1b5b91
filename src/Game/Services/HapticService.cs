namespace Services;

// Placeholder until haptics land: every pattern is accepted and does nothing.
public static class HapticService
{
    public static bool IsHapticEnabled() => false;

    public static void MakeButtonHaptic()
    {
    }

    public static void MakeLight()
    {
    }

    public static void MakeMedium()
    {
    }

    public static void MakeHeavy()
    {
    }

    public static void MakeExplosion()
    {
    }

    public static void MakeWarning()
    {
    }
}
