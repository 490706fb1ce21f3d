/*
 * Renders the songs and their events as four comma-separated texts, returned as name and text
 * pairs for the caller to store. Build validates the whole list first, then writes a row per song,
 * and finally arranges each song with AuthoredEvents and passes it to Events.Author for the event
 * rows. Cells are joined without quoting, so the checks in Validate are what keep the song table's
 * columns aligned.
 */
using System.Globalization;
using System.Text;
using Gw.SongTool.Music;

namespace Gw.SongTool.Output;

/// <summary>The four shipped tables: the song table and the speed, line and camera events.</summary>
public static class Tables
{
    public const int LINEAR = 0, OUT_EXPO = 1, IN_EXPO = 2;
    /// <summary>
    /// Stands in for a position or speed that is not a fixed number: as a start value it means
    /// whatever the value is at that moment, and line events also end on it to return home.
    /// </summary>
    public const double MARK = 9999;

    public sealed record SpeedEv(string SongId, double Time, double Duration, double Start, double End, int Curve);
    public sealed record LineEv(string SongId, double Time, double Duration, double StartX, double EndX, int Curve, int[] Lines);
    public sealed record CamEv(string SongId, double Time, double Duration, int Curve, (double X, double Y, double Z) Pos, (double X, double Y, double Z) Rot);

    /// <summary>
    /// The invariant culture prevents a decimal comma, which would split the cell. Trailing zeros
    /// go: 1.250 becomes "1.25" and 2.0 becomes "2".
    /// </summary>
    static string F(double v) => Math.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture);

    public static List<(string Name, string Text)> Build(IReadOnlyList<Song> songs)
    {
        Validate(songs);
        var song = new StringBuilder("id,song_name,artist,cloud_name,filename,category,index,progress,divovez,priority,line_threshold\n");
        foreach (var s in songs.OrderBy(s => s.Row.Index))
            song.Append($"{s.Id},{s.Title},{s.Artist},{s.CloudName},{s.FileName},{(int)s.Row.Category},{s.Row.Index},{s.Row.Progress},{s.Row.Divovez},{s.Row.Priority},{F(s.Row.LineThreshold)}\n");

        var speed = new StringBuilder("song_id,time_occur,duration,start_value,end_value,curve_type\n");
        var line = new StringBuilder("song_id,time_occur,duration,start_pos,end_pos,curve_type,line\n");
        var cam = new StringBuilder("song_id,time_occur,duration,curve_type,position,rotation\n");
        // Songs without authored events add no rows here, though they stay in the song table.
        foreach (var s in songs.OrderBy(s => s.Row.Index).Where(s => s.AuthoredEvents))
        {
            var ev = Events.Author(s, Arranger.Arrange(s));
            foreach (var e in ev.Speed) speed.Append($"{e.SongId},{F(e.Time)},{F(e.Duration)},{F(e.Start)},{F(e.End)},{e.Curve}\n");
            foreach (var e in ev.Lines) line.Append($"{e.SongId},{F(e.Time)},{F(e.Duration)},{F(e.StartX)},{F(e.EndX)},{e.Curve},{string.Join(":", e.Lines)}\n");
            // Colons keep a vector within one cell, such as 5:0:0 for a chorus rotation.
            foreach (var e in ev.Camera) cam.Append($"{e.SongId},{F(e.Time)},{F(e.Duration)},{e.Curve},{F(e.Pos.X)}:{F(e.Pos.Y)}:{F(e.Pos.Z)},{F(e.Rot.X)}:{F(e.Rot.Y)}:{F(e.Rot.Z)}\n");
        }
        return new()
        {
            ("SongDatabase", song.ToString()),
            ("ChartEventDatabase", speed.ToString()),
            ("ChartLineEventDatabase", line.ToString()),
            ("CameraEventDatabase", cam.ToString()),
        };
    }

    static void Validate(IReadOnlyList<Song> songs)
    {
        var ids = new HashSet<string>();
        var indices = new HashSet<int>();
        foreach (var s in songs)
        {
            if (!ids.Add(s.Id)) throw new FormatException($"duplicate song id {s.Id}");
            // Unique indices give the sort in Build a single possible order.
            if (!indices.Add(s.Row.Index)) throw new FormatException($"duplicate index {s.Row.Index} ({s.Id})");
            foreach (var cell in new[] { s.Id, s.Title, s.Artist, s.CloudName, s.FileName })
                if (string.IsNullOrWhiteSpace(cell) || cell.IndexOfAny(new[] { ',', '"', '\n', '\r' }) >= 0)
                    throw new FormatException($"{s.Id}: cell '{cell}' is empty or holds a comma, quote or line break");
            // These names become parts of file paths, so a separator or a leading dot, as in "..",
            // could point outside the intended folder.
            foreach (var name in new[] { s.CloudName, s.FileName })
                if (name.IndexOfAny(new[] { '/', '\\', ':' }) >= 0 || name.StartsWith('.'))
                    throw new FormatException($"{s.Id}: '{name}' is not a plain file name");
        }
    }
}
