using Framework.ServiceLocator;
using Gw.Engine;
using Gw.Engine.Audio;
using Gw.NoteReader;
using Xunit;
using Glimmerway.Content;
using Glimmerway.Audio;

namespace Glimmerway.Tests;

/// <summary>A player's score whose notes start at once: silence before its music, so that a run plays every note.</summary>
public class ImportLeadInTests
{
    /// <summary>Notes from the score's very start: the first second holds four of them.</summary>
    private static byte[] EarlyScore()
    {
        var conductor = new SmfTrack().Tempo(0, 120).Meter(0, 4, 4);
        var lead = new SmfTrack("Lead");
        for (int i = 0; i < 16; i++) lead.Note(i * Smf.PPQ / 2, 0, 60 + i % 7, 100, Smf.PPQ / 2 - 20);
        return Smf.File(1, Smf.PPQ, conductor, lead);
    }

    /// <summary>What the run was given when its chart was built: the music clip and the sheet's first note.</summary>
    private sealed class RunProbe : Behaviour
    {
        public AudioClip Music;
        public float FirstNote = float.NaN;

        public override void Update()
        {
            if (Music != null || EngineObject.FindObjectOfType<ChartController>() == null) return;
            Music = ServiceLocator.Instance.GetService<BgmController>().Source.Clip;
            FirstNote = ServiceLocator.Instance.GetService<ContentReader>().NoteSheet[0].timeAppear;
        }
    }

    private static double FirstSound(ReadOnlySpan<float> pcm)
    {
        for (int i = 0; i < pcm.Length; i++)
            if (Math.Abs(pcm[i]) > 1e-3f) return i / 2 / (double)AudioClip.FREQUENCY;
        return double.NaN;
    }

    [Fact]
    public void EveryNoteOfAScoreThatStartsAtOnceIsCountedAndPlayedInStepWithItsMusic()
    {
        using var s = new ScriptedSession().WithPlayer();
        var score = Path.Combine(s.Folder, "Early Bird.mid");
        var bytes = EarlyScore();
        File.WriteAllBytes(score, bytes);
        var font = TinySoundFont.Write(Path.Combine(s.Folder, "tiny.sf2"));
        string id = ScoreInfo.IdOf(bytes);
        List<NoteData> easy = null;
        NoteGeneration.GetNotes(bytes, NoteTab.Easy, (n, _) => easy = n, e => throw new InvalidOperationException(e));
        Assert.True(easy[0].timeAppear < 0.01f && easy.Count(n => n.timeAppear < 1f) >= 2, "the fixture's notes do not start at once");
        RunProbe probe = null;

        var r = s.Run($"""
            after import result=added +0.5 click name=Song:{id}/btnPlay
            after scene GameOver +1 quit
            """, 200, beforeRun: g =>
            {
                g.MakeCurrent();
                var go = new GameObject("RunProbe");
                EngineObject.DontDestroyOnLoad(go);
                probe = go.AddComponent<RunProbe>();
            }, extra: new[] { "--autoplay", "--import", score, "--soundfont", font });
        Assert.True(r.ExitCode == 0, r.Errors);

        // The import counts the notes a run plays, the run judges every one of them and the bot catches them all.
        var added = r.Of("import").Single(e => e.GetProperty("result").GetString() == "added");
        Assert.Equal(easy.Count, added.GetProperty("tabs").GetProperty("Easy").GetInt32());
        Assert.Equal(("Easy", easy.Count), (r.First("notesheet").GetProperty("tab").GetString(), r.First("notesheet").GetProperty("count").GetInt32()));
        var record = r.First("record");
        Assert.Equal(easy.Count, record.GetProperty("nNotes").GetInt32());
        Assert.Equal(easy.Count, record.GetProperty("CatchedNotes").GetInt32());

        // The music waits as long as the notes do: the first note still falls on the first sound.
        var rendered = WavLoader.Load(Path.Combine(s.DataDir, id + ".wav"), out var error);
        Assert.True(rendered != null, error);
        Assert.NotNull(probe.Music);
        double leadIn = probe.FirstNote - easy[0].timeAppear;
        Assert.InRange(leadIn, ChartController.MIN_NOTE_TIME - easy[0].timeAppear, 2.0);
        Assert.Equal(rendered.Length + leadIn, probe.Music.Length, 0.01);
        Assert.Equal(FirstSound(rendered.GetDecodedData()) + leadIn, FirstSound(probe.Music.GetDecodedData()), 0.01);
    }
}
