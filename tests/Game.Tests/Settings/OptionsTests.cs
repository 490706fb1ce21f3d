/*
 * Follows the player's options from where they are set (sliders, keys, stored preferences) to
 * where they take effect: mixer channels, screen mode, labels and the sync readout. Tests of the
 * overlay go through SettingsRig, which clicks and drags by control name, while those of sound
 * output and startup build a GameHarness with audio. Preferences, current options and screen mode
 * are reached through static members, so each test creates its rig or harness before touching
 * them. A key tap takes effect only as frames run, hence the two frames after each.
 */
using Gw.Engine;
using Gw.Engine.Audio;
using Xunit;
using Glimmerway.Audio;
using Glimmerway.UI;

namespace Glimmerway.Tests;

public class PlayerOptionsTests
{
    [Fact]
    public void VolumeSlidersSetTheMixerChannelsAtOnceAndFadesStillWork()
    {
        using var r = new SettingsRig();
        var ui = r.Open();
        var mixer = r.H.Audio.Mixer;
        var bgm = r.F.Service<BgmController>();
        var sfx = r.F.Service<SfxController>().GetComponent<AudioSource>();
        // A slider reaches a source only through the channel that source plays on, so the channels
        // are checked first.
        Assert.Equal(PlayerOptions.MUSIC_CHANNEL, bgm.Source.Channel);
        Assert.Equal(PlayerOptions.EFFECTS_CHANNEL, sfx.Channel);
        r.DragSlider("musicVolume", 40);
        r.DragSlider("effectsVolume", 75);
        Assert.Equal(0.4f, mixer.GetChannelVolume("music"), 4);
        Assert.Equal(0.75f, mixer.GetChannelVolume("effects"), 4);
        Assert.Equal("40 %", ui.musicVolumeText.Value);
        Assert.Equal("75 %", ui.effectsVolumeText.Value);
        // The player's volume multiplies the music's own fades instead of replacing them.
        Assert.Equal(1f, bgm.Source.Volume);
        r.Click("Close");
        Assert.Equal(40, PlayerPrefs.GetInt("musicVolume"));
        Assert.Equal(75, PlayerPrefs.GetInt("effectsVolume"));
        // Single also fails the test if closing left no settings event or more than one.
        var ev = r.Events("settings").Single();
        Assert.Equal(40, ev.GetProperty("musicVolume").GetInt32());
        Assert.Equal(75, ev.GetProperty("effectsVolume").GetInt32());
    }

    [Fact]
    public void AChannelVolumeScalesWhatIsHeard()
    {
        using var h = new GameHarness(audio: true);
        // One second of stereo at a constant 0.5, so the peak does not depend on which part of the
        // clip is heard; ten frames use only a sixth of it.
        var pcm = new float[44100 * 2];
        Array.Fill(pcm, 0.5f);
        var clip = AudioClip.FromPcm("dc", pcm, 2, 44100);
        h.Scene("S", _ =>
        {
            var s = new GameObject("Music").AddComponent<AudioSource>();
            s.Clip = clip;
            s.Channel = "music";
        }).Boot("S");
        var src = GameObject.Find("Music").GetComponent<AudioSource>();
        // Keeps the highest sample the device is given, across all the frames run below.
        float peak = 0;
        ((VirtualAudioDevice)h.Audio.Device).Output = span => { foreach (var v in span) peak = MathF.Max(peak, v); };
        // Set before Play, because the peak never falls again: a moment at full channel volume
        // would leave 0.4 instead of the expected 0.2.
        h.Audio.Mixer.SetChannelVolume("music", 0.5f);
        src.Volume = 0.8f;
        src.Play();
        h.Frame(10);
        Assert.Equal(0.5f * 0.8f * 0.5f, peak, 3);
        // The channel scales the output only and leaves the source's own volume as it was set.
        Assert.Equal(0.8f, src.Volume);
    }

    [Fact]
    public void OptionsOutOfRangeInTheFileAreBroughtIntoRange()
    {
        using var r = new SettingsRig();
        PlayerPrefs.SetInt("musicVolume", 250);
        PlayerPrefs.SetInt("effectsVolume", -4);
        var o = PlayerOptions.Current;
        // The values were written after the rig had started, so they are loaded explicitly; 250
        // becomes 100 and -4 becomes 0.
        o.Load();
        Assert.Equal(100, o.MusicVolume);
        Assert.Equal(0, o.EffectsVolume);
    }

    [Fact]
    public void F11SwitchesFullscreenAnywhereAndTheOverlayFollows()
    {
        using var r = new SettingsRig();
        Assert.False(Screen.FullScreen);
        // Pressed with no overlay loaded. The later tap comes with it open, where the label has to
        // follow the key as well as the button.
        r.Input.TapKey(KeyCode.F11);
        r.H.Frame(2);
        Assert.True(Screen.FullScreen);
        Assert.Equal(1, PlayerPrefs.GetInt("fullscreen"));
        var ui = r.Open();
        Assert.Equal("ON", ui.fullScreenText.Value);
        r.Click("ToggleFullScreen");
        Assert.False(Screen.FullScreen);
        Assert.Equal("OFF", ui.fullScreenText.Value);
        r.Input.TapKey(KeyCode.F11);
        r.H.Frame(2);
        Assert.Equal("ON", ui.fullScreenText.Value);
    }

