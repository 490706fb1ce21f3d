/*
 * Turns a command line into calls on one Pipeline, which is built from the repository, the chosen
 * SoundFont and the draft flag. Main first takes the options out of the arguments, then reads the
 * first word left as the command and the next ones as its operands. Commands that render call
 * RequireTools before any pipeline step, and its exceptions are among those Main reports. The exit
 * code is 0 on success, 1 for a reported error and 2 when the usage text is printed.
 */
using System.Diagnostics;
using System.Globalization;
using Gw.SongTool.Audio;
using Gw.SongTool.Catalogue;
using Gw.SongTool.Music;
using Gw.SongTool.Output;

namespace Gw.SongTool;

public static class Program
{
    const string FLUID = "/usr/share/sounds/sf2/FluidR3_GM.sf2";
    const string TIMGM = "/usr/share/sounds/sf2/TimGM6mb.sf2";

    const string USAGE = @"usage: SongTool <command> [--draft] [--soundfont FILE]
commands:
  all            every song, the menu music, the effects, the calibration clip, the tables and the manifest
  song ID        one song (then the tables and the manifest)
  menu | sfx | calibration | tables | manifest
  ads            the house ads: a clip cut from each listed song's music, and content/ads/manifest.json
  previews       the song list's previews (content/previews/), then the manifest
  list           the catalogue with lengths and tempi
  stems ID       loudness of each track of a song on its own (balance check)
  testscores [DIR]  the reader's test scores of varied texture, as DIR/NAME.mid (default out/testscores)
  sf2 IN.sf3 OUT.sf2  a SoundFont with Ogg Vorbis samples as a plain SF2 (its samples decoded to 16-bit PCM)
--draft renders with the small TimGM6mb SoundFont into out/draft/ (nothing committed changes).";

    public static int Main(string[] args)
    {
        // Numbers are formatted and parsed the same on every machine (1.5, not 1,5); this line
        // covers threads started later, the next one the current thread.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var rest = new List<string>();
        bool draft = false;
        string font = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Options may stand anywhere: "song --draft X" leaves "song", "X" in rest. An unknown
            // option, or --soundfont as the last word, also lands in rest and is read as a command
            // or operand.
            if (args[i] == "--draft") draft = true;
            else if (args[i] == "--soundfont" && i + 1 < args.Length) font = args[++i];
            else rest.Add(args[i]);
        }
        if (rest.Count == 0) { Console.Error.WriteLine(USAGE); return 2; }
        // The --soundfont option wins, then the environment variable, and only then does --draft
        // decide between the two defaults.
        font ??= Environment.GetEnvironmentVariable("GLIMMERWAY_SONGTOOL_SOUNDFONT") ?? (draft ? TIMGM : FLUID);
        var repo = Repo.Find();
        var pipe = new Pipeline(repo, font, draft);
        try
        {
            switch (rest[0])
            {
                case "all":
                    // The order matters: ads and previews are cut from the rendered song MP3s, and
                    // the manifest goes last because it records the size and hash of each preview.
                    RequireTools(font);
                    pipe.Songs(Songs.All);
                    pipe.MenuMusic();
                    pipe.Effects();
                    pipe.Calibration();
                    pipe.Tables();
                    pipe.Ads();
                    pipe.Previews();
                    pipe.Manifest();
                    break;
                // Without an ID the guard fails and the command falls through to default, so it
                // prints the usage and returns 2.
                case "song" when rest.Count > 1:
                    RequireTools(font);
                    pipe.Songs(new[] { Songs.Get(rest[1]) });
                    pipe.Tables();
                    pipe.Ads();
                    pipe.Previews();
                    pipe.Manifest();
                    break;
                case "ads": pipe.Ads(); break;
                case "previews": pipe.Previews(); pipe.Manifest(); break;
                case "menu": RequireTools(font); pipe.MenuMusic(); break;
                case "sfx": RequireTools(font); pipe.Effects(); break;
                case "calibration": pipe.Calibration(); break;
                case "tables": pipe.Tables(); break;
                case "manifest": pipe.Manifest(); break;
                case "list": pipe.List(); break;
                case "testscores":
                    foreach (var file in Testing.TestScores.WriteAll(rest.Count > 1 ? rest[1] : Path.Combine(repo.Root, "out", "testscores")))
                        Console.WriteLine(file);
                    break;
                case "sf2" when rest.Count > 2:
                    var converted = SoundFont3.Convert(rest[1], rest[2]);
                    Console.WriteLine($"{rest[2]}: {converted.Samples} samples ({converted.Compressed} decoded), {converted.PcmFrames} frames");
                    break;
                case "stems" when rest.Count > 1: RequireTools(font); pipe.Stems(Songs.Get(rest[1])); break;
                default: Console.Error.WriteLine(USAGE); return 2;
            }
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or KeyNotFoundException or FileNotFoundException)
        {
            // Only the exception types listed in the filter are cut down to their message; others
            // escape with their stack trace.
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
        return 0;
    }

    static void RequireTools(string font)
    {
        if (!File.Exists(font))
            throw new FileNotFoundException($"SoundFont not found: {font} (run tools/SongTool/setup.sh, or pass --soundfont FILE)");
        try
        {
            using var p = Process.Start(new ProcessStartInfo("lame", "--version") { RedirectStandardOutput = true, UseShellExecute = false });
            // Drains the redirected output before waiting, since a child blocked on a full pipe
            // would never exit.
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws Win32Exception when the program can't be started; it is
            // rethrown as a type Main catches. The exit code of lame is not looked at.
            throw new InvalidOperationException("lame not found (run tools/SongTool/setup.sh)");
        }
    }
}
