namespace Content.Audio;

/// <summary>
/// The game's music: a bright 16-bar loop at 120 beats a minute in C major (C G Am F C G F G,
/// twice) — a pumping eighth-note bass, a sixteenth-note arpeggio with echoes, soft detuned pads,
/// a light four-on-the-floor beat, and in the second half a lead melody over busier hats. Every
/// layer is written into a <see cref="LoopBuffer"/>, so tails ringing past the last bar land at
/// the start and the loop point cannot be heard.
/// </summary>
public static class MusicTrack
{
    public const double Bpm = 120.0;
    public const int Bars = 16;
    public const int BeatsPerBar = 4;

    /// <summary>The loudest sample of the finished loop: music stays under the effects.</summary>
    public const float MasterPeak = 0.7f;

    private const int Rate = Signal.SampleRate;
    private const double Beat = 60.0 / Bpm;

    /// <summary>Samples in one pass of the loop.</summary>
    public static int LoopSamples => Signal.Samples(Bars * BeatsPerBar * Beat);

    private static readonly Chord[] Progression =
    [
        new(36, [60, 64, 67], [72, 76, 79, 84]), // C
        new(43, [59, 62, 67], [71, 74, 79, 83]), // G
        new(45, [60, 64, 69], [72, 76, 81, 84]), // Am
        new(41, [60, 65, 69], [72, 77, 81, 84]), // F
        new(36, [60, 64, 67], [72, 76, 79, 84]), // C
        new(43, [59, 62, 67], [71, 74, 79, 83]), // G
        new(41, [60, 65, 69], [72, 77, 81, 84]), // F
        new(43, [59, 62, 67], [71, 74, 79, 83]), // G
    ];

    // the second half's tune: (bar, beat in bar, length in beats, note)
    private static readonly (int Bar, double At, double Beats, int Note)[] Melody =
    [
        (8, 0, 1, 76), (8, 1, 1, 79), (8, 2, 2, 84),
        (9, 0, 1, 83), (9, 1, 0.5, 81), (9, 1.5, 0.5, 79), (9, 2, 2, 74),
        (10, 0, 1.5, 84), (10, 1.5, 0.5, 83), (10, 2, 1, 81), (10, 3, 1, 76),
        (11, 0, 1, 77), (11, 1, 1, 81), (11, 2, 1, 84), (11, 3, 1, 81),
        (12, 0, 1.5, 79), (12, 1.5, 0.5, 76), (12, 2, 1, 79), (12, 3, 1, 84),
        (13, 0, 2, 86), (13, 2, 1, 83), (13, 3, 1, 79),
        (14, 0, 1, 81), (14, 1, 1, 84), (14, 2, 1, 77), (14, 3, 1, 81),
        (15, 0, 2, 79), (15, 2, 1, 83), (15, 3, 1, 86),
    ];

    private static readonly int[] BassSteps = [0, 0, 12, 0, 0, 0, 12, 7];
    private static readonly int[] ArpSteps = [0, 1, 2, 3, 1, 2, 3, 2, 0, 1, 2, 3, 1, 2, 3, 2];

    /// <summary>Renders the whole loop (about a second of work: build it off the main thread).</summary>
    public static float[] Render()
    {
        int n = LoopSamples;

        // one layer at a time in one scratch buffer, mixed in the same order as ever: the loop comes
        // out the same with two buffers alive instead of six (each is half a minute of samples)
        var mix = new LoopBuffer(n);
        var layer = new LoopBuffer(n);
        for (int bar = 0; bar < Bars; bar++)
        {
            foreach (int note in Progression[bar % Progression.Length].Pad)
            {
                Pad(layer, BarStart(bar), BeatsPerBar * Beat, note);
            }
        }

        Pump(layer, 0.4f);
        mix.Mix(layer, 0.3f);
        layer.Clear();
        for (int bar = 0; bar < Bars; bar++)
        {
            var chord = Progression[bar % Progression.Length];
            for (int step = 0; step < BassSteps.Length; step++)
            {
                float accent = step % 2 == 0 ? 1f : 0.8f;
                Bass(layer, BarStart(bar) + (step * Beat / 2.0), 0.2, chord.Root + BassSteps[step], accent);
            }
        }

        Pump(layer, 0.3f);
        mix.Mix(layer, 0.5f);
        layer.Clear();
        for (int bar = 0; bar < Bars; bar++)
        {
            var chord = Progression[bar % Progression.Length];
            bool second = bar >= Bars / 2;
            for (int step = 0; step < ArpSteps.Length; step++)
            {
                int note = chord.Arp[ArpSteps[step]] + (second && step >= 12 ? 12 : 0);
                float accent = step % 4 == 0 ? 1f : 0.7f;
                Arp(layer, BarStart(bar) + (step * Beat / 4.0), note, accent);
            }
        }

        layer.Echo(Signal.Samples(Beat * 0.75), 0.38f, 2);
        mix.Mix(layer, 0.22f);
        layer.Clear();
        for (int bar = 0; bar < Bars; bar++)
        {
            Beats(layer, BarStart(bar), bar >= Bars / 2, fill: bar % 8 == 7);
        }

        mix.Mix(layer, 0.6f);
        layer.Clear();
        foreach (var (bar, at, beats, note) in Melody)
        {
            Lead(layer, ((bar * BeatsPerBar) + at) * Beat, beats * Beat * 0.92, note);
        }

        layer.Echo(Signal.Samples(Beat * 0.75), 0.25f, 1);
        mix.Mix(layer, 0.26f);

        var samples = mix.Samples;
        Signal.RemoveDc(samples);
        Signal.Normalize(samples, 1f);
        Signal.SoftClip(samples, 1.1f);
        Signal.RemoveDc(samples);
        Signal.Normalize(samples, MasterPeak);
        return samples;
    }

