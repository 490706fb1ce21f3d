/*
 * Scores the note finder on a set of clips whose true notes are known, and prints one line per
 * clip followed by named averages. Clips lists the audio with its score bytes; for each clip, Run
 * derives the truth with TruthOf, runs NoteFinder.Find under a stopwatch, and compares the two
 * with F and NoteF. The nested Anchors class runs outside programs on a mono WAV of the same
 * audio, and its figures join the same two dictionaries, sums and times, under suffixed keys.
 * Bundled songs are also turned into a chart and passed to Checker. Renders, WAVs and tool outputs
 * are reused from the cache folder when present, so a changed input under an old name keeps its
 * old result until the cached file is deleted.
 */
using System.Diagnostics;
using System.Globalization;
using Glimmerway.Recording;
using Gw.ChartCheck;
using Gw.Engine.Audio;
using Gw.NoteReader;
using Gw.SongTool.Audio;
using Gw.SongTool.Testing;
using Glimmerway.Content;

namespace Gw.Bench;

/// <summary>
/// audiochart: notes found in recordings against the scores they were made from. The bundled songs (their MP3s
/// against their scores) and the song tool's test scores rendered with several General MIDI SoundFonts, some with
/// reverb, compression or noise added. F-measures as the field counts them: onsets within 50 ms (every onset of
/// the score), beats within 70 ms (the score's quarter notes), notes as an onset within 50 ms with the right pitch
/// class (the score's lead line, chords as their top note, and the same top-note reduction of a polyphonic
/// transcriber's output). The anchors (aubio, Essentia's WebAssembly build, a pretrained audio-to-notes model) run
/// on the same audio when the cache folder holds them (bench/audiochart-anchors.sh puts them there); each is timed.
/// The tab ladder and the bot run on the charts made from the bundled recordings.
/// Options: --no-anchors, --no-bot, --only NAME, --half even|odd (the tuning half and the held-out half), --pitches and
/// --holds (what was found at the score's first lead notes and at its Expert tab's held notes), --span A-B (the found
/// and the score's onsets between A and B seconds) --curve (the onset curve's spread and its value at the score's onsets) and --tempo (the found grid's tempo and
/// its beats', half-beats' and quarter-beats' onset strength).
/// </summary>
public sealed class AudioChartBench : IBenchCase
{
    public string Name => "audiochart";

    /// <summary>
    /// Seconds to either side, both ends included: a true onset at 2.00 s accepts a found one from
    /// about 1.95 to 2.05 s.
    /// </summary>
    private const double ONSET_WINDOW = 0.05, BEAT_WINDOW = 0.07;
    /// <summary>
    /// Also part of the cut file's name in Span, so another whole number of seconds makes new files
    /// instead of reusing the old cuts.
    /// </summary>
    private const double MODEL_SECONDS = 30;

    /// <summary>
    /// F and NoteF walk these lists forward without sorting them, so the times must ascend.
    /// </summary>
    internal sealed record Truth(List<double> Onsets, List<double> Beats, List<(double time, int key)> Lead);

    /// <summary>
    /// Music is what the finder decodes and Checker reads; Wav is the mono copy handed to the
    /// outside tools. Bundled decides whether the chart and bot checks run.
    /// </summary>
    internal sealed record Clip(string Name, string Wav, string Music, byte[] Score, bool Bundled);

    /// <summary>
    /// XDG_CACHE_HOME wins when it is set and not empty; otherwise the base is .cache in the user's
    /// home. Computed on each read, and creating the folder is left to the callers.
    /// </summary>
    public static string CacheFolder
    {
        get
        {
            var root = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
            return Path.Combine(root, "glimmerway-bench");
        }
    }

