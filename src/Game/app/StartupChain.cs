using System.Collections;
using Framework.ServiceLocator;
using Glimmerway;
using Gw.Engine;
using Utils;
using Database;
using Glimmerway.Audio;

namespace Glimmerway;

/// <summary>
/// Brings the game up once, on the application root: tables and player data, the menu music for a returning
/// player, then the loading scene — towards the menu, or after a welcome box towards the tutorial song.
/// </summary>
public static class StartupChain
{
    public const string WELCOME_TITLE = "Welcome";
    public const string WELCOME_TEXT = "It seems this is your first time\nLet's play your first song";
    /// <summary>What the game is, under its title on the welcome.</summary>
    public const string WELCOME_ABOUT = "A rhythm game: catch the notes on the beat.";
    public const float WELCOME_SECONDS = 3.0f;

    /// <summary>Set by the command line: start straight into this song instead.</summary>
    public sealed class Override
    {
        public string SongId;
    }

    public static void Run(AppRoot root) => root.StartCoroutine(Chain(root));

    private static IEnumerator Chain(AppRoot root)
    {
        var timer = new Utils.Timer();
        yield return timer.Count(1.0f, () => { });
        var locator = ServiceLocator.Instance;
        locator.GetService<GameDatabase>().DoTasks();
        // The player's own songs join the list after the catalogue.
        locator.GetService<SongImporter>()?.EnsureLoaded();
        var store = locator.GetService<DataStore>();
        bool saved = store.Load();
        store.LoadSettings();
        var dataCenter = locator.GetService<GlobalDataCenter>();
        var bgm = locator.GetService<BgmController>();
        if (saved)
        {
            bgm.PlayFadeIn(dataCenter.BgmGameOver, true);
            bgm.CurrentMainBgm = dataCenter.BgmGameOver;
        }
        yield return timer.Count(4.0f, () => { });
        bool faded = false;
        locator.GetService<Transitioner>().FadeOutBlack(2.0f, () => faded = true);
        while (!faded) yield return null;

        var direct = GameInstance.Require().ClassState<Override>().SongId;
        if (!string.IsNullOrEmpty(direct) && locator.GetService<GameDatabase>().GetSong(direct) == null)
        {
            Log.Error($"no song '{direct}' in the song table; starting normally");
            direct = null;
        }
        if (saved)
        {
            if (!string.IsNullOrEmpty(direct))
            {
                dataCenter.CurrentSongId = direct;
                dataCenter.CurrentScreen = GlobalDataCenter.ScreenType.Level;
            }
            else
            {
                dataCenter.CurrentScreen = GlobalDataCenter.ScreenType.Menu;
            }
            HandOver(dataCenter);
            yield break;
        }
        if (!string.IsNullOrEmpty(direct))
        {
            dataCenter.CurrentSongId = direct;
            dataCenter.CurrentScreen = GlobalDataCenter.ScreenType.Level;
            HandOver(dataCenter);
            yield break;
        }
        var box = MessageBox.Show(dataCenter.MessageBoxPrototype, WELCOME_TITLE, WELCOME_TEXT, MessageBoxType.Empty, _ => { });
        box.ShowWelcome(WELCOME_ABOUT, WELCOME_SECONDS);
        yield return timer.Count(WELCOME_SECONDS, () => { });
        bool closed = false;
        box.Close(() => closed = true);
        while (!closed) yield return null;
        dataCenter.CurrentSongId = GameConfig.TUTORIAL_SONG;
        dataCenter.CurrentScreen = GlobalDataCenter.ScreenType.Tutorial;
        HandOver(dataCenter);
    }

    /// <summary>
    /// CurrentScreen, and CurrentSongId when a song is to start, must be set before this call; the
    /// menu path leaves the song id as it was.
    /// </summary>
    private static void HandOver(GlobalDataCenter dataCenter)
    {
        Trace.Emit("handover", ("screen", dataCenter.CurrentScreen.ToString()), ("song", dataCenter.CurrentSongId));
        GameInstance.Require().Scenes.LoadScene(SceneNames.LOADING, LoadSceneMode.Single);
    }
}
