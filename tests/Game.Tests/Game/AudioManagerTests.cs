/*
 * Runs the game headlessly and checks which clips the AudioManager plays, when, and at what volume
 * and pitch. A test usually starts a scene, fetches the live manager through the harness, clears
 * the recorded output so that start-up sounds don't count, makes its calls and then reads the
 * recording. Frames advance when a test steps the harness, so spacing and delays are given in
 * frames or seconds. The music tests go further: they swap the audio output, or replace the
 * manager's clip, loader and builder, to control when music becomes available.
 */
using Data;
using Engine.Timing;
using Game.Tests.Game.UI;
using Starhive.Testing;

namespace Game.Tests.Game;

public sealed class AudioManagerTests
{
    /// <summary>
    /// Object identity and the play count work together here: the same instance shows that the
    /// manager was kept, and a single recorded "music" start shows that the source kept playing.
    /// IsPlaying alone would also be true after a stop and restart.
    /// </summary>
    [Fact]
    public void OneManagerOutlivesSceneLoadsAndItsMusicPlaysOnWithoutARestart()
    {
        using var h = FeelScene.Start();
        var first = h.Sound();
        Assert.True(first.MusicSource!.IsPlaying);

        h.Game.ReloadLevel();
        h.Step(3);
        Assert.Same(first, AudioManager.Instance);
        // The property pattern fails both for objects without the component (null) and for
        // destroyed managers, so a duplicate that destroyed itself during the reload isn't counted
        // even if it is still listed.
        int alive = h.Engine.Objects.Objects.Count(o => o.GetComponent<AudioManager>() is { IsDestroyed: false });
        Assert.Equal(1, alive);
        Assert.True(first.MusicSource.IsPlaying);
        Assert.Equal(1, h.Plays("music"));
    }

    /// <summary>
    /// The frame numbers are absolute, at 60 frames a second. In { 0, 7, 14 } each call comes 7 /
    /// 60 = 0.117 s after the last sound, so three play. At time scale 0.25 those 7 frames are only
    /// 0.029 s of game time and must still count as enough; at scale 4, 5 frames are 0.33 s of game
    /// time but 0.083 s of real time, which is too little.
    /// </summary>
    [Theory]
    [InlineData(1f, new[] { 0, 3, 5 }, 1)] // 0, 0.05 and 0.083 s: one sound
    [InlineData(1f, new[] { 0, 3, 7 }, 2)] // the third comes 0.117 s after the first
    [InlineData(1f, new[] { 0, 7, 14 }, 3)]
    [InlineData(0.25f, new[] { 0, 7 }, 2)] // real time counts, not slowed game time
    [InlineData(4f, new[] { 0, 3, 5 }, 1)]
    public void SpawnSoundsAreAtLeastATenthOfARealSecondApart(float timeScale, int[] frames, int sounds)
    {
        using var h = FeelScene.Start();
        var audio = h.Sound();
        h.Audio().Clear();
        Time.TimeScale = timeScale;
        int frame = 0;
        foreach (int at in frames)
        {
            // Steps only the difference from the previous call, which turns absolute frames into
            // waits: 0, 3, 7 becomes 0, 3 and 4 steps.
            h.Step(at - frame);
            frame = at;
            audio.PlayEnemySpawn(1f);
        }

        Assert.Equal(sounds, h.Plays("enemy-spawn"));
    }

    /// <summary>
    /// The delays 0, 0.03 and 0.06 s put the last release 0.06 s after the first, inside the 0.1 s
    /// gap. This covers the path from a wave's groups to the sound, where the previous test calls
    /// the manager directly.
    /// </summary>
    [Fact]
    public void ThreeGroupsReleasedWithinATenthOfASecondMakeOneSpawnSound()
    {
        const string group = "-Enemy\nred\nSize=1x1\nSpawnDelay={0}\n";
        string wave = TestLevels.Board + "#Wave\n"
            + string.Format(System.Globalization.CultureInfo.InvariantCulture, group, "0")
            + string.Format(System.Globalization.CultureInfo.InvariantCulture, group, "0.03")
            + string.Format(System.Globalization.CultureInfo.InvariantCulture, group, "0.06");
        using var h = FeelScene.Start(wave, TestLevels.Waves(1));
        // Counting the releases guards the result: a single sound means something only once all
        // three groups have really spawned.
        int groups = 0;
        h.Game.GetBattleManager()!.GroupSpawned += (_, _) => groups++;
        h.WaitForUpgradePanel();
        h.PressFight();
        h.RunUntil(() => groups == 3, 3f, "the three groups");

        Assert.Equal(1, h.Plays("enemy-spawn"));
    }

