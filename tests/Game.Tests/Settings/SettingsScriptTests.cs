using System.Globalization;
using Glimmerway.Scenes;
using Gw.Engine;
using Xunit;
using Glimmerway.Gameplay.Player;

namespace Glimmerway.Tests;

/// <summary>The settings overlay driven by scripts through the whole game, headless: menu, overlay, calibration, the next run.</summary>
public class SettingsScriptTests
{
    private const string TABLE = "menu_songs.csv";

    /// <summary>Canvas point of a value on the sensitivity slider (the panel is centred on the 720×1280 canvas).</summary>
    private static string SensitivityAt(float value)
    {
        var L = SettingsScene.Layout.PANEL_SIZE;
        float left = 360 - L.X / 2 + SettingsScene.Layout.LEFT, right = 360 - L.X / 2 + SettingsScene.Layout.RIGHT;
        float y = 640 - L.Y / 2 + SettingsScene.Layout.SENSITIVITY_Y + SettingsScene.Layout.SLIDER_GAP;
        float x = left + (right - left) * (value - 1f) / 19f;
        return string.Create(CultureInfo.InvariantCulture, $"{x:0},{y:0}");
    }

    [Fact]
    public void TappingFortyMillisecondsAfterEveryBeatOffersFortyWhichOnePressStores()
    {
        using var s = new ScriptedSession(TABLE).WithPlayer();
        // The clip's position 0 is heard from the frame of the calibration's start; its beat is at 1.5 s and it loops
        // every 2 s. Each key goes down at the poll after its step, so the step runs a frame before "40 ms late"; a key
        // step ends at its release, two frames after it ran, so the next one follows 2 s less those two frames.
        var r = s.Run("""
            after scene Menu +0.5 click name=OpenSetting
            after scene Settings +1.2 click name=OpenCalibration
            after calibration action=start +1.523 key Space
            repeat 15
              +1.96 key Space
            end
            +0.6 click name=ApplyTapOffset
            +0.2 click name=CloseAndSync
            +0.8 click name=Close
            after settings +1 quit
            """, 90);
        var taps = string.Join(" ", r.Of("calibration").Where(e => e.GetProperty("action").GetString() == "tap").Select(e => e.GetProperty("error").GetDouble()));
        Assert.True(r.ExitCode == 0, r.Errors + "\ntap errors: " + taps);
        var applied = r.Of("calibration").Single(e => e.GetProperty("action").GetString() == "apply");
        int offer = applied.GetProperty("offset").GetInt32();
        Assert.InRange(offer, 38, 42);
        Assert.Equal(16, applied.GetProperty("taps").GetInt32());
        var saved = r.First("settings");
        Assert.Equal(offer, saved.GetProperty("offset").GetInt32());
        var prefs = new PreferenceStore(Path.Combine(s.DataDir, "preferences.json"));
        Assert.Equal(offer, prefs.GetInt("offset", int.MinValue));
        Assert.DoesNotContain(r.Of("scene"), e => e.GetProperty("scene").GetString() == "Settings" && r.Time(e) > r.Time(saved));
    }

    [Fact]
    public void SensitivitySetInTheOverlayIsTheNextRunsSteering()
    {
        using var s = new ScriptedSession(TABLE).WithPlayer();
        var first = s.Run($"""
            after scene Menu +0.5 click name=OpenSetting
            after scene Settings +1.2 drag {SensitivityAt(5)} {SensitivityAt(7)} 0.3
            +0.2 expect name=SensitivityValue text "0.7"
            click name=Close
            after settings +1 quit
            """, 40);
        Assert.True(first.ExitCode == 0, first.Errors);
        Assert.Equal(0.7, first.First("settings").GetProperty("sensitivity").GetDouble(), 4);

        // The next launch: a song from the menu, a tiny drag to start the run, then a drag of 100 pixels.
        PlayerControl player = null;
        float targetX = float.NaN;
        var second = s.Run("""
            after scene Menu +0.5 click name=Song:fx-test/btnPlay
            after scene Gameplay +3 drag 360,900 361,900 0.1
            after start +1 drag 300,900 400,900 0.25
            +0.1 quit
            """, 90, afterRun: _ =>
            {
                player = EngineObject.FindObjectOfType<PlayerControl>();
                targetX = player.Target.X;
            });
        Assert.True(second.ExitCode == 0, second.Errors);
        Assert.Single(second.Of("start"));
        Assert.Equal(0.7f * PlayerControl.STEERING_FACTOR, player.Sensitivity, 5);
        // 101 pixels at 0.7 × 0.75 per pixel and step: 1.06 lines (0.76 at the old 0.5).
        Assert.Equal(101 * 0.7f * PlayerControl.STEERING_FACTOR * 0.02f, targetX, 2);
    }
}
