/*
 * Checks that voices without a sound device run out, loop and stop by a clock the test controls.
 * The output is given a closure over the local variable now, so adding to that variable moves time
 * on and nothing has to wait.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>The output of a window without a sound device: voices keep the timing a device gives them.</summary>
public sealed class SilentAudioOutputTests
{
    /// <summary>
    /// 22050 samples at 44100 a second last 0.5 seconds, so a voice still plays after 0.4 and has
    /// ended after 0.6.
    /// </summary>
    private static readonly AudioClip HalfSecond = new("half", new float[22050], 44100);

    [Theory]
    [InlineData(false, 0.4, true)]
    [InlineData(false, 0.6, false)]
    [InlineData(true, 0.6, true)]
    [InlineData(true, 600.0, true)]
    public void AVoicePlaysForItsClipsLengthOrUntilStoppedWhenItLoops(bool loop, double later, bool playing)
    {
        double now = 10;
        var output = new SilentAudioOutput { Clock = () => now };
        int voice = output.StartVoice(HalfSecond, 1f, 1f, loop);
        Assert.True(output.IsVoicePlaying(voice));

        now += later;
        Assert.Equal(playing, output.IsVoicePlaying(voice));

        output.StopVoice(voice);
        Assert.False(output.IsVoicePlaying(voice));
    }

    [Fact]
    public void VoicesAreTheirOwnAndAFinishedOneStaysFinished()
    {
        double now = 0;
        var output = new SilentAudioOutput { Clock = () => now };
        int first = output.StartVoice(HalfSecond, 1f, 1f, loop: false);
        int second = output.StartVoice(HalfSecond, 1f, 1f, loop: true);
        Assert.NotEqual(first, second);

        now = 1;
        Assert.False(output.IsVoicePlaying(first));
        // Asked a second time to show that the first question did not change the answer.
        Assert.False(output.IsVoicePlaying(first));
        Assert.True(output.IsVoicePlaying(second));
        output.PlayOneShot(HalfSecond, 1f, 1f);
        output.StopVoice(first);
        Assert.True(output.IsVoicePlaying(second));
    }
}
