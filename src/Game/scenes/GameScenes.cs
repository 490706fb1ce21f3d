/*
 * Pairs the game's scene names with the functions that build them, passing each builder as a
 * delegate without calling it. The closing loop gives an empty builder to names that still have
 * none, so real registrations have to come before it.
 */
namespace Glimmerway.Scenes
{
    /// <summary>Every scene of the game by name, with its builder.</summary>
    public static class GameScenes
    {
        public static void RegisterAll(GameInstance game)
        {
            game.Scenes.Register(SceneNames.SPLASH, SplashScene.Build);
            game.Scenes.Register(SceneNames.INITIALIZATION, InitializationScene.Build);
            game.Scenes.Register(SceneNames.LOADING, LoadingScene.Build);
            game.Scenes.Register(SceneNames.GAMEPLAY, GameplayScene.Build);
            game.Scenes.Register(SceneNames.MENU, MenuScene.Build);
            game.Scenes.Register(SceneNames.GAME_OVER, GameOverScene.Build);
            game.Scenes.Register(SceneNames.PAUSE, PauseScene.Build);
            game.Scenes.Register(SceneNames.REVIVE_SCREEN, ReviveScene.Build);
            game.Scenes.Register(SceneNames.SETTINGS, SettingsScene.Build);
            game.Scenes.Register(SceneNames.PRACTICE, PracticeScene.Build);
            // Not a scene: the method is handed to AppRoot as a delegate and does not run here.
            AppRoot.StartupChain = StartupChain.Run;
            game.Scenes.Register(SceneNames.GALLERY, GalleryScene.Build);
            // Screens that are still to be built exist as empty scenes meanwhile.
            foreach (var name in SceneNames.ALL)
                if (!game.Scenes.IsRegistered(name)) game.Scenes.Register(name, _ => { });
        }
    }
}
