using Gw.Engine.Audio;
using Xunit;
using Glimmerway.Content;

namespace Glimmerway.Tests;

/// <summary>The loudness of rendered music: the meter against known signals, the normalising, and a player's rendered scores.</summary>
public class MasteringTests
{
    private const int RATE = 44100;

    /// <summary>Stereo: <paramref name="silence"/> seconds of nothing, then a 997 Hz sine of <paramref name="amplitude"/> for <paramref name="seconds"/>.</summary>
    private static float[] Sine(double amplitude, double seconds, double silence = 0)
    {
        int quiet = (int)(silence * RATE), n = quiet + (int)(seconds * RATE);
        var pcm = new float[n * 2];
        for (int i = quiet; i < n; i++) pcm[2 * i] = pcm[2 * i + 1] = (float)(amplitude * Math.Sin(2 * Math.PI * 997 * i / RATE));
        return pcm;
    }

    [Theory]
    [InlineData(1.0, 0.0, 0.0)]
    [InlineData(0.1, 0.0, -20.0)]
    // Silence before the tone is gated out: it does not lower the figure.
    [InlineData(0.1, 20.0, -20.0)]
    public void TheMeterReadsASineAtItsLevelAndGatesSilenceOut(double amplitude, double silence, double lufs)
    {
        var pcm = Sine(amplitude, 10, silence);
        // The block that straddles the tone's start is within the gates: a hundredth of a decibel or so.
        Assert.InRange(Mastering.IntegratedLoudness(pcm, pcm.Length / 2, RATE), lufs - 0.15, lufs + 0.15);
    }

    [Fact]
    public void SilenceReadsAsTheAbsoluteGateAndIsLeftSilent()
    {
        var pcm = new float[RATE * 2 * 3];
        Assert.Equal(Mastering.ABSOLUTE_GATE_LUFS, Mastering.IntegratedLoudness(pcm, pcm.Length / 2, RATE));
        Mastering.Normalise(pcm, pcm.Length / 2, RATE);
        Assert.All(pcm, v => Assert.Equal(0f, v));
    }

    /// <summary>Chords of random partials with hard attacks: peaks far past full scale and a quiet stretch between.</summary>
    private static float[] Dense(double level)
    {
        var rng = new Random(5);
        int n = RATE * 12;
        var pcm = new float[n * 2];
        for (int hit = 0; hit < 24; hit++)
        {
            int at = hit * RATE / 2;
            double f = 110 * Math.Pow(2, rng.Next(0, 36) / 12.0), a = level * (0.3 + rng.NextDouble());
            for (int i = at; i < Math.Min(n, at + RATE); i++)
            {
                double e = Math.Exp(-(i - at) / (0.2 * RATE));
                pcm[2 * i] += (float)(a * e * Math.Sin(2 * Math.PI * f * i / RATE));
                pcm[2 * i + 1] += (float)(a * e * Math.Sin(2 * Math.PI * f * 1.5 * i / RATE));
            }
        }
        return pcm;
    }

    [Theory]
    [InlineData(4.0)]    // clips everywhere as it is
    [InlineData(0.02)]   // about 25 dB too quiet
    public void NormalisingReachesTheTargetWithEveryPeakUnderTheCeiling(double level)
    {
        var pcm = Dense(level);
        var (lufs, peakDb) = Mastering.Normalise(pcm, pcm.Length / 2, RATE);
        Assert.Equal(Mastering.TARGET_LUFS, lufs, 0.3);
        Assert.Equal(lufs, Mastering.IntegratedLoudness(pcm, pcm.Length / 2, RATE), 3);
        float ceiling = (float)Math.Pow(10, Mastering.CEILING_DBFS / 20);
        Assert.True(peakDb <= Mastering.CEILING_DBFS + 1e-3, $"peak {peakDb:0.00} dBFS");
        Assert.All(pcm, v => Assert.True(Math.Abs(v) <= ceiling * 1.0001f));
    }

    [Fact]
    public void NearSilenceIsRaisedByTheMostThereIsAndNoMore()
    {
        var pcm = Dense(0.001);
        float before = pcm.Max(Math.Abs);
        Mastering.Normalise(pcm, pcm.Length / 2, RATE);
        Assert.Equal(Mastering.MAX_GAIN_DB, 20 * Math.Log10(pcm.Max(Math.Abs) / before), 2);
    }

    [Fact]
    public void TheLimiterLeavesMusicUnderTheCeilingUntouched()
    {
        var pcm = Sine(0.5, 2);
        var before = (float[])pcm.Clone();
        PeakLimiter.Apply(pcm, pcm.Length / 2, RATE, 0.9f);
        Assert.Equal(before, pcm);
    }
}
