using System.Diagnostics;
using Glimmerway.Recording;
using Gw.Engine.Audio;
using Glimmerway.Content;

namespace Gw.ChartCheck;

/// <summary>A recording given to the checker: decoded and listened to as the game's import does, into a score.</summary>
public static class Recording
{
    public sealed class Found
    {
        public byte[] Score;
        /// <summary>The recording's bytes when it is an MP3 (the bot's runs play it), else null.</summary>
        public byte[] Mp3;
        public FoundMusic Music;
        public AudioClip Clip;
        public double Seconds;
    }

    /// <summary>A recording by its name (.mp3, .ogg, .flac, .wav); anything else is read as a score.</summary>
    public static bool IsRecording(string path) => RecordingDecoder.IsRecordingFile(path);

    /// <summary>Throws <see cref="ImportException"/> for what the import would refuse.</summary>
    public static Found Find(string path)
    {
        var decoded = RecordingDecoder.Decode(path);
        long start = Stopwatch.GetTimestamp();
        var music = NoteFinder.Find(decoded.Clip);
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        if (music.Rhythm < RecordingImport.MIN_RHYTHM || music.Notes.Count < RecordingImport.MIN_NOTES || music.Beats.Count < RecordingImport.MIN_NOTES)
            throw new ImportException($"Nothing rhythmic was found in {Path.GetFileName(path)}: no beat or notes to play to.");
        var (title, _) = ScoreInfo.FromFileName(path);
        return new Found
        {
            Score = ScoreWriter.Write(music, decoded.Title ?? title, decoded.Artist),
            Mp3 = decoded.Format == "mp3" ? File.ReadAllBytes(path) : null,
            Music = music,
            Clip = decoded.Clip,
            Seconds = seconds,
        };
    }
}
