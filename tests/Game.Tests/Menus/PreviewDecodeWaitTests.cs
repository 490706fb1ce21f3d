using Gw.Engine;
using Gw.Engine.Audio;
using Xunit;

namespace Glimmerway.Tests;

/// <summary>
/// A player's song is decoded past its preview before the preview plays: waited for in game time as background
/// work, for as long as the decode comes on, and no longer than the limit once it stalls. Frames here step as fast
/// as they can, so the wait can only end by what the game counts.
/// </summary>
public sealed class PreviewDecodeWaitTests
{
    private const int RATE = AudioClip.FREQUENCY;

    private static (GameHarness h, PreviewClips clips) Boot()
    {
        var h = new GameHarness();
        PreviewClips clips = null;
        h.Scene("S", _ => clips = new GameObject("Previews").AddComponent<PreviewClips>()).Boot("S");
        return (h, clips);
    }

    private static AudioClip Clip(int seconds, int decodedSeconds) => new("mine", new float[seconds * RATE * 2], seconds * RATE, decodedSeconds * RATE);

    /// <summary>Steps frames (of 1/60 s) until the wait ends; the game seconds it took, or NaN past the bound.</summary>
    private static double Wait(GameHarness h, Coroutine wait, double boundSeconds, Action<double> perFrame = null)
    {
        double start = h.Game.Time.RealtimeAsDouble;
        while (!wait.IsDone)
        {
            double waited = h.Game.Time.RealtimeAsDouble - start;
            if (waited > boundSeconds) return double.NaN;
            Assert.Equal(1, h.Game.BackgroundWork);
            perFrame?.Invoke(waited);
            h.Frame();
        }
        return h.Game.Time.RealtimeAsDouble - start;
    }

    [Fact]
    public void AStalledDecodeIsGivenUpAfterTheLimitInGameTime()
    {
        var (h, clips) = Boot();
        using var _ = h;
        var clip = Clip(60, 10);
        double took = Wait(h, clips.StartCoroutine(clips.DecodedTo(clip, 40 * RATE)), 30);
        Assert.InRange(took, PreviewClips.LOCAL_DECODE_WAIT_SECONDS, PreviewClips.LOCAL_DECODE_WAIT_SECONDS + 0.05);
        Assert.Equal(0, h.Game.BackgroundWork);
    }

    [Fact]
    public void ADecodeThatComesOnIsWaitedForPastTheLimitUntilItReachesThePreview()
    {
        var (h, clips) = Boot();
        using var _ = h;
        var clip = Clip(60, 10);
        int published = 10;
        // Five more seconds of music every four game seconds: slower than the limit in all, never stalled that long.
        double took = Wait(h, clips.StartCoroutine(clips.DecodedTo(clip, 40 * RATE)), 60, waited =>
        {
            int due = 10 + 5 * (int)(waited / 4.0);
            if (due > published) clip.PublishDecoded((published = due) * RATE);
        });
        Assert.InRange(took, 24.0, 24.1);
        Assert.True(clip.DecodedSamples >= 40 * RATE);
        Assert.Equal(0, h.Game.BackgroundWork);
    }

    [Fact]
    public void TheWaitsMarkOfBackgroundWorkGoesWithItsObject()
    {
        var (h, clips) = Boot();
        using var _ = h;
        var wait = clips.StartCoroutine(clips.DecodedTo(Clip(60, 10), 40 * RATE));
        h.Frame(10);
        Assert.Equal(1, h.Game.BackgroundWork);
        clips.GameObject.SetActive(false);
        h.Frame();
        Assert.True(wait.IsDone);
        Assert.Equal(0, h.Game.BackgroundWork);
    }
}