    private static double BarStart(int bar) => bar * BeatsPerBar * Beat;

    /// <summary>Three detuned saws through a slowly breathing low-pass; slow attack, long release.</summary>
    private static void Pad(LoopBuffer into, double start, double gate, int note)
    {
        const double release = 0.9;
        int from = Signal.Samples(start);
        int count = Signal.Samples(gate + release);
        double f = Pitch.Hz(note);
        var a = new Phase(0.0);
        var b = new Phase(0.33);
        var c = new Phase(0.66);
        var filter = default(StateVariableFilter);
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)Rate;
            if ((i & 63) == 0)
            {
                // the sweep runs on loop time, four slow breaths per pass
                double loopTime = (from + i) / (double)Rate;
                filter.Tune(1500.0 + (600.0 * Math.Sin(2.0 * Math.PI * loopTime / 8.0)), 0.9, Rate);
            }

            float raw = Oscillator.Saw(a.Advance(f * 0.996, Rate), a.Step)
                + Oscillator.Saw(b.Advance(f, Rate), b.Step)
                + Oscillator.Saw(c.Advance(f * 1.004, Rate), c.Step);
            filter.Process(raw / 3f);
            into.Add(from + i, filter.Low * Envelope.Adsr(t, 0.28, 0.4, 0.75, release, gate) * 0.45f);
        }
    }

    /// <summary>A round synth bass: saw plus sine through a low-pass that opens on each note's attack.</summary>
    private static void Bass(LoopBuffer into, double start, double gate, int note, float accent)
    {
        const double release = 0.05;
        int from = Signal.Samples(start);
        int count = Signal.Samples(gate + release);
        double f = Pitch.Hz(note);
        var saw = new Phase(0.0);
        var sub = new Phase(0.0);
        var filter = default(StateVariableFilter);
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)Rate;
            if ((i & 15) == 0)
            {
                filter.Tune(220.0 + (1500.0 * Envelope.Decay(t, 0.07) * accent), 1.3, Rate);
            }

            filter.Process((Oscillator.Saw(saw.Advance(f, Rate), saw.Step) * 0.6f) + (Oscillator.Sine(sub.Advance(f, Rate)) * 0.7f));
            into.Add(from + i, filter.Low * Envelope.Adsr(t, 0.004, 0.12, 0.65, release, gate) * accent);
        }
    }

    /// <summary>A plucked pulse, softened by a low-pass.</summary>
    private static void Arp(LoopBuffer into, double start, int note, float accent)
    {
        int from = Signal.Samples(start);
        int count = Signal.Samples(0.32);
        double f = Pitch.Hz(note);
        var pulse = new Phase(0.0);
        var tri = new Phase(0.0);
        var soft = default(OnePole);
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)Rate;
            float raw = (Oscillator.Pulse(pulse.Advance(f, Rate), pulse.Step, 0.25) * 0.5f) + (Oscillator.Triangle(tri.Advance(f, Rate)) * 0.5f);
            into.Add(from + i, soft.LowPass(raw, 3800.0, Rate) * Envelope.AttackDecay(t, 0.002, 0.075) * accent);
        }
    }

    /// <summary>A soft lead: triangle and sine with a delayed vibrato.</summary>
    private static void Lead(LoopBuffer into, double start, double gate, int note)
    {
        const double release = 0.18;
        int from = Signal.Samples(start);
        int count = Signal.Samples(gate + release);
        double f = Pitch.Hz(note);
        var tri = new Phase(0.0);
        var sine = new Phase(0.0);
        var soft = default(OnePole);
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)Rate;
            double depth = Math.Clamp((t - 0.15) / 0.25, 0.0, 1.0) * 0.012;
            double wobble = 1.0 + (depth * Math.Sin(2.0 * Math.PI * 5.2 * t));
            float raw = (Oscillator.Triangle(tri.Advance(f * wobble, Rate)) * 0.6f) + (Oscillator.Sine(sine.Advance(f * 2.0 * wobble, Rate)) * 0.25f);
            into.Add(from + i, soft.LowPass(raw, 4200.0, Rate) * Envelope.Adsr(t, 0.012, 0.15, 0.7, release, gate));
        }
    }

    /// <summary>One bar of beat: kick on every beat, clap on two and four, hats on the off-beats (and sixteenths in the second half).</summary>
    private static void Beats(LoopBuffer into, double barStart, bool busy, bool fill)
    {
        for (int beat = 0; beat < BeatsPerBar; beat++)
        {
            double at = barStart + (beat * Beat);
            Kick(into, at);
            if (beat % 2 == 1)
            {
                Clap(into, at, 1f);
            }

            Hat(into, at + (Beat / 2.0), 0.9f);
            if (busy)
            {
                Hat(into, at + (Beat / 4.0), 0.4f);
                Hat(into, at + (Beat * 0.75), 0.45f);
            }
        }

        if (fill)
        {
            for (int i = 1; i < 4; i++)
            {
                Clap(into, barStart + (3 * Beat) + (i * Beat / 4.0), 0.45f + (0.15f * i));
            }
        }
    }

    private static void Kick(LoopBuffer into, double start)
    {
        int from = Signal.Samples(start);
        int count = Signal.Samples(0.38);
        var body = new Phase(0.0);
        var noise = new WhiteNoise((uint)from + 1u);
        var click = default(OnePole);
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)Rate;
            float thump = Oscillator.Sine(body.Advance(Envelope.Glide(t, 155.0, 47.0, 0.07), Rate)) * Envelope.AttackDecay(t, 0.001, 0.15);
            float tick = click.LowPass(noise.Next(), 4000.0, Rate) * Envelope.Decay(t, 0.002) * 0.5f;
            into.Add(from + i, thump + tick);
        }
    }

    private static void Clap(LoopBuffer into, double start, float gain)
    {
        int from = Signal.Samples(start);
        int count = Signal.Samples(0.3);
        var noise = new WhiteNoise((uint)from + 7u);
        var band = new StateVariableFilter(1900.0, 0.9, Rate);
        var tone = new Phase(0.0);
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)Rate;

            // three quick bursts, then the tail
            float bursts = MathF.Max(MathF.Max(Envelope.Decay(t, 0.004), Envelope.Decay(t - 0.011, 0.004)), Envelope.Decay(t - 0.022, 0.085));
            band.Process(noise.Next());
            float body = Oscillator.Sine(tone.Advance(190.0, Rate)) * Envelope.Decay(t, 0.04) * 0.35f;
            into.Add(from + i, ((band.Band * bursts * 1.6f) + body) * gain * 0.55f);
        }
    }

    private static void Hat(LoopBuffer into, double start, float gain)
    {
        int from = Signal.Samples(start);
        int count = Signal.Samples(0.07);
        var noise = new WhiteNoise((uint)from + 13u);
        var high = new StateVariableFilter(7800.0, 0.8, Rate);
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)Rate;
            high.Process(noise.Next());
            into.Add(from + i, high.High * Envelope.AttackDecay(t, 0.0005, 0.022) * gain * 0.35f);
        }
    }

    /// <summary>Ducks a layer on every beat, as if the kick pushed it aside (the loop's beats repeat exactly, so this is seam-safe).</summary>
    private static void Pump(LoopBuffer layer, float depth)
    {
        int beat = Signal.Samples(Beat);
        var s = layer.Samples;
        for (int i = 0; i < s.Length; i++)
        {
            double sinceBeat = (i % beat) / (double)Rate;

            // a few milliseconds to duck, so the gain itself never steps
            float duck = (float)Math.Min(1.0, sinceBeat / 0.005) * Envelope.Decay(sinceBeat, 0.11);
            s[i] *= 1f - (depth * duck);
        }
    }

    private readonly record struct Chord(int Root, int[] Pad, int[] Arp);
}
