/*
 * Measures the generated sound clips by their samples and checks the looping buffer that mixes and
 * echoes sound. The effect tests take a clip name, turn it into a clip through one lookup, and
 * test length, level, rest points and pitch direction with two small signal measures. The music
 * tests check that the loop joins at its seam, stays loud in every bar and comes back as one
 * instance under parallel access. The buffer tests compare wrapped adds and echoes with
 * hand-worked or separately mixed results.
 */
using Content.Audio;
using Engine.Audio;

namespace Game.Tests.Content.Audio;

public sealed class SynthesizedSoundTests
{
    /// <summary>
    /// Each row holds a clip name with its shortest and longest allowed length in seconds. The name
    /// must also equal the clip's own Name.
    /// </summary>
    public static TheoryData<string, double, double> Effects => new()
    {
        { "click", 0.03, 0.12 },
        { "touch-down", 0.02, 0.1 },
        { "touch-up", 0.04, 0.15 },
        { "enemy-spawn", 0.3, 0.8 },
        { "get-damage-1", 0.1, 0.3 },
        { "get-damage-2", 0.1, 0.3 },
        { "get-damage-3", 0.1, 0.3 },
        { "enemy-death-1", 0.3, 0.8 },
        { "enemy-death-2", 0.3, 0.8 },
        { "enemy-death-3", 0.3, 0.8 },
        { "fail", 0.8, 2.0 },
        { "win", 1.0, 2.5 },
    };

    /// <summary>
    /// Variants are searched by name with Single, which throws on no match or on two. A misspelt
    /// name falls through to the last arm and throws there.
    /// </summary>
    private static AudioClip Clip(string name) => name switch
    {
        "click" => GameSounds.Click,
        "touch-down" => GameSounds.TouchDown,
        "touch-up" => GameSounds.TouchUp,
        "enemy-spawn" => GameSounds.EnemySpawn,
        "fail" => GameSounds.Fail,
        "win" => GameSounds.Win,
        _ when name.StartsWith("get-damage-", StringComparison.Ordinal) => GameSounds.GetDamage.Single(c => c.Name == name),
        _ => GameSounds.EnemyDeath.Single(c => c.Name == name),
    };

    /// <summary>Sign changes per second over a stretch: a rough measure of how high a sound sits.</summary>
    private static double CrossingRate(ReadOnlySpan<float> s, int sampleRate)
    {
        // A steady tone crosses zero twice per cycle, so 440 Hz measures about 880 per second. A
        // sample of exactly zero counts as not negative.
        int crossings = 0;
        for (int i = 1; i < s.Length; i++)
        {
            if ((s[i - 1] < 0f) != (s[i] < 0f))
            {
                crossings++;
            }
        }

        return crossings * (double)sampleRate / s.Length;
    }