    /// <summary>
    /// Returns 0 however low the figures are, so a drop in quality shows only in the printed
    /// numbers. An unknown setting name or an undecodable clip ends the run with an exception.
    /// </summary>
    public int Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        bool anchors = !args.Contains("--no-anchors"), bot = !args.Contains("--no-bot");
        string only = Arg(args, "--only"), half = Arg(args, "--half");
        var settings = new NoteFinder.Settings();
        // --set Name=value,... tries other tunings of the finder.
        foreach (var pair in (Arg(args, "--set") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=');
            // The name must match a public field exactly, case included. Its text is converted to
            // the field's own type with the invariant culture, so 0.5 reads the same on every
            // machine.
            var field = typeof(NoteFinder.Settings).GetField(kv[0]) ?? throw new ArgumentException($"no setting {kv[0]}");
            field.SetValue(settings, Convert.ChangeType(kv[1], field.FieldType, inv));
        }
        var clips = Clips();
        if (only != null) clips = clips.Where(c => c.Name.Contains(only, StringComparison.OrdinalIgnoreCase)).ToList();
        // The split goes by position in the list left after --only, not by a fixed property of the
        // clip: with three clips left, even takes the first and third. Adding or removing a clip
        // therefore shifts later ones to the other half.
        if (half != null) clips = clips.Where((c, i) => (i % 2 == 0) == (half == "even")).ToList();
        // A fresh Anchors has its three flags false, so with --no-anchors the tool blocks below
        // are passed over without further tests.
        var anchorSet = anchors ? Anchors.Find() : new Anchors();
        // Sum and count per figure. The count is kept per key because a tool may give no result
        // for some clips, and its mean must cover just the clips it answered.
        var sums = new Dictionary<string, (double f, int n)>();
        // Seconds per tool, except the key basicpitch_span_minutes, which holds minutes of audio
        // and is treated apart when printing.
        var times = new Dictionary<string, double>();
        double audioMinutes = 0;
        int ladders = 0, rising = 0, runs = 0, combos = 0;
        int foundLong = 0, scoreLong = 0, foundLongExpert = 0, scoreLongExpert = 0;
        // A key not seen before starts from (0, 0), so figures need no registration.
        void Add(string key, double f) { var (s, n) = sums.GetValueOrDefault(key); sums[key] = (s + f, n + 1); }
        void Time(string key, double s) => times[key] = times.GetValueOrDefault(key) + s;

        foreach (var clip in clips)
        {
            var truth = TruthOf(clip.Score);
            var audio = Mp3OrWav(clip.Music);
            audioMinutes += audio.Length / 60;
            // The clock starts after decoding, so our time covers the search alone, whereas the
            // outside tools are timed as whole processes.
            long start = Stopwatch.GetTimestamp();
            var found = NoteFinder.Find(audio, settings: settings);
            Time("ours", Stopwatch.GetElapsedTime(start).TotalSeconds);
            double of = F(found.Notes.Select(n => n.Time).ToList(), truth.Onsets, ONSET_WINDOW);
            double bf = F(found.Beats, truth.Beats, BEAT_WINDOW);
            // The finder's notes go in as they are, while polyphonic tools' notes pass through Top
            // first.
            double nf = NoteF(found.Notes.Select(n => (n.Time, n.Key)).ToList(), truth.Lead);
            Add("onset", of); Add("beat", bf); Add("note", nf);
            if (args.Contains("--pitches"))
                foreach (var (t, key) in truth.Lead.Take(40))
                {
                    // Lists exact keys, not pitch classes, so an octave error that NoteF forgives
                    // is visible here. An empty list means nothing was found within the window.
                    var near = found.Notes.Where(n => Math.Abs(n.Time - t) <= ONSET_WINDOW).Select(n => n.Key).ToList();
                    Console.WriteLine(string.Format(inv, "  {0,7:0.000} {1,3} found {2}", t, key, string.Join(",", near)));
                }
            if (Arg(args, "--span") is { } spanArg)
            {
                // The found onsets (time and strength) and the score's over a stretch, to see where false ones fall.
                var ab = spanArg.Split('-').Select(x => double.Parse(x, inv)).ToArray();
                Console.WriteLine("  score: " + string.Join(" ", truth.Onsets.Where(t => t >= ab[0] && t <= ab[1]).Select(t => t.ToString("0.00", inv))));
                Console.WriteLine("  found: " + string.Join(" ", found.Notes.Where(n => n.Time >= ab[0] && n.Time <= ab[1]).Select(n => string.Format(inv, "{0:0.00}/{1:0.00}", n.Time, n.Strength))));
            }
            if (args.Contains("--curve"))
            {
                // The onset curve as the peak picker sees it: its spread, and its value at the score's onsets.
                var signal = NoteFinder.Mono(audio);
                var odf = NoteFinder.OnsetCurve(signal, null, default, settings, out _);
                // Only positive values count towards the scale, so silent frames don't pull it
                // down. The value at the Normalise share of the sorted list becomes 1.0 for the
                // figures below.
                var pos = odf.Where(v => v > 0).OrderBy(v => v).ToArray();
                float top = pos[Math.Min(pos.Length - 1, (int)(pos.Length * settings.Normalise))];
                var all = odf.Select(v => v / top).OrderBy(v => v).ToArray();
                // Quantile of an already sorted array: with 200 values and q 0.9 it reads index
                // 180. The Min keeps q = 1 inside the array.
                float P(float[] a, double q) => a[Math.Min(a.Length - 1, (int)(a.Length * q))];
                // Takes the highest value within three frames of each onset, because the peak need
                // not fall on the very frame the score's time maps to. The frame range is clamped
                // at both ends of the curve.
                var at = truth.Onsets.Select(o => { int c = (int)(o * NoteFinder.FPS); float m = 0; for (int t = Math.Max(0, c - 3); t <= Math.Min(odf.Length - 1, c + 3); t++) m = Math.Max(m, odf[t] / top); return m; }).OrderBy(v => v).ToArray();
                Console.WriteLine(string.Format(inv, "  curve p50 {0:0.000} p90 {1:0.000} p99 {2:0.000} | at onsets p10 {3:0.000} p50 {4:0.000}", P(all, 0.5), P(all, 0.9), P(all, 0.99), P(at, 0.1), P(at, 0.5)));
            }
            if (args.Contains("--tempo"))
            {
                // The found grid's tempo beside the score's, and the onset strength on its beats, half- and quarter-beats.
                var odf = NoteFinder.OnsetCurve(NoteFinder.Mono(audio), null, default, settings, out _);
                // The median gap gives the tempo, so a few odd gaps hardly move it: a median of
                // 0.5 s prints as 120. A score without at least two beats prints 0.
                var gaps = truth.Beats.Zip(truth.Beats.Skip(1), (x, y) => y - x).Order().ToList();
                // Beats are in seconds while the curve is indexed by frame, hence the
                // multiplication by FPS.
                var (on, mid, quarter) = NoteFinder.Levels(odf, found.Beats.Select(b => (int)Math.Round(b * NoteFinder.FPS)).ToList());
                Console.WriteLine(string.Format(inv, "  tempo: score {0:0.0} found {1:0.0}; on beats {2:0.000}, half-beats {3:0.000}, quarter-beats {4:0.000}",
                    gaps.Count > 0 ? 60 / gaps[gaps.Count / 2] : 0, found.MedianBpm, on, mid, quarter));
            }
            // The text grows through the optional blocks below and is printed once at the end of
            // the clip, so each clip stays on one row apart from the diagnostic options' output.
            var line = string.Format(inv, "{0,-28} {1,5:0}s  onset {2:0.000}  beat {3:0.000}  note {4:0.000}  bpm {5:0.0}  found {6}/{7}", clip.Name, audio.Length, of, bf, nf, found.MedianBpm, found.Notes.Count, truth.Onsets.Count);

            if (anchorSet.Aubio)
            {
                var (ao, at, an, secs) = anchorSet.RunAubio(clip.Wav);
                Time("aubio", secs);
                double aof = F(ao, truth.Onsets, ONSET_WINDOW), abf = F(at, truth.Beats, BEAT_WINDOW);
                Add("onset_aubio", aof); Add("beat_aubio", abf); Add("note_aubio", NoteF(Top(an), truth.Lead));
                line += string.Format(inv, " | aubio {0:0.000} {1:0.000}", aof, abf);
            }
            if (anchorSet.Essentia)
            {
                var (eo, eb, secs) = anchorSet.RunEssentia(clip.Wav);
                // A null onset list means the output had no onsets line. The clip then counts
                // neither in the figures nor in the time.
                if (eo != null)
                {
                    Time("essentia", secs);
                    double eof = F(eo, truth.Onsets, ONSET_WINDOW), ebf = F(eb, truth.Beats, BEAT_WINDOW);
                    Add("onset_essentia", eof); Add("beat_essentia", ebf);
                    line += string.Format(inv, " | essentia {0:0.000} {1:0.000}", eof, ebf);
                }
            }
            if (anchorSet.BasicPitch)
            {
                // The model runs at a fraction of real time under Node without its native backend: it hears the
                // first MODEL_SECONDS of each clip, and ours is scored on the same span beside it.
                var span = Span(clip.Wav, MODEL_SECONDS);
                var (notes, secs) = anchorSet.RunBasicPitch(span);
                if (notes != null)
                {
                    // A clip shorter than the cut is heard whole, so its own length is the span.
                    double spanSeconds = Math.Min(MODEL_SECONDS, audio.Length);
                    Time("basicpitch", secs);
                    // Kept beside the seconds because the model hears less audio than the others;
                    // its cost per minute must be divided by what it heard.
                    Time("basicpitch_span_minutes", spanSeconds / 60);
                    // Notes in the last 50 ms before the cut are dropped from all three lists,
                    // since their partner could lie beyond it. For a 30 s span only notes before
                    // 29.95 s count.
                    var lead = truth.Lead.Where(n => n.time < spanSeconds - ONSET_WINDOW).ToList();
                    double bpf = NoteF(Top(notes).Where(n => n.time < spanSeconds - ONSET_WINDOW).ToList(), lead);
                    double ours = NoteF(found.Notes.Where(n => n.Time < spanSeconds - ONSET_WINDOW).Select(n => (n.Time, n.Key)).ToList(), lead);
                    Add("note_span", ours);
                    Add("note_basicpitch", bpf);
                    line += string.Format(inv, " | model {0:0.000} (ours {1:0.000}, first {2:0} s)", bpf, ours, spanSeconds);
                }
            }
            if (clip.Bundled)
            {
                // The found notes become score bytes first, so the check takes the same path as a
                // real score does further down.
                var score = ScoreWriter.Write(found, clip.Name, null);
                var report = Checker.Check(score, File.ReadAllBytes(clip.Music), bot, 11);
                if (report.Error == null)
                {
                    ladders++;
                    if (report.StrictlyRising) rising++;
                    // Entries of Runs may be null and are passed over, yet the total still grows
                    // by five per song, so a missing run lowers the share.
                    int c = report.Runs.Count(r => r != null && r.FullCombo);
                    runs += 5;
                    combos += bot ? c : 0;
                    line += $"  tabs {string.Join(" ", report.Tabs.Select(t => t.Notes))}{(report.StrictlyRising ? "" : " NOT RISING")}{(bot ? $" bot {c}/5" : "")}";
                    // How many of the found Expert tab's notes lie within 50 ms of a note of the score.
                    var expert = report.Sheets[4];
                    // Counts one way only: two tab notes may lean on the same onset, unlike in F,
                    // and score onsets the tab leaves out cost nothing. An empty tab gives 0.
                    double near = expert.Count == 0 ? 0 : expert.Count(n => truth.Onsets.Any(o => Math.Abs(o - n.timeAppear) <= ONSET_WINDOW)) / (double)expert.Count;
                    Add("expert_near_score", near);
                    // Held notes of the found tabs against those the score itself gives, tab by tab.
                    var fromScore = Checker.Check(clip.Score, File.ReadAllBytes(clip.Music), false, 11);
                    if (fromScore.Error == null)
                    {
                        int Long(List<NoteData> tab) => tab.Count(n => n.type == NoteDataType.Multi);
                        // Multi is the held type; the sums run over every sheet, while the Expert
                        // figures are gathered separately.
                        int fl = report.Sheets.Sum(Long), sl = fromScore.Sheets.Sum(Long);
                        foundLong += fl; scoreLong += sl;
                        foundLongExpert += Long(report.Sheets[4]); scoreLongExpert += Long(fromScore.Sheets[4]);
                        // Whether the found Expert tab is the score's: its notes, and its held notes, on the score's times.
                        List<double> Times(List<NoteData> tab, bool held) => tab.Where(n => !held || n.type == NoteDataType.Multi).Select(n => (double)n.timeAppear).ToList();
                        Add("expert_tab", F(Times(report.Sheets[4], false), Times(fromScore.Sheets[4], false), ONSET_WINDOW));
                        Add("expert_held", F(Times(report.Sheets[4], true), Times(fromScore.Sheets[4], true), ONSET_WINDOW));
                        line += string.Format(inv, " long {0}/{1} expert {2}/{3} score's tabs {4}", fl, sl, Long(report.Sheets[4]), Long(fromScore.Sheets[4]), string.Join(" ", fromScore.Tabs.Select(t => t.Notes)));
                        if (args.Contains("--holds"))
                            foreach (var h in fromScore.Sheets[4].Where(n => n.type == NoteDataType.Multi))
                            {
                                // What the found Expert tab and the finder have at each of the score's held notes.
                                var tab = report.Sheets[4].Where(n => Math.Abs(n.timeAppear - h.timeAppear) <= ONSET_WINDOW).ToList();
                                var note = found.Notes.Where(n => Math.Abs(n.Time - h.timeAppear) <= ONSET_WINDOW).ToList();
                                // Takes the first note beyond the window, so it relies on the
                                // sheet being in time order. It shows what might have cut the hold
                                // short.
                                var next = report.Sheets[4].FirstOrDefault(n => n.timeAppear > h.timeAppear + ONSET_WINDOW);
                                Console.WriteLine(string.Format(inv, "  held {0,7:0.000} key {1} for {2:0.00}: tab {3} finder {4} next tab note {5}",
                                    h.timeAppear, h.nodeID, h.duration,
                                    string.Join(",", tab.Select(n => $"{n.type}/{n.nodeID}/{n.duration:0.00}")),
                                    string.Join(",", note.Select(n => $"{n.Key}/{n.Length:0.00}")),
                                    next == null ? "-" : string.Format(inv, "{0:0.000}/{1}", next.timeAppear, next.nodeID)));
                            }
                    }
                    line += string.Format(inv, " expert near score {0:0.000}", near);
                }
                else line += "  chart: " + report.Error;
            }
            Console.WriteLine(line);
        }

        Console.WriteLine();
        // With the model's figures, the note F beside it is ours on the same spans; over whole songs it is note_full.
        if (sums.ContainsKey("note_span"))
        {
            // The whole-song figure has to be copied before the next line overwrites it.
            sums["note_full"] = sums["note"];
            sums["note"] = sums["note_span"];
        }
        // The fixed list sets the print order. A key without results is left out rather than
        // printed as 0, so a missing tool can't be taken for a bad one.
        foreach (var key in new[] { "onset", "onset_aubio", "onset_essentia", "beat", "beat_aubio", "beat_essentia", "note", "note_basicpitch", "note_full", "note_aubio" })
            if (sums.TryGetValue(key, out var v)) Console.WriteLine(string.Format(inv, "audiochart_{0}_f: {1:0.000}", key, v.f / v.n));
        foreach (var key in new[] { "expert_tab", "expert_held" })
            if (sums.TryGetValue(key, out var v)) Console.WriteLine(string.Format(inv, "audiochart_{0}_f_against_score: {1:0.000}", key, v.f / v.n));
        if (sums.TryGetValue("expert_near_score", out var en)) Console.WriteLine(string.Format(inv, "audiochart_expert_notes_within_50ms_of_score_share: {0:0.000}", en.f / en.n));
        // The tiny floor avoids dividing by zero when the filters leave no clips.
        double oursPerMinute = times.GetValueOrDefault("ours") / Math.Max(1e-9, audioMinutes);
        foreach (var (key, secs) in times)
        {
            if (key == "basicpitch_span_minutes") continue;
            // 15 s of model time over one 30 s span is 15 / 0.5, or 30 s per audio minute.
            // Dividing by the whole clips' minutes would make the model look faster than it is.
            double minutes = key == "basicpitch" ? times["basicpitch_span_minutes"] : audioMinutes;
            double perMinute = secs / Math.Max(1e-9, minutes);
            string suffix = key == "ours" ? "" : "_" + key;
            Console.WriteLine(string.Format(inv, "audiochart_seconds_per_audio_minute{0}: {1:0.000}", suffix, perMinute));
            // Ours divided by the tool's, so a value below 1 means ours is faster: 2 s against 4 s
            // per minute prints 0.500.
            if (key != "ours") Console.WriteLine(string.Format(inv, "audiochart_time_ratio_to_{0}: {1:0.000}", key, oursPerMinute / perMinute));
        }
        Console.WriteLine(string.Format(inv, "audiochart_audio_minutes: {0:0.0}", audioMinutes));
        // Above 1 means the found tabs hold more long notes than the score's. This compares totals
        // over all songs, so a surplus in one song can hide a lack in another.
        if (scoreLong > 0) Console.WriteLine(string.Format(inv, "audiochart_long_notes_ratio: {0:0.000}", foundLong / (double)scoreLong));
        if (scoreLongExpert > 0) Console.WriteLine(string.Format(inv, "audiochart_long_notes_ratio_expert: {0:0.000}", foundLongExpert / (double)scoreLongExpert));
        if (ladders > 0) Console.WriteLine(string.Format(inv, "audiochart_tabs_strictly_rising_share: {0:0.000}", rising / (double)ladders));
        if (bot && runs > 0) Console.WriteLine(string.Format(inv, "audiochart_bot_full_combo_share: {0:0.000}", combos / (double)runs));
        return 0;
    }

