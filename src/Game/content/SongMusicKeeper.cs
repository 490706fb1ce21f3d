using Framework.ServiceLocator;
using Gw.Engine;
using Gw.Engine.Audio;
using Glimmerway.Audio;
using Glimmerway.Gameplay.Run;

/// <summary>
/// Who holds the song's decoded music, and its release when no one does. The loading screen hands the clip to the
/// music controller (for a run, or for the menu, which plays the song once it is back), or to a practice session, which
/// keeps it while it lasts and plays stretched parts of it. Once the music controller moves on to other music (a
/// preview, the menu's music, the results') and no practice has the song, its samples are let go: the loader's buffer
/// is returned and its pages given back, so the menu does not carry the last song. The next song decodes afresh.
/// </summary>
public sealed class SongMusicKeeper : Behaviour
{
    private AudioLoader loader;
    private BgmController bgm;

    public override void Start()
    {
        loader = GetComponent<AudioLoader>();
        bgm = ServiceLocator.Instance.GetService<BgmController>();
        if (bgm != null) bgm.Replaced += LetGo;
    }

    public override void OnDestroy()
    {
        if (bgm != null) bgm.Replaced -= LetGo;
    }

    /// <summary>Whether anything but the music controller still holds <paramref name="clip"/>.</summary>
    public static bool HeldElsewhere(AudioClip clip) => PracticeSession.On && ReferenceEquals(PracticeSession.Current.Song, clip);

    private void LetGo(AudioClip clip)
    {
        if (loader == null || !loader.Made(clip) || HeldElsewhere(clip)) return;
        Log.Info($"Audio: {clip.Name} let go: its samples are freed");
        loader.Release();
    }
}
