using Gw.Engine;
using Gw.Engine.Hosting;
using Gw.Engine.Rendering.Gpu;
using Gw.Engine.Rendering;
using Gw.Engine.Testing;
using Xunit;
using Glimmerway.UI;

namespace Glimmerway.Tests;

/// <summary>
/// The settings overlay and its calibration panel in a real window, photographed by what is on screen rather than by
/// the clock: the overlay once it has faded in, the note halfway down, and the note bursting on the line.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public class SettingsScreenshotTests
{
    [WindowFact]
    public void TheOverlayAndTheCalibrationPanelShowTheirPieces()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gw-window-" + Guid.NewGuid().ToString("N"));
        var shots = new Dictionary<string, string>();
        var images = new Dictionary<string, Sprite>();
        try
        {
            using (var session = GameSession.Create(CommandLine.Parse(new[] { "--data-dir", dir, "--mute" }), TextWriter.Null))
            {
                var game = session.Game;
                game.MakeCurrent();
                AppRoot.StartupChain = null;
                InputSystem.Install(game, new ScriptedInputSource());
                game.Boot(SceneNames.INITIALIZATION);
                var store = Framework.ServiceLocator.ServiceLocator.Instance.GetService<DataStore>();
                store.Load();
                store.LoadSettings();
                using var window = new WindowHost(game, new WindowOptions { StopAfterSeconds = 30 }, new RaylibRenderer());
                window.Open();
                int step = 0;
                double openedAt = 0;
                CalibrationUI cal = null;
                void Shot(string name)
                {
                    var file = Path.Combine(dir, name + ".png");
                    window.SaveScreenshot(file);
                    shots[name] = file;
                }
                window.AfterFrame = () =>
                {
                    double now = game.Time.RealtimeAsDouble;
                    switch (step)
                    {
                        // Once the start-up fade from black has cleared, as on the menu.
                        case 0 when now > 1.5:
                            game.Scenes.LoadScene(SceneNames.SETTINGS, LoadSceneMode.Additive);
                            openedAt = now;
                            step++;
                            break;
                        // Faded in (by the overlay's own alpha: the first frames of a window can be long).
                        case 1 when now - openedAt > 1.2 && EngineObject.FindObjectOfType<SettingUI>()?.group.Alpha >= 0.999f:
                            Shot("overlay");
                            var ui = EngineObject.FindObjectOfType<SettingUI>();
                            cal = EngineObject.FindObjectOfType<CalibrationUI>(true);
                            ui.OpenCalibration(cal);
                            step++;
                            break;
                        // The note is halfway down at about 0.75 s into the loop.
                        case 2 when cal.audioSource.Time > 0.7f && cal.audioSource.Time < 1.1f && !cal.exploded:
                            Shot("midfall");
                            step++;
                            break;
                        // A tenth of a second into the burst.
                        case 3 when cal.exploded && cal.audioSource.Time > cal.hitTime + 0.02f + 0.08f:
                            Shot("explosion");
                            step++;
                            game.RequestQuit();
                            break;
                    }
                };
                Assert.Equal(0, window.Run());
            }
            foreach (var name in new[] { "overlay", "midfall", "explosion" })
            {
                Assert.True(shots.ContainsKey(name), $"no {name} screenshot");
                images[name] = WindowProbe.ReadPng(shots[name]);
            }
            var keep = Environment.GetEnvironmentVariable("GLIMMERWAY_KEEP_SHOTS");
            if (!string.IsNullOrEmpty(keep))
                foreach (var (name, file) in shots) File.Copy(file, Path.Combine(keep, "settings-" + name + ".png"), true);

            // Canvas places: the panel is centred (660×1180 from (30, 50)); the calibration lane sits at (186, 300) in it.
            var overlay = images["overlay"];
            Expect("overlay: the offset in gold", ScreenshotKit.Share(overlay, 230, 650, 490, 720, Gold), 0.04);
            Expect("overlay: the bright captions of the buttons and values", ScreenshotKit.Share(overlay, 60, 100, 660, 1200, Bright), 0.004);
            Expect("overlay: the cyan DONE button", ScreenshotKit.Share(overlay, 240, 1130, 480, 1190, Cyan), 0.5);
            var mid = images["midfall"];
            // Lane from x 100 to 332, y 164 to 536 on the canvas; the line at y 440.
            Expect("mid-fall: the note above the line", ScreenshotKit.Share(mid, 150, 200, 290, 420, Gold), 0.006);
            Expect("mid-fall: nothing gold on the line yet", 0.01 - ScreenshotKit.Share(mid, 150, 425, 290, 455, Gold), 0);
            var boom = images["explosion"];
            Expect("explosion: the burst around the line", ScreenshotKit.Share(boom, 120, 360, 320, 520, Gold), 0.02);
            Expect("explosion: no note left above", 0.005 - ScreenshotKit.Share(boom, 150, 200, 290, 330, Gold), 0);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void Expect(string what, double share, double least) =>
        Assert.True(share >= least, $"{what}: {share:P1}, expected at least {least:P1}");

    private static bool Bright(ScreenshotKit.Rgb c) => c.R > 200 && c.G > 200 && c.B > 200;
    private static bool Cyan(ScreenshotKit.Rgb c) => c.G > 170 && c.B > 170 && c.R < 170;
    private static bool Gold(ScreenshotKit.Rgb c) => c.R > 200 && c.G > 140 && c.B < 130;
}