    [Fact]
    public void TheSyncReadoutCoversNoButtonOrTextOfTheSettingsOrTheCalibration()
    {
        using var r = new SettingsRig();
        var ui = r.Open();
        var readout = EngineObject.FindObjectOfType<SyncReadout>();
        r.Input.TapKey(KeyCode.F3);
        r.H.Frame(2);
        Assert.True(readout.Shown);

        // The plain settings: every control and every word shown (the calibration panel is closed).
        r.H.Frame(30);
        Assert.False(r.Calibration.GameObject.ActiveInHierarchy);
        // Buttons and texts are cast to their common base to form one list; blank texts are left
        // out because they show nothing to cover.
        var settings = ui.GetComponentsInChildren<Gw.Engine.UI.Button>().Cast<Gw.Engine.Component>()
            .Concat(ui.GetComponentsInChildren<Gw.Engine.UI.Text>().Where(t => !string.IsNullOrWhiteSpace(t.Value))).ToList();
        // This and the next check make sure the list really holds the policy button and a text
        // starting with v, so that the comparison below covers them.
        Assert.Contains(settings, c => c.GameObject.Name == "ShowPrivacyPolicy");
        Assert.Contains(settings, c => c is Gw.Engine.UI.Text t && t.Value.StartsWith('v'));
        AssertApart(readout, settings, "settings");
        // Shrunk there, it still carries every figure.
        Assert.Contains("underruns 0", readout.text.Value);
        Assert.Contains("offset 0 ms", readout.text.Value);

        // The calibration panel over them: its buttons, with the readout back in its full size.
        ui.OpenCalibration(r.Calibration);
        // Gives the readout time to settle after the panel opens, before its rectangle is
        // measured.
        r.H.Frame(30);
        var buttons = r.Calibration.GetComponentsInChildren<Gw.Engine.UI.Button>().Cast<Gw.Engine.Component>().ToList();
        Assert.NotEmpty(buttons);
        AssertApart(readout, buttons, "calibration");
        Assert.Equal(5, readout.text.Value.Split('\n').Length);
    }

    /// <summary>
    /// Two rectangles are apart when, on either axis, one begins at or beyond the end of the other.
    /// Touching edges count as apart: a readout ending at X 100 does not cover a button starting at
    /// X 100.
    /// </summary>
    private static void AssertApart(SyncReadout readout, IEnumerable<Gw.Engine.Component> controls, string where)
    {
        var box = readout.panel.GetComponent<Gw.Engine.UI.RectTransform>().CanvasRect;
        foreach (var c in controls)
        {
            var at = c.GetComponent<Gw.Engine.UI.RectTransform>().CanvasRect;
            bool apart = at.X >= box.XMax || box.X >= at.XMax || at.Y >= box.YMax || box.Y >= at.YMax;
            Assert.True(apart, $"{where}: the readout {box} covers {c.GameObject.Name} {at}");
        }
    }

    [Fact]
    public void F3ShowsTheSyncReadoutAnywhere()
    {
        // The offset is stored before the first frame, and the last line of the readout must
        // report it.
        using var r = new SettingsRig(store => store.Settings.Offset = 35);
        var readout = EngineObject.FindObjectOfType<SyncReadout>();
        Assert.False(readout.Shown);
        r.Input.TapKey(KeyCode.F3);
        r.H.Frame(2);
        Assert.True(readout.Shown);
        var lines = readout.text.Value.Split('\n');
        Assert.Equal("audio  virtual audio device", lines[0]);
        Assert.Contains("output latency 0.0 ms", lines[1]);
        Assert.Contains("underruns 0", lines[2]);
        // A frame at 60 to the second lasts 16.7 ms; the pattern fixes the whole milliseconds and
        // leaves the decimal open.
        Assert.Matches(@"^frame  16\.\d ms   render scale 1\.00 \(auto\)$", lines[3]);
        Assert.Equal("offset 35 ms in use", lines[4]);
        r.Input.TapKey(KeyCode.F3);
        r.H.Frame(2);
        Assert.False(readout.Shown);
    }

    /// <summary>
    /// No slider is moved and Load is not called here, so the channel volumes can only come from
    /// the startup itself.
    /// </summary>
    [Fact]
    public void StoredOptionsAreAppliedAtStart()
    {
        using var h = new GameHarness(audio: true);
        // Stored before Boot, since startup is what has to read them; 30 and 60 must arrive as 0.3
        // and 0.6.
        PlayerPrefs.SetInt("musicVolume", 30);
        PlayerPrefs.SetInt("effectsVolume", 60);
        Glimmerway.Scenes.GameScenes.RegisterAll(h.Game);
        AppRoot.StartupChain = null;
        h.Boot(SceneNames.INITIALIZATION);
        h.Frame(2);
        Assert.Equal(0.3f, h.Audio.Mixer.GetChannelVolume("music"), 4);
        Assert.Equal(0.6f, h.Audio.Mixer.GetChannelVolume("effects"), 4);
        Assert.Equal(0.3f, PlayerOptions.Current.MusicVolume / 100f, 4);
    }
}
