namespace Content.Audio;

/// <summary>
/// The game's sound effects, each a short recipe over the synth parts. Every recipe returns mono
/// samples at <see cref="Signal.SampleRate"/>, peaking below 1, starting and ending at rest.
/// </summary>
public static class EffectRecipes
{
    private const int Rate = Signal.SampleRate;

    /// <summary>A soft, round pop for buttons: a sine that drops quickly in pitch, with a breath of air on the attack.</summary>
    public static float[] Click()
    {
        var s = new float[Signal.Samples(0.07)];
        var phase = new Phase(0.0);
        var noise = new WhiteNoise(11);
        var air = default(OnePole);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double f = Envelope.Glide(t, 1150.0, 430.0, 0.03);
            float body = Oscillator.Sine(phase.Advance(f, Rate)) * Envelope.AttackDecay(t, 0.0015, 0.014);
            float breath = air.LowPass(noise.Next(), 3500.0, Rate) * Envelope.Decay(t, 0.003);
            s[i] = body + (breath * 0.6f);
        }

        return Signal.FinishOneShot(s, 0.8f);
    }

    /// <summary>A dry, bright tick for picking an item up.</summary>
    public static float[] TouchDown()
    {
        var s = new float[Signal.Samples(0.05)];
        var a = new Phase(0.0);
        var b = new Phase(0.25);
        var noise = new WhiteNoise(23);
        var hiss = default(OnePole);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            float tone = (Oscillator.Sine(a.Advance(2600.0, Rate)) * 0.7f) + (Oscillator.Sine(b.Advance(4150.0, Rate)) * 0.35f);
            float snap = hiss.HighPass(noise.Next(), 2000.0, Rate) * Envelope.Decay(t, 0.0018);
            s[i] = (tone * Envelope.AttackDecay(t, 0.0006, 0.0065)) + (snap * 0.8f);
        }

        return Signal.FinishOneShot(s, 0.75f);
    }

    /// <summary>A woody clack for setting an item down: two inharmonic knocks and a short burst of filtered noise.</summary>
    public static float[] TouchUp()
    {
        var s = new float[Signal.Samples(0.1)];
        var low = new Phase(0.0);
        var high = new Phase(0.1);
        var noise = new WhiteNoise(37);
        var knock = new StateVariableFilter(1500.0, 3.0, Rate);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double drop = Envelope.Glide(t, 1.15, 1.0, 0.02);
            float wood = (Oscillator.Sine(low.Advance(620.0 * drop, Rate)) * Envelope.AttackDecay(t, 0.001, 0.02))
                + (Oscillator.Sine(high.Advance(1180.0 * drop, Rate)) * 0.55f * Envelope.AttackDecay(t, 0.001, 0.011));
            knock.Process(noise.Next());
            s[i] = wood + (knock.Band * 0.9f * Envelope.Decay(t, 0.006));
        }

        return Signal.FinishOneShot(s, 0.8f);
    }

    /// <summary>A short whoosh as a group of enemies warps in: noise swept upwards through a resonant band, with a faint rising tone.</summary>
    public static float[] EnemySpawn()
    {
        double length = 0.5;
        var s = new float[Signal.Samples(length)];
        var noise = new WhiteNoise(53);
        var band = default(StateVariableFilter);
        var tone = new Phase(0.0);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            if ((i & 31) == 0)
            {
                band.Tune(Envelope.Glide(t, 320.0, 3400.0, length), 2.2, Rate);
            }

            band.Process(noise.Next());
            float swell = Envelope.Swell(t, length, 0.62);
            float rise = Oscillator.Sine(tone.Advance(Envelope.Glide(t, 180.0, 720.0, length), Rate)) * 0.12f;
            s[i] = (band.Band + rise) * swell;
        }

        return Signal.FinishOneShot(s, 0.7f);
    }

    /// <summary>
    /// A hit: a pulse that drops in pitch with a burst of dark noise, slightly saturated.
    /// <paramref name="variant"/> 0 to 2 changes the pitch, the tone and the grit.
    /// </summary>
    public static float[] GetDamage(int variant)
    {
        (double pitch, double duty, float grit, uint seed) = variant switch
        {
            0 => (520.0, 0.5, 0.6f, 71u),
            1 => (430.0, 0.3, 0.8f, 73u),
            _ => (640.0, 0.42, 0.5f, 79u),
        };
        double length = 0.18 + (variant * 0.015);
        var s = new float[Signal.Samples(length)];
        var phase = new Phase(0.0);
        var noise = new WhiteNoise(seed);
        var dark = default(OnePole);
        var tone = default(OnePole);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double f = Envelope.Glide(t, pitch, pitch * 0.32, 0.12);
            float buzz = tone.LowPass(Oscillator.Pulse(phase.Advance(f, Rate), phase.Step, duty), 2600.0, Rate);
            float burst = dark.LowPass(noise.Next(), 2800.0, Rate) * grit * Envelope.Decay(t, 0.025);
            s[i] = (buzz * Envelope.AttackDecay(t, 0.002, 0.05)) + burst;
        }

        Signal.SoftClip(s, 1.8f);
        return Signal.FinishOneShot(s, 0.85f);
    }

    /// <summary>
    /// An enemy blowing up: a crunchy noise burst whose colour darkens and whose grain coarsens as
    /// it falls, over a sine boom dropping in pitch. <paramref name="variant"/> 0 to 2 sets size and character.
    /// </summary>
    public static float[] EnemyDeath(int variant)
    {
        (double length, double boomFrom, double tau, double cutFrom, uint seed) = variant switch
        {
            0 => (0.5, 170.0, 0.12, 7000.0, 101u),
            1 => (0.62, 130.0, 0.16, 5200.0, 103u),
            _ => (0.42, 210.0, 0.1, 8500.0, 107u),
        };
        var s = new float[Signal.Samples(length)];
        var noise = new WhiteNoise(seed);
        var filter = default(StateVariableFilter);
        var boom = new Phase(0.0);
        float held = 0f;
        int hold = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            if ((i & 31) == 0)
            {
                filter.Tune(Envelope.Glide(t, cutFrom, 260.0, length * 0.8), 1.1, Rate);
            }

            // sample-and-hold decimation: the grain gets coarser as the blast dies away
            int holdLength = 1 + (int)(t / length * 9.0);
            if (hold-- <= 0)
            {
                held = noise.Next();
                hold = holdLength;
            }

            filter.Process(held);
            float crunch = filter.Low * Envelope.AttackDecay(t, 0.002, tau);
            float thump = Oscillator.Sine(boom.Advance(Envelope.Glide(t, boomFrom, 38.0, length * 0.6), Rate)) * Envelope.AttackDecay(t, 0.003, tau * 1.3);
            s[i] = (crunch * 1.2f) + (thump * 0.9f);
        }

        Signal.SoftClip(s, 2.2f);
        return Signal.FinishOneShot(s, 0.9f);
    }

    /// <summary>The level is lost: a detuned, wobbling buzz sliding down two octaves while its filter closes.</summary>
    public static float[] Fail()
    {
        double length = 1.35;
        var s = new float[Signal.Samples(length)];
        var a = new Phase(0.0);
        var b = new Phase(0.37);
        var sub = new Phase(0.0);
        var filter = default(StateVariableFilter);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double f = Envelope.Glide(t, 392.0, 92.0, length * 0.9);
            double wobble = 1.0 + (0.018 * Math.Sin(2.0 * Math.PI * 6.5 * t));
            if ((i & 31) == 0)
            {
                filter.Tune(Envelope.Glide(t, 3200.0, 420.0, length), 1.6, Rate);
            }

            float raw = (Oscillator.Saw(a.Advance(f * wobble, Rate), a.Step) * 0.5f)
                + (Oscillator.Saw(b.Advance(f * wobble * 1.012, Rate), b.Step) * 0.5f)
                + (Oscillator.Pulse(sub.Advance(f * 0.5, Rate), sub.Step, 0.5) * 0.35f);
            filter.Process(raw);
            float tremolo = 0.75f + (0.25f * (float)Math.Sin(2.0 * Math.PI * 9.0 * t));
            s[i] = filter.Low * tremolo * Envelope.Adsr(t, 0.012, 0.2, 0.8, 0.35, length - 0.35);
        }

        return Signal.FinishOneShot(s, 0.8f);
    }

    /// <summary>The level is won: a glockenspiel arpeggio climbing two octaves, a shimmering chord and rising sparkles.</summary>
    public static float[] Win()
    {
        double length = 1.9;
        var s = new float[Signal.Samples(length)];
        int[] notes = [72, 76, 79, 84, 88, 91];
        for (int n = 0; n < notes.Length; n++)
        {
            Bell(s, n * 0.085, Pitch.Hz(notes[n]), 0.55 + (n * 0.06), 0.55f + (n * 0.05f));
        }

        Shimmer(s, 0.3, length, [84, 88, 91]);
        Sparkles(s, 0.35, length - 0.2, 131u);
        return Signal.FinishOneShot(s, 0.85f);
    }

    /// <summary>An upgrade is bought: two quick bells a fifth apart, a bright chord over them and a few sparkles.</summary>
    public static float[] Upgrade()
    {
        double length = 0.75;
        var s = new float[Signal.Samples(length)];
        Bell(s, 0.0, Pitch.Hz(79), 0.25, 0.6f);
        Bell(s, 0.07, Pitch.Hz(86), 0.4, 0.7f);
        Shimmer(s, 0.1, length - 0.05, [86, 91, 95]);
        Sparkles(s, 0.12, length - 0.15, 211u);
        return Signal.FinishOneShot(s, 0.8f);
    }

    /// <summary>A buy that the gems do not reach: a short low buzz falling a semitone.</summary>
    public static float[] Denied()
    {
        double length = 0.22;
        var s = new float[Signal.Samples(length)];
        var phase = new Phase(0.0);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double frequency = Pitch.Hz(45) * (1.0 - (0.06 * t / length));
            s[i] = Oscillator.Triangle(phase.Advance(frequency, Rate)) * Envelope.AttackDecay(t, 0.004, 0.08) * 0.5f;
        }

        return Signal.FinishOneShot(s, 0.6f);
    }

    /// <summary>A struck bar: a sine with bright overtones that die faster than the fundamental.</summary>
    private static void Bell(float[] s, double start, double frequency, double tau, float gain)
    {
        int from = Signal.Samples(start);
        var p1 = new Phase(0.0);
        var p2 = new Phase(0.0);
        var p3 = new Phase(0.0);
        for (int i = from; i < s.Length; i++)
        {
            double t = (i - from) / (double)Rate;
            float v = (Oscillator.Sine(p1.Advance(frequency, Rate)) * Envelope.AttackDecay(t, 0.002, tau))
                + (Oscillator.Sine(p2.Advance(frequency * 2.0, Rate)) * 0.35f * Envelope.AttackDecay(t, 0.002, tau * 0.4))
                + (Oscillator.Sine(p3.Advance(frequency * 3.01, Rate)) * 0.15f * Envelope.AttackDecay(t, 0.001, tau * 0.2));
            s[i] += v * gain * 0.4f;
        }
    }

    /// <summary>A held chord with a fast flutter, swelling in and fading out.</summary>
    private static void Shimmer(float[] s, double start, double end, int[] notes)
    {
        int from = Signal.Samples(start);
        int to = Math.Min(Signal.Samples(end), s.Length);
        var phases = new Phase[notes.Length];
        for (int i = from; i < to; i++)
        {
            double t = (i - from) / (double)Rate;
            double span = (to - from) / (double)Rate;
            float flutter = 0.6f + (0.4f * (float)Math.Sin(2.0 * Math.PI * 13.0 * t));
            float v = 0f;
            for (int n = 0; n < notes.Length; n++)
            {
                v += Oscillator.Triangle(phases[n].Advance(Pitch.Hz(notes[n]) * (1.0 + (0.003 * n)), Rate));
            }

            s[i] += v / notes.Length * flutter * Envelope.Swell(t, span, 0.35) * 0.22f;
        }
    }

    /// <summary>Tiny high blips, more of them and higher as time goes on.</summary>
    private static void Sparkles(float[] s, double start, double end, uint seed)
    {
        var random = new WhiteNoise(seed);
        double t = start;
        while (t < end)
        {
            double progress = (t - start) / (end - start);
            double frequency = 2600.0 + (2800.0 * progress) + (600.0 * random.Next());
            int from = Signal.Samples(t);
            var phase = new Phase(0.0);
            int count = Math.Min(Signal.Samples(0.09), s.Length - from);
            for (int i = 0; i < count; i++)
            {
                double u = i / (double)Rate;
                s[from + i] += Oscillator.Sine(phase.Advance(frequency, Rate)) * Envelope.AttackDecay(u, 0.002, 0.02) * 0.12f;
            }

            t += 0.07 - (0.04 * progress) + (0.015 * random.Next());
        }
    }
}
