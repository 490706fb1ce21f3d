/*
 * Spreads the chart's notes over the lines and adds camera and line movements to suit. Both
 * alignment passes get runs of close notes from ForEachGroup, then rewrite the line and sometimes
 * the kind of each run's members in noteInfo, which has to be in hit-time order already. Lines
 * build on the values the notes hold beforehand, so a second pass continues from the first one's
 * result. Random rolls decide directions and kinds, so the order of the draws shapes the outcome.
 * Only AlignLine sorts the camera events and clears their Done marks, covering whatever was added
 * before it.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Database.Objects;
using Gw.Engine;
using Utils;
using Glimmerway;
using Glimmerway.Gameplay.Chart;

public partial class ChartController
{
    public const int LINE_COUNT = 5;

    /// <summary>Runs of notes under 0.4 s apart (0.8 s in the tutorial) step from line to line.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AlignZigZag()
    {
        float threshold = GameConfig.ZIGZAG_NOTE_TIME_DIFF * (IsTutorial ? 2f : 1f);
        string songId = dataCenter.CurrentSongId;
        float lineThreshold = database.GetSong(songId)?.LineThreshold ?? 0f;
        // Shared by all groups of the pass. Each step that adds no line events flips it, so which
        // steps of a long run add them depends on the steps before.
        bool flagA = true;
        ForEachGroup(threshold, group =>
        {
            int c = group.Count;
            // Both rolls are drawn even for an empty group; moving them behind the size test would
            // shift every later draw.
            int r1 = Rand.Range(0, 100);
            int r2 = Rand.Range(0, 100);
            if (c >= 2)
            {
                int d = r1 < 50 ? 1 : -1;
                float first = noteInfo[group[0]].hitTime;
                float last = noteInfo[group[c - 1]].hitTime;
                for (int m = 1; m < c; m++)
                {
                    // Reads the line just given to the previous member, so the steps accumulate.
                    // The first member keeps the line it had.
                    int prev = noteInfo[group[m - 1]].transportLineIndex;
                    int l = prev + d;
                    if (l < 0)
                    {
                        if (Rand.Range(0, 100) < 51) l = LINE_COUNT - 1;
                        else { l = prev - d; d = -d; }
                    }
                    if (l >= LINE_COUNT)
                    {
                        if (Rand.Range(0, 100) < 51) l = 0;
                        else { l = prev - d; d = -d; }
                    }
                    noteInfo[group[m]].transportLineIndex = l;

                    if (defaultCamEv && c >= 3 && last - first > 5f)
                        AddCameraPair(songId, first - 5f, last - first + 5f, last);

                    bool merge = defaultLineEv && c >= 7 && last - first >= lineThreshold;
                    if (merge && flagA)
                    {
                        int g = Rand.Range(-2, 3);
                        // The range for h depends on the sign of g, so that the second movement
                        // swings back from the first.
                        int h = g < 0 ? Rand.Range(1, 3) : Rand.Range(-2, 0);
                        // Half the time from 2 s before the run to its last note. For a run from
                        // 10 to 16 s span is 4: the movements start at 8 and 12 s, lasting 3.9 and
                        // 3.8 s, and the closing one starts at 16 s.
                        float span = (last - first + 2f) * 0.5f;
                        transEvents.Add(LineEvent(songId, first - 2f, span - 0.1f, g, Curve.InExpo));
                        transEvents.Add(LineEvent(songId, first - 2f + span, span - 0.2f, h, Curve.Linear));
                        transEvents.Add(LineEvent(songId, last, 2f, MARKER, Curve.OutExpo));
                        flagA = false;
                    }
                    else
                    {
                        flagA = !flagA;
                    }
                }
            }
            if (r2 < 30)
                foreach (var idx in group) noteInfo[idx].noteType = NoteKind.PATTERN;
        });
    }

    /// <summary>Denser runs (under 0.15 s) follow one line, the member after every f-th stepping aside.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AlignLine()
    {
        string songId = dataCenter.CurrentSongId;
        // Five percent of the chart's notes, rounded down: 200 notes give 10. Below 20 notes it is
        // 0, and the test on f below then prevents a division by zero and keeps s at 0.
        int f = (int)(noteInfo.Count * 0.05f);
        ForEachGroup(GameConfig.LIMIT_NOTE_TIME_DIFF, group =>
        {
            int c = group.Count;
            int r1 = Rand.Range(0, 100);
            if (c >= 2)
            {
                int s = 0;
                for (int m = 1; m < c; m++)
                {
                    int prev = noteInfo[group[m - 1]].transportLineIndex;
                    int l = prev + s;
                    if (l < 0) l = Rand.Range(0, 100) < 51 ? LINE_COUNT - 1 : prev - s;
                    if (l >= LINE_COUNT) l = Rand.Range(0, 100) < 51 ? 0 : prev - s;
                    noteInfo[group[m]].transportLineIndex = l;
                    // Set after member m is placed, so it moves the next one. With f = 10, member
                    // 10 stays, member 11 steps aside and member 12 stays on the new line.
                    if (f > 0 && m % f == 0) s = Rand.Range(0, 100) < 50 ? 1 : -1;
                    else s = 0;
                }
            }
            if (r1 <= 50)
                foreach (var idx in group) noteInfo[idx].noteType = NoteKind.PATTERN;
            if (defaultCamEv && c >= 6)
            {
                float first = noteInfo[group[0]].hitTime;
                float last = noteInfo[group[c - 1]].hitTime;
                if (last - first >= 2f) AddCameraPair(songId, first - 2f, last - first + 2f, last);
            }
        });
        // A pair starts before its run, so events can be appended out of order: a return at 10 s
        // may be followed by a start at 9 s for a run beginning at 11 s.
        SortByTime(camEvents, static e => e.TimeOccur);
        foreach (var e in camEvents) e.Done = false;
        Logger.Log(this, camEvents.Count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Gaps this close to a grouping threshold count as equal to it: hit times are floats, and a score's
    /// evenly spaced notes would otherwise fall on both sides of the threshold by rounding alone.</summary>
    public const float GROUP_GAP_TOLERANCE = 0.001f;

    /// <summary>
    /// Scans consecutive pairs: an entry that follows its predecessor by less than the threshold joins the open group;
    /// otherwise the open group is processed (empty or not) and emptied. The group still open at the end is dropped.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void ForEachGroup(float threshold, Action<List<int>> process)
    {
        // One list is reused for all groups, so the callback must not keep it after returning.
        var group = new List<int>();
        for (int i = 0; i + 1 < noteInfo.Count; i++)
        {
            if (noteInfo[i + 1].hitTime - noteInfo[i].hitTime < threshold - GROUP_GAP_TOLERANCE)
            {
                // Only the follower joins; the note that opens a run is never in its group. Hit
                // times 0, 0.1, 0.2 and 1.0 with a threshold of 0.4 give one group, notes 1 and 2.
                group.Add(i + 1);
            }
            else
            {
                process(group);
                group.Clear();
            }
        }
    }

    /// <summary>
    /// Callers choose at and duration so that the first movement ends at last, exactly when the one
    /// back to zero begins.
    /// </summary>
    private void AddCameraPair(string songId, float at, float duration, float last)
    {
        camEvents.Add(new CameraEvent
        {
            SongId = songId, TimeOccur = at, Duration = duration, CurveType = Curve.OutExpo,
            Position = new Vector3(0f, 2f, -5f), Rotation = new Vector3(5f, 0f, 0f), Done = false,
        });
        camEvents.Add(new CameraEvent
        {
            SongId = songId, TimeOccur = last, Duration = 1f, CurveType = Curve.InExpo,
            Position = Vector3.Zero, Rotation = Vector3.Zero, Done = false,
        });
    }

    private static ChartTransportEvent LineEvent(string songId, float at, float duration, float endX, Curve curve)
    {
        var e = new ChartTransportEvent
        {
            SongId = songId, TimeOccur = at, Duration = duration, CurveType = curve,
            StartPosX = MARKER, EndPosX = endX, Done = false,
        };
        e.Lines.Capacity = LINE_COUNT;
        // The event names all the lines, 0 to 4, so they move together.
        for (int j = 0; j < LINE_COUNT; j++) e.Lines.Add(j);
        return e;
    }
}
