using Gw.SongTool.Music;
using static Gw.SongTool.Output.Tables;

namespace Gw.SongTool.Output;

/// <summary>
/// Speed, line and camera events that follow a song's sections: the road speeds up into a
/// chorus, the five lines merge and sweep in the first half of each chorus, the outer lines
/// squeeze in during a bridge, and the camera lifts for choruses and pulls wide for the outro.
/// </summary>
public static class Events
{
    public sealed class Set
    {
        public List<SpeedEv> Speed = new();
        public List<LineEv> Lines = new();
        public List<CamEv> Camera = new();
    }

    static readonly int[] allLines = { 0, 1, 2, 3, 4 };

    public static double SpeedFor(Song song, SectionKind kind, double bpm)
    {
        double f = kind switch
        {
            SectionKind.Intro => 0.85,
            SectionKind.Verse => 1.0,
            SectionKind.PreChorus => 1.1,
            SectionKind.Chorus => 1.25,
            SectionKind.Bridge => 0.9,
            SectionKind.Solo => 1.2,
            _ => 0.9,
        };
        double v = song.BaseSpeed * f * Math.Sqrt(bpm / song.Bpm);
        return Math.Round(Math.Clamp(v, -20, -8), 1);
    }

    public static Set Author(Song song, Arrangement a)
    {
        var set = new Set();
        string id = song.Id;
        var secs = song.Sections;
        int merges = 0;
        double prevSpeed = double.NaN;
        for (int i = 0; i < secs.Count; i++)
        {
            var sec = secs[i];
            long startTick = a.SectionStarts[i];
            long endTick = startTick + sec.Bars * a.BarTicks;
            double t0 = a.Seconds(startTick), t1 = a.Seconds(endTick);
            double len = t1 - t0;
            double bar = a.Seconds(startTick + a.BarTicks) - t0;
            var nextKind = i + 1 < secs.Count ? secs[i + 1].Kind : SectionKind.Verse;
            bool nextMovesCamera = nextKind is SectionKind.Chorus or SectionKind.Bridge or SectionKind.Solo or SectionKind.Outro or SectionKind.PreChorus;
            double speed = SpeedFor(song, sec.Kind, a.Tempo.BpmAt(startTick + a.BarTicks / 2));

            // Speed: the first event sets the starting speed outright; later ones ramp from
            // whatever the speed is (9999) just before the section's downbeat.
            if (i == 0) set.Speed.Add(new SpeedEv(id, 0, 1.5, song.BaseSpeed, speed, LINEAR));
            else if (speed != prevSpeed) set.Speed.Add(new SpeedEv(id, Math.Max(0, t0 - bar / 2), bar, MARK, speed, OUT_EXPO));
            prevSpeed = speed;

            switch (sec.Kind)
            {
                case SectionKind.Chorus when len > 6:
                {
                    // Merge all five lines onto one side, sweep across, then send them home.
                    double g = merges++ % 2 == 0 ? -1 : 1;
                    double half = Math.Max(bar * 2, len / 2);
                    set.Lines.Add(new LineEv(id, t0 - bar / 2, bar / 2, MARK, g, IN_EXPO, allLines));
                    set.Lines.Add(new LineEv(id, t0 + bar / 2, half - bar, MARK, -g, LINEAR, allLines));
                    set.Lines.Add(new LineEv(id, t0 + half, bar, MARK, MARK, OUT_EXPO, allLines));
                    set.Camera.Add(new CamEv(id, t0 - bar / 2, bar, OUT_EXPO, (0, 2, -5), (5, 0, 0)));
                    if (!nextMovesCamera) set.Camera.Add(new CamEv(id, t1 - bar / 2, bar / 2, IN_EXPO, (0, 0, 0), (0, 0, 0)));
                    break;
                }
                case SectionKind.Bridge:
                case SectionKind.Solo:
                {
                    // Outer lines squeeze in, then everything returns to its home position.
                    set.Lines.Add(new LineEv(id, t0, bar, MARK, -1.5, OUT_EXPO, new[] { 0 }));
                    set.Lines.Add(new LineEv(id, t0, bar, MARK, -0.75, OUT_EXPO, new[] { 1 }));
                    set.Lines.Add(new LineEv(id, t0, bar, MARK, 0.75, OUT_EXPO, new[] { 3 }));
                    set.Lines.Add(new LineEv(id, t0, bar, MARK, 1.5, OUT_EXPO, new[] { 4 }));
                    set.Lines.Add(new LineEv(id, t1 - 1.5 * bar, bar, MARK, MARK, IN_EXPO, new[] { 0, 1, 3, 4 }));
                    set.Camera.Add(new CamEv(id, t0, bar * 2, OUT_EXPO, (1.2, 1, -2), (3, -6, 4)));
                    if (!nextMovesCamera) set.Camera.Add(new CamEv(id, t1 - bar / 2, bar / 2, IN_EXPO, (0, 0, 0), (0, 0, 0)));
                    break;
                }
                case SectionKind.Outro:
                    set.Camera.Add(new CamEv(id, t0, len, OUT_EXPO, (0, 3, -8), (10, 0, 0)));
                    break;
                case SectionKind.PreChorus:
                    set.Camera.Add(new CamEv(id, t0, len - bar / 2, IN_EXPO, (-1, 0.5, -1), (0, 4, -3)));
                    break;
            }
        }
        return set;
    }
}