    [Fact]
    public void WithSoundOffNoEffectPlaysAndTheMusicIsUnaffected()
    {
        using var h = FeelScene.Start();
        var audio = h.Sound();
        GameData.Inst().GetSettings().ToggleSound();
        // The music is stopped before the recording is cleared, so the later PlayMusic has to
        // start it anew and leaves the one entry the assertion expects.
        audio.StopMusic();
        h.Audio().Clear();

        AudioManager.PlayClick();
        audio.PlayEnemySpawn(1f);
        audio.PlayGetDamage(1f);
        audio.PlayEnemyDeath(0.3f);
        audio.PlayFail(1f);
        audio.PlayWin();
        audio.PlaySound(audio.TouchAudioSource, audio.TouchDown, 1.2888889f, 0.8f);
        audio.PlaySound(audio.TouchAudioSource, audio.TouchUp, 1.2888889f, 0.6f);
        audio.PlayMusic();
        h.Step();

        Assert.Equal(["music"], h.Audio().Played.Select(p => p.Clip));
        Assert.True(audio.MusicSource!.IsPlaying);
    }

    /// <summary>
    /// The expected volume is the source's own volume times the factor of the call. The touch
    /// factor of 1.2888889 must arrive unclamped although it is above 1, and the click brings its
    /// own factor of 0.8 and pitch of 0.85. The list also fixes the order, which is that of the
    /// calls.
    /// </summary>
    [Fact]
    public void EffectsPlayOnTheirSourcesAtTheirVolumesAndPitches()
    {
        using var h = FeelScene.Start();
        var audio = h.Sound();
        h.Audio().Clear();
        AudioManager.PlayClick();
        audio.PlayEnemyDeath(0.3f);
        audio.PlayFail(1f);
        audio.PlayWin();
        audio.PlaySound(audio.TouchAudioSource, audio.TouchUp, 1.2888889f, 0.6f);

        float main = audio.AudioSourceDefault!.Volume;
        float touch = audio.TouchAudioSource!.Volume;
        float win = audio.WinSoundSource!.Volume;
        // Only the part before the first hyphen is kept, because a death can play any of
        // "enemy-death-1" to "enemy-death-3" and the exact clip can't be predicted.
        var played = h.Audio().Played.Select(p => (p.Clip.Split('-')[0], p.Volume, p.Pitch, p.OneShot)).ToList();
        Assert.Equal(
            [
                ("click", main * 0.8f, 0.85f, true),
                ("enemy", main * 0.3f, 1f, true),
                ("fail", main, 1f, true),
                ("win", win * 0.5f, 1f, true),
                ("touch", touch * 1.2888889f, 0.6f, true),
            ],
            played);
    }

    [Fact]
    public void HitsAndDeathsPickEveryVariantAndHitsIgnoreTheirVolumeArgument()
    {
        using var h = FeelScene.Start();
        var audio = h.Sound();
        h.Audio().Clear();
        // Forty rounds make a missing variant very unlikely: with even, independent picks among
        // three, a given one is absent with a chance of (2/3)^40, about 1 in 11 million.
        for (int i = 0; i < 40; i++)
        {
            audio.PlayGetDamage(0.1f);
            audio.PlayEnemyDeath(0.3f);
        }

        var played = h.Audio().Played;
        Assert.Equal(["get-damage-1", "get-damage-2", "get-damage-3"], played.Where(p => p.Clip.StartsWith("get-damage", StringComparison.Ordinal)).Select(p => p.Clip).Distinct().Order());
        Assert.Equal(["enemy-death-1", "enemy-death-2", "enemy-death-3"], played.Where(p => p.Clip.StartsWith("enemy-death", StringComparison.Ordinal)).Select(p => p.Clip).Distinct().Order());
        float main = audio.AudioSourceDefault!.Volume;
        // The hits were asked for at 0.1 but must be heard at 0.8 of the source's volume, so a
        // change that starts to honour the argument fails here.
        Assert.All(played.Where(p => p.Clip.StartsWith("get-damage", StringComparison.Ordinal)), p => Assert.Equal(main * 0.8f, p.Volume));
    }

