using Gw.Engine;
using Xunit;

namespace Glimmerway.Tests;

/// <summary>The window opens where and as large as it was when the game last closed (kept in the preferences).</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public class WindowPlacementTests
{
    private static void Launch(string dir)
    {
        using var session = GameSession.Create(CommandLine.Parse(new[] { "--seconds", "0.5", "--data-dir", dir, "--mute" }), TextWriter.Null);
        Assert.Equal(0, session.Run());
    }

    private static PreferenceStore Prefs(string dir) => new(GamePaths.InFolder(dir).PreferencesFile);

    [WindowFact]
    public void TheWindowComesBackWithItsKeptSizeAndPlaceAndAFaultySizeFallsBackToTheDefault()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gw-placement-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A first launch opens at the default size and keeps what it had.
            Launch(dir);
            var kept = Prefs(dir);
            Assert.Equal(540, kept.GetInt(WindowPlacement.KEY_WIDTH));
            Assert.Equal(960, kept.GetInt(WindowPlacement.KEY_HEIGHT));
            Assert.True(kept.HasKey(WindowPlacement.KEY_X) && kept.HasKey(WindowPlacement.KEY_Y));

            // The player left it elsewhere, larger: the next launch opens there and keeps it so.
            kept.SetInt(WindowPlacement.KEY_WIDTH, 800);
            kept.SetInt(WindowPlacement.KEY_HEIGHT, 600);
            kept.SetInt(WindowPlacement.KEY_X, 40);
            kept.SetInt(WindowPlacement.KEY_Y, 30);
            kept.Save();
            Launch(dir);
            var again = Prefs(dir);
            Assert.Equal((800, 600), (again.GetInt(WindowPlacement.KEY_WIDTH), again.GetInt(WindowPlacement.KEY_HEIGHT)));
            Assert.Equal((40, 30), (again.GetInt(WindowPlacement.KEY_X), again.GetInt(WindowPlacement.KEY_Y)));

            // A kept size too small to be a window's is a fault: the default size comes back.
            again.SetInt(WindowPlacement.KEY_WIDTH, 5);
            again.SetInt(WindowPlacement.KEY_HEIGHT, 5);
            again.Save();
            Launch(dir);
            var fallen = Prefs(dir);
            Assert.Equal((540, 960), (fallen.GetInt(WindowPlacement.KEY_WIDTH), fallen.GetInt(WindowPlacement.KEY_HEIGHT)));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
