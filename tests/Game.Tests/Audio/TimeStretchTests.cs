using Gw.Engine.Audio;
using Xunit;

namespace Glimmerway.Tests;

/// <summary>The practice run's time-stretch: clicks on their place, pitch kept, one copy of each attack.</summary>
public class TimeStretchTests
{
    [Theory]
    [InlineData(0.5)]
    [InlineData(0.75)]
    [InlineData(1.25)]
    [InlineData(1.5)]
    public void ClicksLandWhereTheSpeedPutsThemOnceEachAndTheChordStaysClean(double speed)
    {
        var (pcm, frames, onsets) = StretchProbe.ClickTrack(6);
        var stretched = TimeStretch.Process(pcm, frames, speed);
        Assert.Equal(TimeStretch.OutputFrames(frames, speed) * 2, stretched.Length);
        var errors = StretchProbe.OnsetErrorsMs(stretched, onsets, speed);
        Assert.True(errors.Count >= onsets.Count - 2, $"{errors.Count} of {onsets.Count} clicks measured");
        Assert.All(errors, e => Assert.True(e <= 5.0, $"a click {e:0.00} ms off"));
        // No click comes again just after itself (a plain overlap-add repeats attacks at slow speeds).
        Assert.True(StretchProbe.EchoRatio(stretched, onsets, speed) < 0.3);

        var chord = StretchProbe.Chord(StretchProbe.RATE * 4);
        double clean = StretchProbe.ChordCleanlinessDb(TimeStretch.Process(chord, StretchProbe.RATE * 4, speed), StretchProbe.RATE);
        double original = StretchProbe.ChordCleanlinessDb(chord, StretchProbe.RATE);
        Assert.True(clean > original - 6, $"chord {clean:0.0} dB against {original:0.0} dB untouched");
    }

    [Fact]
    public void PitchIsKept()
    {
        // A 440 Hz tone at 0.6x still crosses zero 880 times a second.
        int frames = StretchProbe.RATE * 3;
        var tone = new float[frames * 2];
        for (int i = 0; i < frames; i++) tone[2 * i] = tone[2 * i + 1] = (float)(0.5 * Math.Sin(2 * Math.PI * 440 * i / StretchProbe.RATE));
        var output = TimeStretch.Process(tone, frames, 0.6);
        int crossings = 0;
        int from = StretchProbe.RATE, to = 3 * StretchProbe.RATE;
        for (int i = from + 1; i < to; i++)
            if ((output[2 * (i - 1)] < 0f) != (output[2 * i] < 0f)) crossings++;
        Assert.InRange(crossings / 2.0, 880 * 0.99, 880 * 1.01);
    }

    [Fact]
    public void RegionIsCutFromTheClipAndBadSpeedsAreRefused()
    {
        var (pcm, frames, onsets) = StretchProbe.ClickTrack(6);
        var clip = AudioClip.FromPcm("clicks", pcm, 2, AudioClip.FREQUENCY);
        var part = TimeStretch.Region(clip, 2.0, 4.0, 0.8);
        Assert.Equal(TimeStretch.OutputFrames(2 * AudioClip.FREQUENCY, 0.8), part.LengthSamples);
        // Frame p of the part sounds the clip at 2 s + p × 0.8: the clicks of that stretch are on their place.
        var inside = onsets.Where(o => o > 2 * AudioClip.FREQUENCY + 2000 && o < 4 * AudioClip.FREQUENCY - 2000)
            .Select(o => o - 2 * AudioClip.FREQUENCY).ToList();
        var data = part.GetDecodedData().ToArray();
        Assert.All(StretchProbe.OnsetErrorsMs(data, inside, 0.8), e => Assert.True(e <= 5.0, $"{e:0.00} ms"));
        Assert.NotEmpty(inside);

        Assert.Throws<ArgumentOutOfRangeException>(() => TimeStretch.Process(pcm, frames, 0.1));
        Assert.Throws<ArgumentOutOfRangeException>(() => TimeStretch.Process(pcm, frames, double.NaN));
        Assert.Throws<ArgumentException>(() => TimeStretch.Process(pcm, frames + 1, 0.5));
        Assert.Empty(TimeStretch.Process(Array.Empty<float>(), 0, 0.5));
    }

    [Fact]
    public void ACancelledStretchStopsEvenInsideOnePieceWithoutAttacks()
    {
        // A steady tone has no attack: the whole part is one piece, which must still see the cancel.
        int frames = StretchProbe.RATE * 20;
        var tone = new float[frames * 2];
        for (int i = 0; i < frames; i++) tone[2 * i] = tone[2 * i + 1] = (float)(0.3 * Math.Sin(2 * Math.PI * 220 * i / StretchProbe.RATE));
        using var cancel = new CancellationTokenSource();
        cancel.Cancel();
        Assert.Throws<OperationCanceledException>(() => TimeStretch.Process(tone, frames, 0.75, cancel.Token));
        var clip = AudioClip.FromPcm("tone", tone, 2, AudioClip.FREQUENCY);
        Assert.Throws<OperationCanceledException>(() => TimeStretch.Region(clip, 1, 15, 1.25, cancel.Token));
        // Uncancelled, the same call stretches as before.
        Assert.Equal(TimeStretch.OutputFrames(14 * AudioClip.FREQUENCY, 1.25), TimeStretch.Region(clip, 1, 15, 1.25, CancellationToken.None).LengthSamples);
    }
}
