using Database.Objects;
using Gw.Engine.Rendering;
using Utils;
using Gw.Engine.Testing;
using Xunit;
using Database;
using Glimmerway.Content;

namespace Glimmerway.Tests;

/// <summary>An MP3 with no score dropped on the window: its notes found under a progress panel, listed, played on Hard to the results.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public class RecordingImportWindowTests
{
    [WindowFact]
    public void ADroppedMp3IsListenedToListedAndPlayedOnHardToTheResults()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gw-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string Shot(string name) => Path.Combine(dir, name + ".png");
        try
        {
            var mp3 = Path.Combine(dir, "Test Band - Pattern Walk.mp3");
            File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "testpattern.mp3"), mp3);
            string id = ScoreInfo.IdOf(File.ReadAllBytes(mp3));
            // A player past the tutorial, so that the game opens on the menu.
            var data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            File.WriteAllBytes(Path.Combine(data, GameConfig.PLAYERDATA_SAVE_FILENAME),
                PlayerDataFile.Encode(new PlayerData { Divovez = GameConfig.DEFAULT_DIVOVEZ, LastPlayedLevelId = "", Checksum = "" }));
            var script = Path.Combine(dir, "steps.txt");
            File.WriteAllLines(script, new[]
            {
                "after scene Menu +1 click name=OpenSetting",
                "+0.8 click name=DifficultyUp",
                "+0.2 click name=DifficultyUp",
                "+0.2 expect name=DifficultyValue text HARD",
                "click \"DONE\"",
                $"+1 drop \"{mp3}\"",
                $"after import result=finding screenshot {Shot("progress")}",
                $"after import result=added +1 screenshot {Shot("list")}",
                $"+0.5 click name=Song:{id}/btnPlay",
                $"after scene Gameplay +25 screenshot {Shot("run")}",
                $"after scene GameOver +1.5 screenshot {Shot("results")}",
                "+0.2 quit",
            });
            // The screenshots keep the run on the virtual clock; unpaced, its minute and a half of song takes less.
            var args = new[] { "--autoplay", "--mute", "--no-analytics", "--unpaced", "--data-dir", data, "--script", script, "--trace", "--seconds", "400" };
            var output = new StringWriter();
            int code;
            using (var session = GameSession.Create(CommandLine.Parse(args), output))
                code = session.Run();
            var events = output.ToString().Split('\n').Where(l => l.StartsWith('{'))
                .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).ToList();
            Assert.True(code == 0, string.Join("\n", events.Where(e => e.GetProperty("event").GetString() is "script" or "import" or "scene" or "box").Select(e => e.ToString())));
            var imports = events.Where(e => e.GetProperty("event").GetString() == "import").ToList();
            var added = imports.Single(e => e.GetProperty("result").GetString() == "added");
            Assert.Equal(("recording", "Pattern Walk", "Test Band"),
                (added.GetProperty("music").GetString(), added.GetProperty("title").GetString(), added.GetProperty("artist").GetString()));
            var results = events.First(e => e.GetProperty("event").GetString() == "results");
            Assert.Equal((id, "Hard"), (results.GetProperty("song").GetString(), results.GetProperty("difficulty").GetString()));

            var progress = WindowProbe.ReadPng(Shot("progress"));
            var list = WindowProbe.ReadPng(Shot("list"));
            var run = WindowProbe.ReadPng(Shot("run"));
            var finish = WindowProbe.ReadPng(Shot("results"));
            // The import panel over the top of the list while the notes are found: its cyan bar and CANCEL button.
            Assert.True(ScreenshotKit.Share(progress, 40, 150, 680, 240, c => c.B > 150 && c.G > 150 && c.R < 120) > 0.03, "no import panel while finding the notes");
            Assert.True(ScreenshotKit.Share(list, 40, 150, 680, 240, c => c.B > 150 && c.G > 150 && c.R < 120) > 0.03, "no panel telling of the song added");
            Assert.True(ScreenshotKit.ShareUnlike(run, ScreenshotKit.Pixel(run, 5, 5), 0, 0, run.Width, run.Height) > 0.2, "the run's screen is blank");
            // The results' three stars (gold) for a run the bot played through.
            Assert.True(ScreenshotKit.Share(finish, 170, 240, 550, 350, c => c.R > 200 && c.G > 160 && c.B < 140) > 0.05, "no stars on the results");
            // The bot catches every note of the found Hard tab.
            var record = events.First(e => e.GetProperty("event").GetString() == "record");
            Assert.True(record.GetProperty("CatchedNotes").GetInt32() > 50);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
