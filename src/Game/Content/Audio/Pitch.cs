namespace Content.Audio;

/// <summary>Note numbers (69 = A4 = 440 Hz, 60 = middle C) to frequencies.</summary>
public static class Pitch
{
    public static double Hz(double note) => 440.0 * Math.Pow(2.0, (note - 69.0) / 12.0);
}
