/*
 * Checks how long an AudioSource reports IsPlaying, measured in host frames of 1/60 s. No test
 * installs an audio backend, so the answer comes from the source's own timekeeping and not from a
 * device. Each test gives the source a clip of known length, plays it, runs frames to either side
 * of the expected end and reads IsPlaying.
 */
using Vexmire.Engine.Audio;
using Vexmire.Engine.Content.Sound;
using Vexmire.Engine.Platform;

namespace Vexmire.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    // 60 frames a second of real time; a 0.5 s clip.
    [Theory]
    [InlineData(1f, 29, true)]
    [InlineData(1f, 31, false)]
    [InlineData(2f, 14, true)]    // twice as fast: a quarter second
    [InlineData(2f, 16, false)]
    [InlineData(0.5f, 59, true)]  // half as fast: a whole second
    [InlineData(0.5f, 61, false)]
    public void IsPlayingFollowsTheClipLengthOverThePitch(float pitch, int frames, bool expected)
    {
        using var host = new HeadlessHost();
        var source = host.World.CreateObject("Speaker").AddComponent<AudioSource>();
        source.Clip = AudioClip.FromPcm(new PcmClip("beep", 1000, 1, new short[500]));
        source.Pitch = pitch;
        source.Play();

        // Frames to the end are 0.5 s / pitch * 60, so 30, 15 and 60; each case stays one frame
        // clear of that to avoid rounding at the boundary.
        host.RunFrames(frames);

        Assert.Equal(expected, source.IsPlaying);
    }

    [Fact]
    public void RealTimeRunsWhileTheGameIsStopped()
    {
        using var host = new HeadlessHost();
        var source = host.World.CreateObject("Speaker").AddComponent<AudioSource>();
        source.Clip = new AudioClip("click", 0.1f);
        host.World.Time.TimeScale = 0f;
        source.Play();

        // The 0.1 s clip lasts 6 frames: still playing after 5, over after 7.
        host.RunFrames(5);
        Assert.True(source.IsPlaying);
        host.RunFrames(2);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void LoopsPlayUntilStoppedAndOneShotsDoNotCount()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("Music");
        var source = obj.AddComponent<AudioSource>();
        source.Clip = new AudioClip("theme", 0.1f);
        source.Loop = true;
        source.Play();
        // Two seconds, twenty times the clip's length.
        host.RunFrames(120);
        Assert.True(source.IsPlaying);

        source.Stop();
        source.PlayOneShot(new AudioClip("hit", 1f));
        Assert.False(source.IsPlaying);

        source.Play();
        obj.SetActive(false);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void ChangingPitchMidwayStretchesTheRest()
    {
        using var host = new HeadlessHost();
        var source = host.World.CreateObject("Speaker").AddComponent<AudioSource>();
        source.Clip = new AudioClip("line", 1f);
        source.Play();
        host.RunFrames(30);          // half played
        source.Pitch = 0.5f;         // the other half now takes a second

        // The remaining 0.5 s at half pitch takes 60 frames, so the source plays at 55 and has
        // ended at 65. Applying the new pitch to the whole clip would give 120 frames and fail the
        // last check.
        host.RunFrames(55);
        Assert.True(source.IsPlaying);
        host.RunFrames(10);
        Assert.False(source.IsPlaying);
    }
}