    /// <summary>
    /// Each level has a single wave, so clearing it wins the level. The recording isn't cleared,
    /// which is why "music" counts 1 for the first level plus 1 for the second.
    /// </summary>
    [Fact]
    public void MusicStopsWhenALevelIsWonAndStartsAgainWithTheNextLevel()
    {
        using var h = FeelScene.Start(TestLevels.Waves(1), TestLevels.Waves(1));
        var audio = h.Sound();
        Assert.True(audio.AllowGameplayMusic);
        h.ClearWave();
        h.Seconds(1.5f);
        Assert.False(audio.MusicSource!.IsPlaying);
        Assert.False(audio.AllowGameplayMusic);
        Assert.Equal(1, h.Plays("win"));

        h.Game.GetUiManager()!.GetWinPanelNormalMode()!.OnNextClick();
        h.Seconds(1f);
        Assert.Equal("Level 2", h.Game.GetLevelName());
        Assert.True(audio.MusicSource.IsPlaying);
        Assert.Equal(2, h.Plays("music"));
    }

    [Fact]
    public void MusicSwitchedOffStaysOffAcrossLevelsAndTheGameplayFlagIsNotRaised()
    {
        using var h = FeelScene.Start();
        GameData.Inst().GetSettings().ToggleMusic();
        // Music is stopped by hand after the setting is switched off, so that the reload is what
        // could start it again. Two seconds leave time for a late start to show.
        h.Sound().StopMusic();
        h.Game.ReloadLevel();
        h.Seconds(2f);

        Assert.False(h.Sound().MusicSource!.IsPlaying);
        Assert.False(h.Sound().AllowGameplayMusic);
    }

    /// <summary>
    /// The builder only counts its calls and never delivers a clip. With sound available it is
    /// asked once in the first three frames and not again after the reload; with a silent output it
    /// isn't asked at all; when the recording output returns, the request comes in the frames after
    /// that.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1)]
    [InlineData(true, false, 0)] // a window without a sound device: nobody would hear it
    [InlineData(true, true, 1)] // silent for the first frames, until the device opens
    public void TheMusicIsBuiltOnceOnTheFirstFrameItCanBeHeard(bool silent, bool deviceLater, int builds)
    {
        using var h = new GameHarness(levels: TestLevels.Catalogue([TestLevels.Waves(2)]));
        var recording = h.Engine.Audio.Output;
        if (silent)
        {
            h.Engine.Audio.Output = new Engine.Audio.SilentAudioOutput();
        }

        var audio = h.Sound();

        // as before the synthesized loop is ready: nothing to play yet
        audio.Music = null;
        audio.MusicSource!.Clip = null;
        audio.MusicLoader = () => null;
        int asked = 0;
        audio.MusicBuilder = () => asked++;
        h.Step(3);
        if (deviceLater)
        {
            h.Engine.Audio.Output = recording;
        }

        h.Game.ReloadLevel();
        h.Step(3);

        Assert.Equal(builds, asked);
    }

    [Fact]
    public void ASecondManagerThatGoesOnWakingBuildsNoMusicInASilentWindow()
    {
        // every scene load makes a manager that destroys itself on waking, since one is kept; it
        // still gets the frame's update, and must not build half a minute of samples for nobody
        using var h = new GameHarness(levels: TestLevels.Catalogue([TestLevels.Waves(2)]));
        h.Engine.Audio.Output = new Engine.Audio.SilentAudioOutput();
        var kept = h.Sound();
        int asked = 0;
        // Both managers add to the same counter, so a zero at the end clears the kept one and the
        // duplicate together.
        kept.MusicBuilder = () => asked++;

        var second = new Engine.Objects.GameObject("another audio").AddComponent<AudioManager>();
        second.MusicBuilder = () => asked++;
        h.Step(3);

        Assert.True(second.IsDestroyed);
        Assert.Same(kept, AudioManager.Instance);
        Assert.Equal(0, asked);
    }

    /// <summary>
    /// A request to play must be remembered while no clip exists. The loader reads the captured
    /// variable on each call, so it returns null until the test assigns the clip, and one step
    /// later the music has to run without a second PlayMusic.
    /// </summary>
    [Fact]
    public void MusicThatIsStillBeingBuiltStartsOnceItIsReady()
    {
        using var h = FeelScene.Start();
        var audio = h.Sound();
        audio.StopMusic();
        // Both the source's clip and the manager's Music are emptied; with either left in place
        // the manager could play without asking the loader.
        audio.MusicSource!.Clip = null;
        audio.Music = null;
        var late = new Engine.Audio.AudioClip("late-music", new float[44100]);
        Engine.Audio.AudioClip? built = null;
        audio.MusicLoader = () => built;

        audio.PlayMusic();
        h.Step(2);
        Assert.False(audio.MusicSource.IsPlaying);

        built = late;
        h.Step();
        Assert.True(audio.MusicSource.IsPlaying);
        Assert.Equal(1, h.Plays("late-music"));
    }
}
