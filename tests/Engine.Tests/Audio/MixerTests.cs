/*
 * Checks that sources start, seek, pause, loop and mix on exact sample frames. Each test builds
 * its own AudioRig, whose virtual device moves only when told to, so nothing depends on the wall
 * clock. A test gives a source commands, calls Run to render a number of frames, then compares the
 * recorded output and the source's position. Output indices count from the creation of the rig,
 * including frames rendered while paused or stopped. Ramp clips reveal which clip frame was heard;
 * constant clips reveal which sounds were summed.
 */
using Gw.Engine.Audio;
using Xunit;

namespace Gw.Engine.Tests.Audio;

public class MixerTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(511)]
    [InlineData(512)]
    [InlineData(513)]
    [InlineData(30001)]
    public void PlayScheduledStartsOnTheExactSample(int at)
    {
        var rig = new AudioRig();
        var src = rig.Mixer.CreateSource("music");
        src.Clip = AudioRig.Ramp(44100);
        // The start is passed in seconds, so the mixer must get back to the exact frame from a
        // fraction: 30001 / 44100 is about 0.680295 s.
        src.PlayScheduled(at / (double)AudioClip.FREQUENCY);
        // A scheduled source counts as playing from the call on, before it is heard.
        Assert.True(src.IsPlaying);
        rig.Run(at);
        Assert.Equal(0.0, src.Time); // held until its first sample is heard
        rig.Run(1000);
        Assert.Equal(at, rig.FirstSound());
        Assert.Equal(AudioRig.Value(0), rig.Left(at));
        Assert.Equal(AudioRig.Value(999), rig.Left(at + 999));
        // The position names the next clip frame to be heard: after frames 0 to 999 it is 1000.
        Assert.Equal(1000, src.TimeSamples);
    }

    [Fact]
    public void SeekingBeforeAScheduledStartKeepsTheStartTime()
    {
        var rig = new AudioRig();
        var src = rig.Mixer.CreateSource();
        src.Clip = AudioRig.Ramp(44100);
        src.PlayScheduled(1000 / (double)AudioClip.FREQUENCY);
        rig.Run(300);
        // The seek moves the place in the clip, not the moment of the start: output frame 1000
        // must carry clip frame 500.
        src.TimeSamples = 500;
        Assert.Equal(500, src.TimeSamples);
        rig.Run(1000);
        Assert.Equal(1000, rig.FirstSound());
        Assert.Equal(AudioRig.Value(500), rig.Left(1000));
        // 1,300 frames have run, 300 of them since the start, so 500 + 300 = 800.
        Assert.Equal(800, src.TimeSamples);
    }

    [Fact]
    public void ScheduledTimeInThePastStartsAtOnce()
    {
        var rig = new AudioRig();
        rig.Run(2000);
        var src = rig.Mixer.CreateSource();
        src.Clip = AudioRig.Ramp(44100);
        // 0.001 s is about frame 44, long gone at frame 2000. The clip starts late but from its
        // beginning, with no skip to make up the delay.
        src.PlayScheduled(0.001);
        rig.Run(100);
        Assert.Equal(2000, rig.FirstSound());
        Assert.Equal(100, src.TimeSamples);
    }

    [Fact]
    public void ClockIsExactAndMonotonicOnTheVirtualDevice()
    {
        var rig = new AudioRig();
        var src = rig.Mixer.CreateSource();
        // The 3,000 steps below add up to about 50 s, so a 60 s clip does not end during the test.
        src.Clip = AudioRig.Constant(44100 * 60, 0.1f);
        src.Play();
        // Some steps are not whole frames: 1/144 s is 306.25 and 0.0071 s is 313.11. The remainder
        // has to carry over, as dropping it would lose about 216 frames over the run and break the
        // one-frame tolerance below.
        double[] steps = { 1 / 60.0, 1 / 144.0, 0.0071, 1 / 30.0, 0.02 };
        double gameTime = 0, last = -1;
        for (int i = 0; i < 3000; i++)
        {
            double dt = steps[i % steps.Length];
            rig.Device.Advance(dt);
            gameTime += dt;
            double t = src.Time;
            Assert.True(t >= last);
            Assert.Equal(rig.Mixer.DspSamples, src.TimeSamples);
            Assert.True(Math.Abs(t - gameTime) <= 1.0 / AudioClip.FREQUENCY, $"{t} vs {gameTime}");
            last = t;
        }
        Assert.Equal(rig.Mixer.DspTime, src.Time, 12);
    }

    [Fact]
    public void GlobalPauseFreezesEverySourceAndResumesOnTheSameSample()
    {
        var rig = new AudioRig();
        var music = rig.Mixer.CreateSource("music");
        var sfx = rig.Mixer.CreateSource("sfx");
        music.Clip = AudioRig.Ramp(44100);
        music.Play();
        sfx.PlayOneShot(AudioRig.Constant(44100, 0.25f));
        rig.Run(1000);
        rig.Mixer.Paused = true;
        Assert.Equal(1000, music.TimeSamples);
        rig.Run(5000);
        Assert.Equal(1000, music.TimeSamples);
        Assert.True(music.IsPlaying);
        // Nothing may sound from the pause at frame 1000 to the end of the recording so far.
        Assert.Equal(-1, rig.FirstSound(1000));

        // Starting or seeking meanwhile waits for the resume too.
        var late = rig.Mixer.CreateSource("late");
        late.Clip = AudioRig.Constant(44100, 0.5f);
        late.Play();
        rig.Run(100);
        Assert.Equal(0, late.TimeSamples);

        rig.Mixer.Paused = false;
        rig.Run(10);
        // Music continues at clip frame 1000, the one-shot at its frame 1000, the late source from 0.
        Assert.Equal(AudioRig.Value(1000) + 0.25f + 0.5f, rig.Left(6100), 5);
        Assert.Equal(1010, music.TimeSamples);
        Assert.Equal(10, late.TimeSamples);
    }

    [Fact]
    public void ASourceThatIgnoresTheGlobalPausePlaysOnWhileTheOthersHold()
    {
        var rig = new AudioRig();
        var music = rig.Mixer.CreateSource("music");
        music.Clip = AudioRig.Ramp(44100);
        music.Play();
        rig.Run(1000);
        rig.Mixer.Paused = true;

        // An overlay's sound starts during the pause and is heard at once; the music stays frozen.
        var overlay = rig.Mixer.CreateSource("overlay");
        overlay.IgnoreListenerPause = true;
        overlay.Clip = AudioRig.Constant(44100, 0.5f);
        overlay.Play();
        rig.Run(2000);
        Assert.Equal(1000, music.TimeSamples);
        Assert.Equal(2000, overlay.TimeSamples);
        // Exactly the overlay's level, so the frozen music adds nothing to the mix.
        Assert.Equal(0.5f, rig.Left(2500), 5);

        // Dropping the flag mid-pause holds it where it is; the resume brings both back from their own samples.
        overlay.IgnoreListenerPause = false;
        // 2,000 at this point, as the overlay has played through the whole pause so far.
        long held = overlay.TimeSamples;
        rig.Run(500);
        Assert.Equal(held, overlay.TimeSamples);
        // The flag drops at frame 3000, but the search starts at 3100, so the first 100 frames
        // after the change are left unchecked.
        Assert.Equal(-1, rig.FirstSound(3100));
        rig.Mixer.Paused = false;
        rig.Run(10);
        Assert.Equal(1010, music.TimeSamples);
        Assert.Equal(held + 10, overlay.TimeSamples);

        // Raising it mid-pause releases a held source at once.
        rig.Mixer.Paused = true;
        overlay.IgnoreListenerPause = true;
        rig.Run(100);
        // 10 frames after the resume plus the 100 just run; the music gained just the first 10.
        Assert.Equal(held + 110, overlay.TimeSamples);
        Assert.Equal(1010, music.TimeSamples);
    }

    [Fact]
    public void PauseAndUnPauseContinueFromThePausedSample()
    {
        var rig = new AudioRig();
        var src = rig.Mixer.CreateSource();
        src.Clip = AudioRig.Ramp(44100);
        src.Play();
        rig.Run(777);
        src.Pause();
        Assert.False(src.IsPlaying);
        Assert.True(src.IsPaused);
        rig.Run(300);
        Assert.Equal(777, src.TimeSamples);
        src.UnPause();
        rig.Run(1);
        // 777 frames played and 300 paused make 1077 the first output frame after the resume, and
        // it carries the very next clip frame.
        Assert.Equal(AudioRig.Value(777), rig.Left(1077));
        src.Pause();
        src.Play(); // Play on a paused source resumes as well
        rig.Run(1);
        Assert.Equal(AudioRig.Value(778), rig.Left(1078));
    }

    [Fact]
    public void StopCutsOneShotsAndRewinds()
    {
        var rig = new AudioRig();
        var src = rig.Mixer.CreateSource();
        src.Clip = AudioRig.Ramp(44100);
        src.Play();
        src.PlayOneShot(AudioRig.Constant(44100, 0.5f));
        // The second argument scales the one-shot: 0.25 * 0.5 = 0.125, the last term of the sum
        // checked below.
        src.PlayOneShot(AudioRig.Constant(44100, 0.25f), 0.5f);
        rig.Run(100);
        Assert.Equal(AudioRig.Value(10) + 0.5f + 0.125f, rig.Left(10), 6);
        src.Stop();
        Assert.False(src.IsPlaying);
        // Stop goes back to the start of the clip, where Pause keeps the position.
        Assert.Equal(0, src.TimeSamples);
        rig.Run(100);
        Assert.Equal(-1, rig.FirstSound(100));
        src.Play();
        rig.Run(1);
        Assert.Equal(AudioRig.Value(0), rig.Left(200));
    }

    [Fact]
    public void ChangingTheClipKeepsOneShotsSounding()
    {
        var rig = new AudioRig();
        var src = rig.Mixer.CreateSource();
        src.PlayOneShot(AudioRig.Constant(1000, 0.5f)); // a stopped source plays one-shots
        src.Clip = AudioRig.Constant(44100, 0.125f);
        src.Loop = true;
        src.Play();
        rig.Run(100);
        // Assigning a clip stops the main playback, so Play is needed again, but the one-shot
        // begun earlier carries on.
        src.Clip = AudioRig.Constant(44100, 0.25f);
        Assert.False(src.IsPlaying);
        src.Play();
        rig.Run(100);
        // 0.5 + 0.125 before the change and 0.5 + 0.25 after it. These sums are exact in binary,
        // so no tolerance is needed.
        Assert.Equal(0.625f, rig.Left(50));
        Assert.Equal(0.75f, rig.Left(150));
    }

    [Fact]
    public void LoopWrapsOnTheExactSample()
    {
        var rig = new AudioRig();
        var src = rig.Mixer.CreateSource();
        src.Clip = AudioRig.Ramp(1000);
        src.Loop = true;
        src.Play();
        // Two full passes of 1,000 frames and half of a third.
        rig.Run(2500);
        Assert.Equal(AudioRig.Value(999), rig.Left(999));
        Assert.Equal(AudioRig.Value(0), rig.Left(1000));
        Assert.Equal(AudioRig.Value(0), rig.Left(2000));
        Assert.Equal(500, src.TimeSamples);
        Assert.True(src.IsPlaying);

        // Turning the loop off plays on to the end of the current pass, then stops.
        src.Loop = false;
        // 500 frames remain in the pass, so 600 runs past the end: frame 2999 is the last one
        // heard.
        rig.Run(600);
        Assert.Equal(AudioRig.Value(999), rig.Left(2999));
        Assert.Equal(-1, rig.FirstSound(3000));
        Assert.False(src.IsPlaying);
        Assert.Equal(0, src.TimeSamples);
    }

    [Fact]
    public void AClipThatDoesNotLoopStopsAtItsEnd()
    {
        var rig = new AudioRig();
        var src = rig.Mixer.CreateSource();
        src.Clip = AudioRig.Ramp(1000);
        src.Play();
        // One frame short of the end the source still plays; the next frame ends it and rewinds it
        // to 0.
        rig.Run(999);
        Assert.True(src.IsPlaying);
        Assert.Equal(999, src.TimeSamples);
        rig.Run(1);
        Assert.False(src.IsPlaying);
        Assert.Equal(0.0, src.Time);
        rig.Run(500);
        Assert.Equal(-1, rig.FirstSound(1000));
    }

    /// <summary>
    /// 2 s is 2 * 44100 = 88200, and a negative time is held at 0. The clip is five frames longer
    /// than 3 s, so the last row seeks to a real frame and leaves room for the three frames run
    /// afterwards.
    /// </summary>
    [Theory]
    [InlineData(2.0, 88200)]
    [InlineData(-1.0, 0)]
    [InlineData(3.0, 44100 * 3)]
    public void WritingThePositionSeeks(double seconds, int expected)
    {
        var rig = new AudioRig();
        var src = rig.Mixer.CreateSource();
        src.Clip = AudioRig.Ramp(44100 * 3 + 5);
        src.Play();
        rig.Run(100);
        src.Time = seconds;
        Assert.Equal(expected, src.TimeSamples); // at once
        rig.Run(3);
        Assert.Equal(AudioRig.Value(expected), rig.Left(100));
        Assert.Equal(expected + 3, src.TimeSamples);
    }

    [Fact]
    public void SeekingPastTheEndEndsTheClip()
    {
        var rig = new AudioRig();
        var src = rig.Mixer.CreateSource();
        src.Clip = AudioRig.Ramp(1000);
        src.Play();
        rig.Run(10);
        // 10 s is frame 441000 of a clip with 1,000, which counts as reaching the end: the source
        // stops and rewinds instead of holding the last frame.
        src.Time = 10;
        Assert.False(src.IsPlaying);
        Assert.Equal(0, src.TimeSamples);
        rig.Run(10);
        Assert.Equal(-1, rig.FirstSound(10));
    }

    [Fact]
    public void APositionSetWhileStoppedIsWherePlayStarts()
    {
        var rig = new AudioRig();
        var src = rig.Mixer.CreateSource();
        src.Clip = AudioRig.Ramp(44100);
        // Kept by the first Play and used up by it, since the second Play starts from 0.
        src.TimeSamples = 4000;
        src.Play();
        rig.Run(2);
        Assert.Equal(AudioRig.Value(4000), rig.Left(0));
        src.Play(); // a playing source restarts from 0
        rig.Run(2);
        Assert.Equal(AudioRig.Value(0), rig.Left(2));
    }

    [Fact]
    public void VolumeScalesTheSourceAndGlidesWhenChanged()
    {
        var rig = new AudioRig();
        var src = rig.Mixer.CreateSource();
        src.Clip = AudioRig.Constant(44100, 0.8f);
        src.Volume = 0.5f;
        src.Play();
        rig.Run(1000);
        // A volume set before Play holds from the first sample, with no glide up to it.
        Assert.Equal(0.4f, rig.Left(0), 6);
        Assert.Equal(0.4f, rig.Right(999), 6);
        src.Volume = 1f;
        rig.Run(1000);
        // The change glides to avoid a click: one frame in, the level has hardly left 0.4, and by
        // 400 frames after the change it has reached 0.8.
        Assert.InRange(rig.Left(1001), 0.4f, 0.41f); // no jump
        Assert.Equal(0.8f, rig.Left(1400), 6);
        src.Volume = 7f;
        // Values above 1 are clamped when set.
        Assert.Equal(1f, src.Volume);
    }

    [Fact]
    public void MuteSilencesTheOutputButTimeRuns()
    {
        var rig = new AudioRig();
        var src = rig.Mixer.CreateSource();
        src.Clip = AudioRig.Constant(44100, 0.5f);
        src.Play();
        // Muting belongs to the device, not the source, so the source's position moves on as
        // usual.
        rig.Device.Muted = true;
        rig.Run(1000);
        Assert.Equal(-1, rig.FirstSound());
        Assert.Equal(1000, src.TimeSamples);
    }

    [Fact]
    public void PlayWithoutAClipDoesNothing()
    {
        var rig = new AudioRig();
        var src = rig.Mixer.CreateSource();
        src.Play();
        src.PlayScheduled(0);
        Assert.False(src.IsPlaying);
        Assert.Equal(0.0, src.Time);
    }

    [Fact]
    public void PlayingPastTheDecodedPartGivesSilenceWhileTimeRuns()
    {
        var rig = new AudioRig();
        var data = new float[2000 * 2];
        Array.Fill(data, 0.5f);
        // The clip is 2,000 frames long with 500 declared decoded. The array already holds 0.5
        // throughout, so silence from frame 500 proves that the mixer respects the decoded count
        // and not the data.
        var clip = new AudioClip("streaming", data, 2000, 500);
        var src = rig.Mixer.CreateSource();
        src.Clip = clip;
        src.Play();
        rig.Run(1000);
        Assert.Equal(0.5f, rig.Left(499));
        Assert.Equal(0f, rig.Left(500));
        Assert.Equal(1000, src.TimeSamples);
        // Raising the count makes the rest audible. Playback is at clip frame 1000 by then, as the
        // undecoded stretch was passed over in silence, not waited for.
        clip.PublishDecoded(2000);
        rig.Run(10);
        Assert.Equal(0.5f, rig.Left(1000));
    }

    [Fact]
    public void MixIsClampedToFullScale()
    {
        var rig = new AudioRig();
        var src = rig.Mixer.CreateSource();
        // Four one-shots at 0.5 add up to 2, which must come out as 1.
        for (int i = 0; i < 4; i++) src.PlayOneShot(AudioRig.Constant(100, 0.5f));
        rig.Run(10);
        Assert.Equal(1f, rig.Left(5));
    }

    [Fact]
    public void ADisposedSourceFallsSilent()
    {
        var rig = new AudioRig();
        var src = rig.Mixer.CreateSource();
        src.Clip = AudioRig.Constant(44100, 0.5f);
        src.Play();
        rig.Run(10);
        src.Dispose();
        rig.Run(10);
        Assert.Equal(-1, rig.FirstSound(10));
        // Disposing also takes the source off the mixer's list, besides silencing it.
        Assert.Empty(rig.Mixer.Sources);
    }
}
