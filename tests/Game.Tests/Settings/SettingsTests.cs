/*
 * Tests the settings overlay from opening to unloading: the offset buttons, the sensitivity
 * slider, saving through Close and the privacy policy link. A test usually prepares the DataStore
 * through the SettingsRig callback, opens the overlay, clicks or drags controls by name, then
 * compares the live settings with the texts shown. Live settings and saved preferences are checked
 * separately, because a control changes the DataStore at once while PlayerPrefs is written by
 * Close. Close also logs one settings event and leaves the overlay loaded for another half second.
 */
using Gw.Engine;
using Gw.Engine.UI;
using Xunit;

namespace Glimmerway.Tests;

public class SettingsOverlayTests
{
    /// <summary>
    /// The limit applies to the sum: 995 + 10 = 1005 is cut to 1000. In the last case 5000 - 10 =
    /// 4990 also gives 1000; cutting the stored value first would give 990.
    /// </summary>
    [Theory]
    [InlineData(995, 10, 1000)]
    [InlineData(-1000, -1, -1000)]
    [InlineData(-995, -10, -1000)]
    [InlineData(1000, 1, 1000)]
    [InlineData(20, -1, 19)]
    [InlineData(5000, -10, 1000)]   // a stored value beyond the bounds comes back within them at the first press
    public void OffsetButtonsMoveTheOffsetWithinAThousandMilliseconds(int start, int delta, int expected)
    {
        using var r = new SettingsRig(store => store.Settings.Offset = start);
        var ui = r.Open();
        Assert.Equal(start + "ms", ui.offsetText.Value);
        // Builds the button's object name from sign and size, so a delta of -10 clicks
        // AdjustOffset-10.
        r.Click("AdjustOffset" + (delta > 0 ? "+" : "-") + Math.Abs(delta));
        Assert.Equal(expected, r.F.Service<DataStore>().Settings.Offset);
        Assert.Equal(expected + "ms", ui.offsetText.Value);
    }

    [Fact]
    public void SetOffsetTakesAnyValueAndGetOffsetReadsIt()
    {
        using var r = new SettingsRig();
        var ui = r.Open();
        // Unlike the buttons, SetOffset keeps no bounds, so -1500 stays as it is.
        ui.SetOffset(-1500);
        Assert.Equal(-1500f, ui.GetOffset());
        Assert.Equal("-1500ms", ui.offsetText.Value);
    }

    [Fact]
    public void OpeningPutsTheSliderAtTenTimesTheSensitivityWithoutChangingIt()
    {
        using var r = new SettingsRig(store => store.Settings.Sensitivity = 0.5f);
        var ui = r.Open();
        // The slider runs in tenths of the setting: 0.5 is shown at position 5, while the text
        // keeps the setting's own scale.
        Assert.Equal(5f, ui.touchSensitivity.Value);
        Assert.Equal("0.5", ui.SensitivityText.Value);
        Assert.Equal(0.5f, r.F.Service<DataStore>().Settings.Sensitivity);
        Assert.StartsWith("v", ui.versionText.Value);
        Assert.Equal("v" + r.H.Game.Version, ui.versionText.Value);
    }

    [Fact]
    public void OpeningWithAnOddSensitivityKeepsIt()
    {
        // The whole-number slider shows 6, but only moving it changes the setting.
        using var r = new SettingsRig(store => store.Settings.Sensitivity = 0.55f);
        var ui = r.Open();
        Assert.Equal(0.55f, r.F.Service<DataStore>().Settings.Sensitivity);
        Assert.Equal("0.55", ui.SensitivityText.Value);
    }

    [Fact]
    public void DraggingTheSliderToSevenMakesTheSensitivityPointSeven()
    {
        using var r = new SettingsRig();
        var ui = r.Open();
        r.DragSlider("touchSensitivity", 7);
        Assert.Equal(7f, ui.touchSensitivity.Value);
        Assert.Equal(0.7f, r.F.Service<DataStore>().Settings.Sensitivity);
        Assert.Equal("0.7", ui.SensitivityText.Value);
    }

