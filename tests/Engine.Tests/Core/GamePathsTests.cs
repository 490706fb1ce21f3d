using Gw.Engine;
using Xunit;

namespace Gw.Engine.Tests.Core;

public class GamePathsTests
{
    [Theory]
    // Linux: the XDG folders when set, their defaults under home when unset or empty.
    [InlineData(DesktopOs.Linux, "/home/p", "", "", "", "/home/p/.local/share/Glimmerway", "/home/p/.config/Glimmerway/preferences.json")]
    [InlineData(DesktopOs.Linux, "/home/p", "/d", "/c/", "", "/d/Glimmerway", "/c/Glimmerway/preferences.json")]
    // Windows: %APPDATA% (roaming), both data and preferences; XDG variables are ignored there.
    [InlineData(DesktopOs.Windows, @"C:\Users\p", "/d", "/c", @"C:\Users\p\AppData\Roaming", @"C:\Users\p\AppData\Roaming\Glimmerway", @"C:\Users\p\AppData\Roaming\Glimmerway\preferences.json")]
    [InlineData(DesktopOs.Windows, @"C:\Users\p", "", "", "", @"C:\Users\p\AppData\Roaming\Glimmerway", @"C:\Users\p\AppData\Roaming\Glimmerway\preferences.json")]
    // macOS: Application Support, whatever the XDG variables say.
    [InlineData(DesktopOs.MacOS, "/Users/p", "/d", "/c", "", "/Users/p/Library/Application Support/Glimmerway", "/Users/p/Library/Application Support/Glimmerway/preferences.json")]
    public void EachSystemKeepsDataInItsCustomaryPlace(DesktopOs os, string home, string xdgData, string xdgConfig, string appData, string data, string prefs)
    {
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = xdgData, ["XDG_CONFIG_HOME"] = xdgConfig, ["APPDATA"] = appData };
        var (d, p) = GamePaths.For(os, n => env.GetValueOrDefault(n), home, "Glimmerway");
        Assert.Equal(data, d);
        Assert.Equal(prefs, p);
    }
}