    private static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float v in s)
        {
            // Widening before the multiplication keeps precision when more than a million squares
            // are summed.
            sum += v * (double)v;
        }

        // The floor of 1 makes an empty stretch measure 0 instead of dividing by zero.
        return Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void EveryEffectIsAudibleUnclippedCentredAndStartsAndEndsAtRest(string name, double shortest, double longest)
    {
        var clip = Clip(name);
        var s = clip.Samples;
        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Length, shortest, longest);
        Assert.All(s, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
        Assert.InRange(Signal.Peak(s), 0.5f, 0.95f);
        // A mean near zero shows that the wave is centred and carries no constant offset.
        Assert.InRange(Math.Abs(s.Average(v => (double)v)), 0.0, 0.005);
        Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, $"{name} starts at {s[0]} and ends at {s[^1]}");
    }

    [Theory]
    [InlineData("win", true)]
    [InlineData("enemy-spawn", true)]
    [InlineData("fail", false)]
    [InlineData("enemy-death-1", false)]
    [InlineData("enemy-death-2", false)]
    [InlineData("enemy-death-3", false)]
    [InlineData("get-damage-1", false)]
    public void RisingSoundsClimbAndFallingSoundsDrop(string name, bool rises)
    {
        var s = Clip(name).Samples.AsSpan();
        // Only the outer thirds are compared; the last slice also takes the samples left over by
        // the division.
        int third = s.Length / 3;
        double early = CrossingRate(s[..third], 44100);
        double late = CrossingRate(s[(2 * third)..], 44100);
        // The change must exceed a fifth: with 1000 crossings per second early, a rising sound
        // needs more than 1200 late.
        Assert.True(rises ? late > early * 1.2 : early > late * 1.2, $"{name}: early {early:F0}/s, late {late:F0}/s");
    }

    [Fact]
    public void VariantsDifferAndEveryBuildIsTheSameSound()
    {
        var damage = GameSounds.GetDamage;
        Assert.Equal(3, damage.Select(c => c.Name).Distinct().Count());
        Assert.False(damage[0].Samples.AsSpan().SequenceEqual(damage[1].Samples));
        Assert.Equal(EffectRecipes.EnemyDeath(2), EffectRecipes.EnemyDeath(2));
        // Click hands out one shared clip, while GetDamage gives a new collection on each read, so
        // its callers cannot compare it by reference.
        Assert.Same(GameSounds.Click, GameSounds.Click);
        Assert.NotSame(GameSounds.GetDamage, GameSounds.GetDamage);
    }

    [Fact]
    public void TheMusicIsOneSeamlessSixteenBarLoopUnderTheEffects()
    {
        var music = GameSounds.Music;
        var s = music.Samples;
        // 32 seconds at 44100 samples per second make 1,411,200 samples.
        Assert.Equal(44100 * 32, s.Length);
        Assert.Equal(MusicTrack.LoopSamples, s.Length);
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        Assert.InRange(Signal.Peak(s), MusicTrack.MasterPeak - 0.01f, MusicTrack.MasterPeak + 1e-4f);
        Assert.InRange(Math.Abs(s.Average(v => (double)v)), 0.0, 1e-4);
        Assert.InRange(Rms(s), 0.08, 0.3);

        // the jump from the last sample back to the first is no bigger than the track's ordinary steps
        var steps = new float[s.Length - 1];
        for (int i = 0; i < steps.Length; i++)
        {
            steps[i] = MathF.Abs(s[i + 1] - s[i]);
        }

        Array.Sort(steps);
        // Taking the 99.9th percentile instead of the maximum leaves out the largest 1,411 of
        // 1,411,199 steps, so a few sharp attacks cannot loosen the limit for the seam.
        float usual = steps[(int)(steps.Length * 0.999)];
        Assert.True(MathF.Abs(s[0] - s[^1]) <= usual, $"seam {MathF.Abs(s[0] - s[^1])} against {usual}");

        // and no bar falls silent
        int bar = s.Length / MusicTrack.Bars;
        for (int b = 0; b < MusicTrack.Bars; b++)
        {
            Assert.InRange(Rms(s.AsSpan(b * bar, bar)), 0.05, 0.35);
        }
    }

    [Fact]
    public void ALoopBufferWrapsTailsAndEchoesRoundItsEnd()
    {
        // With ten slots, position 12 wraps to 2 and -1 wraps to 9, where it adds to the 1 already
        // there and gives 1.25.
        var loop = new LoopBuffer(10);
        loop.Add(9, 1f);
        loop.Add(12, 0.5f);
        loop.Add(-1, 0.25f);
        Assert.Equal([0f, 0f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 1.25f], loop.Samples);

        // The repeats of slot 8 land on 11 and 14, which wrap to 1 and 4, at gains 0.5 and 0.25.
        var echo = new LoopBuffer(10);
        echo.Add(8, 1f);
        echo.Echo(3, 0.5f, 2);
        Assert.Equal([0f, 0.5f, 0f, 0f, 0.25f, 0f, 0f, 0f, 1f, 0f], echo.Samples);
    }

    /// <summary>
    /// The rows cover a short delay, taps that wrap (3 x 450 is 1350, so 350), a delay of exactly
    /// one loop, where the shift is 0, and delays longer than the loop.
    /// </summary>
    [Theory]
    [InlineData(1000, 7, 1)]
    [InlineData(1000, 300, 2)]
    [InlineData(1000, 450, 3)]
    [InlineData(1000, 1000, 1)]
    [InlineData(1000, 1700, 2)]
    public void AnEchoInPlaceGivesTheSameSamplesAsOneMixedFromADryCopy(int length, int delay, int taps)
    {
        // Seeding from the parameters gives each row the same noise on every run.
        var random = new Random(length + delay + taps);
        var echo = new LoopBuffer(length);
        for (int i = 0; i < length; i++)
        {
            echo.Add(i, (float)((random.NextDouble() * 2.0) - 1.0));
        }

        // each repeat read from the untouched loop, one tap after the other
        var dry = (float[])echo.Samples.Clone();
        // Reading from dry while writing to expected keeps one tap's output from feeding the next.
        var expected = (float[])dry.Clone();
        float gain = 1f;
        for (int tap = 1; tap <= taps; tap++)
        {
            gain *= 0.4f;
            // The long product cannot overflow before it is reduced to the loop's length.
            int shift = (int)((long)delay * tap % length);
            for (int i = 0; i < length; i++)
            {
                // The second modulo brings negative positions back into range: i = 0 with shift
                // 300 gives -300, then 700.
                expected[i] += dry[((i - shift) % length + length) % length] * gain;
            }
        }

        echo.Echo(delay, 0.4f, taps);
        // The floats are compared exactly, so a change in Echo that rounds differently can fail
        // here even if it sounds the same.
        Assert.Equal(expected, echo.Samples);
    }

    [Fact]
    public void TheMusicCanBeAskedForFromManyThreadsAndIsBuiltOnce()
    {
        var clips = new AudioClip[8];
        // Even indexes wait on the prepare task and odd ones read the property, so both routes
        // compete. Each iteration writes only its own slot, so the array needs no lock.
        Parallel.For(0, clips.Length, i => clips[i] = i % 2 == 0 ? GameSounds.PrepareMusic().Result : GameSounds.Music);
        Assert.All(clips, c => Assert.Same(clips[0], c));
        Assert.True(GameSounds.IsMusicReady);
    }
}
