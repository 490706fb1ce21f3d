/*
 * Checks that the sound catalogue survives bad entries: a repeated name and a null name are each
 * logged as errors while the other entries can still be looked up. The list is filled on an
 * inactive object, and activating it makes the catalogue build its lookup.
 */
using Gw.Engine;
using Gw.Engine.Audio;
using Xunit;

namespace Glimmerway.Tests;

public class AudioManagerTests
{
    [Fact]
    public void ADuplicateOrNamelessEntryIsReportedAndTheRestOfTheCatalogueStillFills()
    {
        var h = new GameHarness();
        using var _ = h;
        var a = AudioClip.FromPcm("a", new float[200], 2, 44100);
        var b = AudioClip.FromPcm("b", new float[200], 2, 44100);
        var c = AudioClip.FromPcm("c", new float[200], 2, 44100);
        AudioManager catalogue = null;
        h.Scene("S", _ =>
        {
            var go = new GameObject("Catalogue");
            // Must come before AddComponent; on an active object the catalogue would start with an
            // empty list.
            go.SetActive(false);
            catalogue = go.AddComponent<AudioManager>();
            catalogue.audioInfos.Add(new AudioManager.AudioInfo { Name = "one", Clip = a });
            catalogue.audioInfos.Add(new AudioManager.AudioInfo { Name = "one", Clip = b });
            catalogue.audioInfos.Add(new AudioManager.AudioInfo { Name = null, Clip = b });
            catalogue.audioInfos.Add(new AudioManager.AudioInfo { Name = "two", Clip = c });
            go.SetActive(true);
        }).Boot("S");
        // The first of two equal names wins: this is clip a, not b.
        Assert.Same(a, catalogue.GetAudio("one"));
        Assert.Same(c, catalogue.GetAudio("two"));
        // An unknown name gives null and does not throw.
        Assert.Null(catalogue.GetAudio("three"));
        var errors = GameInstance.Current.Logs.Recent.Where(l => l.level == LogLevel.Error).Select(l => l.text).ToList();
        Assert.Contains(errors, t => t.Contains("[AudioManager]") && t.Contains("\"one\" is used twice"));
        Assert.Contains(errors, t => t.Contains("without a name"));
    }
}