    [Fact]
    public void ClosingWithoutChangesWritesBothSettingsAndUnloadsHalfASecondLater()
    {
        using var r = new SettingsRig();
        // With the preferences emptied first, finding both keys later proves that Close wrote
        // them, even though nothing was changed.
        PlayerPrefs.DeleteAll();
        r.Open();
        var before = r.F.Service<DataStore>().Settings;
        r.Click("Close");
        Assert.True(PlayerPrefs.HasKey("Sensitivity"));
        Assert.True(PlayerPrefs.HasKey("offset"));
        Assert.Equal(0.5f, PlayerPrefs.GetFloat("Sensitivity"));
        Assert.Equal(Utils.GameConfig.DEFAULT_OFFSET, PlayerPrefs.GetInt("offset"));
        Assert.NotSame(before, r.F.Service<DataStore>().Settings); // a new settings object holds the saved values
        var ev = r.Events("settings").Single();
        Assert.Equal(0.5, ev.GetProperty("sensitivity").GetDouble(), 4);
        Assert.Equal(Utils.GameConfig.DEFAULT_OFFSET, ev.GetProperty("offset").GetInt32());
        double closedAt = ev.GetProperty("t").GetDouble();
        // The overlay is still there just after the click, because unloading is delayed.
        Assert.True(r.Loaded);
        Assert.True(r.H.RunUntil(() => !r.Loaded, 120));
        // Measured from the time in the settings event, the delay must be at least 0.5 s; the
        // extra 0.05 s leaves room for unloading on a later frame.
        Assert.InRange(r.H.Game.Time.TimeAsDouble - closedAt, 0.5, 0.55);
    }

    [Fact]
    public void ASecondPressOfCloseDoesNothing()
    {
        using var r = new SettingsRig();
        var ui = r.Open();
        // Both calls come before any frame runs, so the second meets an overlay that is closing
        // but still loaded. A single event shows that it did not save again.
        ui.Close();
        ui.Close();
        r.H.Frame(40);
        Assert.Single(r.Events("settings"));
        Assert.False(r.Loaded);
    }

    [Fact]
    public void SettingsReachTheFileOnlyThroughClose()
    {
        using var r = new SettingsRig(store => store.Settings.Offset = 20);
        r.Open();
        r.Click("AdjustOffset+10");
        Assert.Equal(30, r.F.Service<DataStore>().Settings.Offset);   // live at once
        // The default of -1 is returned only if the key is absent, which tells an unsaved offset
        // from a saved one.
        Assert.Equal(-1, PlayerPrefs.GetInt("offset", -1));              // not saved yet
        r.Click("Close");
        Assert.Equal(30, PlayerPrefs.GetInt("offset"));
    }

    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org/privacy?x=1&y=2", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org/privacy; rm -rf ~", false)]
    [InlineData("", false)]
    public void PrivacyPolicyOpensOnlyWebAddresses(string url, bool opens)
    {
        using var r = new SettingsRig();
        DeploymentSettings.Current.Apply("http://127.0.0.1:9/Glimmerway/", url);
        var opened = new List<Uri>();
        // The opener only records the address, so no browser starts during the test.
        r.H.Game.UrlOpener = u => { opened.Add(u); return true; };
        r.Open();
        r.Click("ShowPrivacyPolicy");
        if (opens)
        {
            Assert.Equal(new Uri(url), Assert.Single(opened));
        }
        else
        {
            Assert.Empty(opened);
            // A refused address must leave a log line holding both the overlay's tag and the word
            // privacy.
            Assert.Contains(r.H.Game.Logs.Recent, l => l.text.Contains("[SettingUI]: ", StringComparison.Ordinal) && l.text.Contains("privacy", StringComparison.Ordinal));
        }
    }
}