    /// <summary>
    /// Gives the word after the option's first occurrence, or null when the option is absent or
    /// stands last. Callers use null to mean not asked for.
    /// </summary>
    private static string Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    internal static AudioClip Mp3OrWav(string path)
    {
        // The extension alone picks the decoder. Both report failure as a null clip plus a reason,
        // which the next line turns into an exception naming the path.
        var clip = path.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase) ? Mp3Importer.DecodeFile(path, out var e) : WavLoader.Load(path, out e);
        return clip ?? throw new InvalidDataException($"{path}: {e}");
    }

    /// <summary>The bundled songs, then the test scores rendered with each SoundFont found (some with effects), in the cache folder.</summary>
    internal static List<Clip> Clips()
    {
        var list = new List<Clip>();
        var folder = Path.Combine(CacheFolder, "audiochart");
        Directory.CreateDirectory(folder);
        var content = ContentFolder();
        // The ordinal order keeps the list the same across machines and locales, which --half
        // depends on because it splits by position.
        foreach (var mp3 in Directory.GetFiles(content, "*.mp3").Order(StringComparer.Ordinal))
        {
            var bin = Path.ChangeExtension(mp3, ".bin");
            // A song counts only when its score lies beside it under the same name with the ending
            // .bin.
            if (!File.Exists(bin)) continue;
            var name = Path.GetFileNameWithoutExtension(mp3);
            list.Add(new Clip(name, MonoWav(mp3, Path.Combine(folder, name + ".wav")), mp3, File.ReadAllBytes(bin), true));
        }
        // The order matters for the effect counters below. MuseScoreFont may give null, which is
        // tested before use.
        var fonts = new[] { ("fluid", "/usr/share/sounds/sf2/FluidR3_GM.sf2"), ("musescore", MuseScoreFont()), ("timgm", "/usr/share/sounds/sf2/TimGM6mb.sf2") };
        // The entries are sox effect chains, except the empty one and noise, which have their own
        // branches. Only the first word enters the file name, so changing just the numbers of a
        // chain keeps the old render in use.
        var effects = new[] { "", "reverb 60", "compand 0.02,0.2 -60,-60,-30,-12,0,-6 -3", "noise" };
        var synth = new ScoreSynth();
        int k = 0, m = 0;
        foreach (var score in TestScores.All())
        {
            if (score.Name.Contains("short") || score.Name.Contains("long")) continue;
            foreach (var (fontName, fontPath) in fonts)
            {
                if (fontPath == null || !File.Exists(fontPath)) continue;
                // The two fonts measured first keep the effects they had; the third takes its own turn through them,
                // so that the earlier clips (and their figures) stay as they were.
                var effect = fontName == "musescore" ? effects[(1 + m++) % effects.Length] : effects[k++ % effects.Length];
                var name = $"{score.Name}-{fontName}{(effect == "" ? "" : "-" + effect.Split(' ')[0])}";
                var wav = Path.Combine(folder, name + ".full.wav");
                if (!File.Exists(wav))
                {
                    // Rendering goes to a separate dry file, so the final name, which means done
                    // to later runs, does not appear while the synthesiser is still writing.
                    var dry = Path.Combine(folder, name + ".dry.wav");
                    synth.Render(score.Data, synth.Font(fontPath), dry);
                    if (effect == "") File.Move(dry, wav);
                    else if (effect == "noise")
                    {
                        var noise = Path.Combine(folder, name + ".noise.wav");
                        // sox makes white noise as long as the dry file at a volume of 0.03, and
                        // the second call mixes the two into the final WAV.
                        Sox($"\"{dry}\" \"{noise}\" synth whitenoise vol 0.03");
                        Sox($"-m \"{dry}\" \"{noise}\" \"{wav}\"");
                        File.Delete(dry);
                        File.Delete(noise);
                    }
                    else
                    {
                        Sox($"\"{dry}\" \"{wav}\" {effect}");
                        File.Delete(dry);
                    }
                }
                // Covers a render or sox call that left no file: the clip is left out and the run
                // goes on.
                if (!File.Exists(wav)) continue;
                // The .full.wav keeps the render for the finder; the mono copy drops the .full, so
                // the two don't overwrite each other.
                list.Add(new Clip(name, MonoWav(wav, Path.Combine(folder, name + ".wav")), wav, score.Data, false));
            }
        }
        return list;
    }

    /// <summary>
    /// The small General MIDI font Debian ships only with Ogg Vorbis samples, which the synthesiser does not read:
    /// converted once by the song tool into the cache folder. Null when it is not installed.
    /// </summary>
    private static string MuseScoreFont()
    {
        const string sf3 = "/usr/share/sounds/sf3/MuseScore_General.sf3";
        if (!File.Exists(sf3)) return null;
        var sf2 = Path.Combine(CacheFolder, "fonts", "MuseScore_General.sf2");
        if (File.Exists(sf2)) return sf2;
        Directory.CreateDirectory(Path.GetDirectoryName(sf2));
        var converted = SoundFont3.Convert(sf3, sf2);
        Console.WriteLine($"musescore: {converted.Compressed} of {converted.Samples} samples decoded into {sf2}");
        return sf2;
    }

    /// <summary>
    /// Climbs from the program's folder to the one holding the solution file, so it works from any
    /// build output depth. Without one it falls back to content under the working directory.
    /// </summary>
    private static string ContentFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Glimmerway.sln"))) dir = dir.Parent;
        return dir == null ? "content" : Path.Combine(dir.FullName, "content");
    }

    /// <summary>The first <paramref name="seconds"/> of a mono 16-bit WAV written by <see cref="MonoWav"/>.</summary>
    private static string Span(string wav, double seconds)
    {
        var span = Path.ChangeExtension(wav, $".first{seconds:0}s.wav");
        if (File.Exists(span)) return span;
        var b = File.ReadAllBytes(wav);
        // Doubling after the cast to int keeps the byte count even, so no 16-bit sample is cut in
        // two. 30 s gives 2,646,000 bytes; a shorter file is taken whole. The 44 is the length of
        // the header MonoWav writes.
        int bytes = Math.Min(b.Length - 44, (int)(seconds * 44100) * 2);
        var o = new byte[44 + bytes];
        Array.Copy(b, o, 44 + bytes);
        // Only the two length fields of the copied header change: offset 4 holds the data size
        // plus 36, offset 40 the data size itself.
        BitConverter.GetBytes(36 + bytes).CopyTo(o, 4);
        BitConverter.GetBytes(bytes).CopyTo(o, 40);
        File.WriteAllBytes(span, o);
        return span;
    }

    /// <summary>The anchors read a mono 44.1 kHz 16-bit WAV of the same audio.</summary>
    private static string MonoWav(string source, string wav)
    {
        if (File.Exists(wav)) return wav;
        var clip = Mp3OrWav(source);
        // The samples are read as interleaved left and right pairs, and nothing here resamples, so
        // the decoded data must already be stereo at 44.1 kHz.
        var data = clip.GetDecodedData();
        // Written under a .part name and moved when complete, so an interrupted run leaves no half
        // file that the test at the top would accept.
        using var f = new BinaryWriter(File.Create(wav + ".part"));
        int frames = data.Length / 2;
        f.Write("RIFF"u8); f.Write(36 + frames * 2); f.Write("WAVE"u8);
        // The fmt chunk in order: its size, PCM, one channel, sample rate, bytes per second, bytes
        // per frame, bits per sample.
        f.Write("fmt "u8); f.Write(16); f.Write((short)1); f.Write((short)1); f.Write(44100); f.Write(44100 * 2); f.Write((short)2); f.Write((short)16);
        f.Write("data"u8); f.Write(frames * 2);
        // Averages the two channels and scales to 16 bits, so 0.5 and 0.25 give 12287. Clamping
        // comes before the cast because values beyond full scale would not fit a short.
        for (int i = 0; i < frames; i++) f.Write((short)Math.Clamp((data[2 * i] + data[2 * i + 1]) * 0.5f * 32767f, -32768f, 32767f));
        // The file must be closed before the move; the later dispose by the using does nothing
        // more.
        f.Close();
        File.Move(wav + ".part", wav, true);
        return wav;
    }

    private static void Sox(string arguments)
    {
        var p = Process.Start(new ProcessStartInfo("sox", arguments) { RedirectStandardError = true, UseShellExecute = false });
        // The error stream is emptied before waiting, because sox would stall on a full pipe. The
        // exit code is not read; Clips looks for the resulting file instead.
        p.StandardError.ReadToEnd();
        p.WaitForExit();
    }

    /// <summary>The score's onsets (every part), its quarter notes to its last note, and its lead line.</summary>
    internal static Truth TruthOf(byte[] data)
    {
        var score = ScoreReader.Read(data);
        var parts = PartPicker.Split(score);
        // How close in ticks two notes count as one chord: 20 ms for SMPTE time, else a 24th of a
        // quarter. At 480 ticks per quarter that is 20 ticks.
        long chordTicks = score.IsSmpte ? (long)(score.TicksPerSecond * 0.02) : score.TicksPerQuarter / 24;
        var time = new TimeMap(score, score.Tempos);
        var onsets = new List<double>();
        foreach (var p in parts)
            foreach (var n in p.Notes) onsets.Add(time.Seconds(n.Tick));
        // Chord notes and parts playing together become one onset, as a listener hears them. Merge
        // also sorts, which the first and last lookups below rely on.
        onsets = Merge(onsets, 0.03);
        double last = onsets.Count > 0 ? onsets[^1] : 0;
        var beats = new List<double>();
        double firstNote = onsets.Count > 0 ? onsets[0] : 0;
        // Steps through quarter notes until one falls after the last onset. At 120 bpm with notes
        // from 1.0 to 2.0 s it keeps 1.0, 1.5 and 2.0 and stops at 2.5. SMPTE scores leave on the
        // first pass with no beats, as their ticks count time and not quarters.
        for (int q = 0; ; q++)
        {
            double t = time.Seconds((long)q * Math.Max(1, score.TicksPerQuarter));
            if (score.IsSmpte || t > last + 0.01) break;
            if (t >= firstNote - 0.01) beats.Add(t);
        }
        var lead = PartPicker.PickLead(parts, chordTicks);
        // A score where no lead is picked gives an empty line rather than null, which NoteF can
        // score.
        var line = lead == null ? new List<(double, int)>() : PartPicker.Reduce(lead, chordTicks).Select(n => (time.Seconds(n.Tick), (int)n.Key)).ToList();
        return new Truth(onsets, beats, line);
    }

    /// <summary>
    /// Sorts the caller's list in place, then compares with the last kept time and not the last
    /// seen. Within 0.03, the times 1.00, 1.02 and 1.04 leave 1.00 and 1.04, so a dense run can't
    /// collapse into one onset.
    /// </summary>
    private static List<double> Merge(List<double> times, double within)
    {
        times.Sort();
        var kept = new List<double>();
        foreach (var t in times)
            if (kept.Count == 0 || t - kept[^1] > within) kept.Add(t);
        return kept;
    }

    /// <summary>A transcriber's notes as one line: the top note of each cluster of onsets within 50 ms.</summary>
    internal static List<(double time, int key)> Top(List<(double time, int key)> notes)
    {
        var sorted = notes.OrderBy(n => n.time).ToList();
        var line = new List<(double, int)>();
        int i = 0;
        while (i < sorted.Count)
        {
            // The cluster is measured from its first note, and the top note keeps its own time.
            // (1.00, 60), (1.03, 67) and (1.06, 72) give (1.03, 67), then (1.06, 72) from a new
            // cluster. On equal keys the earlier note stays.
            int best = i, j = i + 1;
            for (; j < sorted.Count && sorted[j].time - sorted[i].time <= 0.05; j++)
                if (sorted[j].key > sorted[best].key) best = j;
            line.Add(sorted[best]);
            i = j;
        }
        return line;
    }

    /// <summary>F-measure of a one-to-one matching within the window (greedy over sorted lists, as the field's evaluations do).</summary>
    internal static double F(List<double> found, List<double> truth, double window)
    {
        if (found.Count == 0 && truth.Count == 0) return 1;
        if (found.Count == 0 || truth.Count == 0) return 0;
        var f = found.OrderBy(x => x).ToList();
        int matched = 0, j = 0;
        var used = new bool[f.Count];
        foreach (var t in truth)
        {
            while (j < f.Count && f[j] < t - window) j++;
            // Takes the earliest unused time in the window. The start j only moves forward, since
            // what is too early for this true time is too early for later ones too.
            for (int k = j; k < f.Count && f[k] <= t + window; k++)
            {
                // Without this mark, one found time could satisfy two true times closer together
                // than the window allows.
                if (used[k]) continue;
                used[k] = true;
                matched++;
                break;
            }
        }
        double p = matched / (double)f.Count, r = matched / (double)truth.Count;
        // No match makes both zero, and the formula would divide zero by zero.
        return p + r == 0 ? 0 : 2 * p * r / (p + r);
    }

    /// <summary>
    /// The same walk as F with a pitch test added and the onset window fixed. Two empty lists score
    /// 1, one empty list 0.
    /// </summary>
    internal static double NoteF(List<(double time, int key)> found, List<(double time, int key)> truth)
    {
        if (found.Count == 0 || truth.Count == 0) return found.Count == truth.Count ? 1 : 0;
        var f = found.OrderBy(x => x.time).ToList();
        var used = new bool[f.Count];
        int matched = 0, j = 0;
        foreach (var (t, key) in truth)
        {
            while (j < f.Count && f[j].time < t - ONSET_WINDOW) j++;
            for (int k = j; k < f.Count && f[k].time <= t + ONSET_WINDOW; k++)
            {
                // Octaves are forgiven: 72 or 48 matches 60, since the remainder is 0 for negative
                // differences too, while 67 leaves 7. A note of the wrong pitch stays unused and
                // may still match a later true note.
                if (used[k] || (f[k].key - key) % 12 != 0) continue;
                used[k] = true;
                matched++;
                break;
            }
        }
        double p = matched / (double)f.Count, r = matched / (double)truth.Count;
        return p + r == 0 ? 0 : 2 * p * r / (p + r);
    }

    /// <summary>The reference tools, from the cache folder (Node packages) and the system (aubio's programs).</summary>
    internal sealed class Anchors
    {
        public bool Aubio, Essentia, BasicPitch;
        /// <summary>
        /// Path of the script that Node runs, not of the Node program.
        /// </summary>
        private string node;

        public static Anchors Find()
        {
            var a = new Anchors();
            a.Aubio = File.Exists("/usr/bin/aubioonset") && File.Exists("/usr/bin/aubiotrack") && File.Exists("/usr/bin/aubionotes");
            var modules = Path.Combine(CacheFolder, "anchors", "node_modules");
            a.node = Path.Combine(CacheFolder, "anchors", "run-anchor.cjs");
            // Needs both the package folder and the runner script; nothing is started here to make
            // the check.
            a.Essentia = Directory.Exists(Path.Combine(modules, "essentia.js")) && File.Exists(a.node);
            a.BasicPitch = Directory.Exists(Path.Combine(modules, "@spotify", "basic-pitch")) && File.Exists(a.node);
            if (!a.Aubio) Console.WriteLine("aubio: not installed (apt-get install aubio-tools); its figures are left out");
            if (!a.Essentia || !a.BasicPitch) Console.WriteLine("node anchors: run bash bench/audiochart-anchors.sh first; their figures are left out");
            return a;
        }

        /// <summary>A tool's output and time, kept in the cache folder beside its input so that a second run reads them.</summary>
        private static (string output, double seconds) Exec(string file, string arguments)
        {
            // The key comes from the program name and arguments alone. The audio's content is not
            // part of it, so a WAV remade under the same path needs its run file deleted as well.
            var key = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(file + " " + arguments)))[..16];
            var cached = Path.Combine(CacheFolder, "audiochart", "runs", key + ".txt");
            if (File.Exists(cached))
            {
                var text = File.ReadAllText(cached);
                // The first line holds the seconds and the rest is the output. A cached run thus
                // reports the time measured when the tool really ran.
                int nl = text.IndexOf('\n');
                return (text[(nl + 1)..], double.Parse(text[..nl], CultureInfo.InvariantCulture));
            }
            var (output, seconds, ok) = Run(file, arguments);
            // A failed run is not stored, so it is tried again next time; its output still goes
            // back to the caller.
            if (ok)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(cached));
                File.WriteAllText(cached, seconds.ToString("R", CultureInfo.InvariantCulture) + "\n" + output);
            }
            return (output, seconds);
        }

        private static (string output, double seconds, bool ok) Run(string file, string arguments)
        {
            long start = Stopwatch.GetTimestamp();
            var p = Process.Start(new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false });
            // Errors are read in the background while the output is read here. Reading one after
            // the other could hang once the tool fills the pipe nobody is reading.
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) Console.Error.WriteLine($"{Path.GetFileName(file)} {arguments}: exit {p.ExitCode}: {err.Result.Trim()[..Math.Min(300, err.Result.Trim().Length)]}");
            return (output, Stopwatch.GetElapsedTime(start).TotalSeconds, p.ExitCode == 0);
        }

        /// <summary>
        /// Takes the first whitespace-separated field of each line and drops lines where it is no
        /// number, so headings and messages in the output do no harm.
        /// </summary>
        private static List<double> Times(string text) =>
            text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(l => double.TryParse(l.Split((char[])null, StringSplitOptions.RemoveEmptyEntries)[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : double.NaN)
                .Where(v => !double.IsNaN(v)).ToList();

        /// <summary>
        /// Three programs each give one part of the result, and their times are added, so the cost
        /// is that of the full set.
        /// </summary>
        public (List<double> onsets, List<double> beats, List<(double, int)> notes, double seconds) RunAubio(string wav)
        {
            var (o, s1) = Exec("aubioonset", $"-i \"{wav}\"");
            var (b, s2) = Exec("aubiotrack", $"-i \"{wav}\"");
            var (n, s3) = Exec("aubionotes", $"-i \"{wav}\"");
            var notes = new List<(double, int)>();
            foreach (var l in n.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var f = l.Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
                // The key is read from the first field and the time from the second: a line of
                // 60.0 1.25 1.50 becomes (1.25, 60). Shorter or non-numeric lines are skipped.
                if (f.Length >= 3 && double.TryParse(f[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var key)
                    && double.TryParse(f[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var at))
                    notes.Add((at, (int)Math.Round(key)));
            }
            return (Times(o), Times(b), notes, s1 + s2 + s3);
        }

        public (List<double> onsets, List<double> beats, double seconds) RunEssentia(string wav)
        {
            var (text, secs) = Exec("node", $"\"{node}\" essentia \"{wav}\"");
            List<double> onsets = null, beats = null;
            foreach (var l in text.Split('\n'))
            {
                // The values follow the prefix, split by commas; turning those into line breaks
                // lets Times parse them. A line with no values gives an empty list, which is
                // scored, unlike the null left when the line is missing.
                if (l.StartsWith("onsets:")) onsets = Times(l[7..].Replace(',', '\n'));
                if (l.StartsWith("beats:")) beats = Times(l[6..].Replace(',', '\n'));
            }
            return (onsets, beats ?? new List<double>(), secs);
        }

        public (List<(double, int)> notes, double seconds) RunBasicPitch(string wav)
        {
            var (text, secs) = Exec("node", $"\"{node}\" basicpitch \"{wav}\"");
            var notes = new List<(double, int)>();
            // Tells a clip in which the model heard nothing from a run that gave no usable output.
            // The first returns an empty list and is scored; the second returns null and Run
            // leaves the clip out.
            bool any = false;
            foreach (var l in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var f = l.Split(' ');
                if (f.Length == 2 && double.TryParse(f[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var at) && int.TryParse(f[1], out var key))
                {
                    notes.Add((at, key));
                    any = true;
                }
                else if (l == "notes: none") any = true;
            }
            return (any ? notes : null, secs);
        }
    }
}
