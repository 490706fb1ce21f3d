using System.Globalization;
using Framework.ServiceLocator;
using Glimmerway.Audio;

namespace Glimmerway.UI;

/// <summary>
/// The player's sound and window options, kept in the preferences beside the two settings of the data store:
/// music and effects volume in percent and fullscreen. Applied at once through the mixer and the window.
/// </summary>
public sealed class PlayerOptions
{
    public const string PREF_MUSIC_VOLUME = "musicVolume";
    public const string PREF_EFFECTS_VOLUME = "effectsVolume";
    public const string PREF_FULLSCREEN = "fullscreen";
    public const string PREF_DIFFICULTY = "difficulty";
    public const string MUSIC_CHANNEL = "music";
    public const string EFFECTS_CHANNEL = "effects";
    public const int MAX_VOLUME = 100;

    /// <summary>Percent, 0 to 100.</summary>
    public int MusicVolume = MAX_VOLUME;
    /// <summary>Percent, 0 to 100.</summary>
    public int EffectsVolume = MAX_VOLUME;
    public bool FullScreen;
    /// <summary>The tab the note sheet is asked for first; Easy until the player chooses.</summary>
    public Gw.NoteReader.NoteTab Difficulty = Gw.NoteReader.NoteTab.Easy;

    /// <summary>The options of the running game.</summary>
    public static PlayerOptions Current => GameInstance.Require().ClassState<PlayerOptions>();

    /// <summary>Reads the options; values out of range (a hand-edited file) are brought into it.</summary>
    public void Load()
    {
        MusicVolume = Math.Clamp(PlayerPrefs.GetInt(PREF_MUSIC_VOLUME, MAX_VOLUME), 0, MAX_VOLUME);
        EffectsVolume = Math.Clamp(PlayerPrefs.GetInt(PREF_EFFECTS_VOLUME, MAX_VOLUME), 0, MAX_VOLUME);
        FullScreen = PlayerPrefs.GetInt(PREF_FULLSCREEN, 0) != 0;
        int tab = PlayerPrefs.GetInt(PREF_DIFFICULTY, (int)Gw.NoteReader.NoteTab.Easy);
        Difficulty = Enum.IsDefined(typeof(Gw.NoteReader.NoteTab), tab) ? (Gw.NoteReader.NoteTab)tab : Gw.NoteReader.NoteTab.Easy;
    }

    public void Save()
    {
        PlayerPrefs.SetInt(PREF_MUSIC_VOLUME, MusicVolume);
        PlayerPrefs.SetInt(PREF_EFFECTS_VOLUME, EffectsVolume);
        PlayerPrefs.SetInt(PREF_FULLSCREEN, FullScreen ? 1 : 0);
        PlayerPrefs.SetInt(PREF_DIFFICULTY, (int)Difficulty);
        PlayerPrefs.Save();
    }

    public void SetMusicVolume(int percent)
    {
        MusicVolume = Math.Clamp(percent, 0, MAX_VOLUME);
        Apply();
    }

    public void SetEffectsVolume(int percent)
    {
        EffectsVolume = Math.Clamp(percent, 0, MAX_VOLUME);
        Apply();
    }

    public void SetFullScreen(bool on)
    {
        FullScreen = on;
        Apply();
    }

    /// <summary>Puts the music and effect players on their channels and sets the channels' volumes and the window.</summary>
    public void Apply()
    {
        var game = GameInstance.Require();
        Screen.FullScreen = FullScreen;
        var audio = game.GetSystem<AudioSystem>();
        if (audio == null) return;
        audio.Mixer.SetChannelVolume(MUSIC_CHANNEL, MusicVolume / (float)MAX_VOLUME);
        audio.Mixer.SetChannelVolume(EFFECTS_CHANNEL, EffectsVolume / (float)MAX_VOLUME);
        var locator = ServiceLocator.Instance;
        if (locator == null) return;
        var bgm = locator.GetService<BgmController>();
        if (bgm?.Source != null && bgm.Source.Channel != MUSIC_CHANNEL) bgm.Source.Channel = MUSIC_CHANNEL;
        var sfx = locator.GetService<SfxController>();
        var sfxSource = sfx?.GetComponent<AudioSource>();
        if (sfxSource != null && sfxSource.Channel != EFFECTS_CHANNEL) sfxSource.Channel = EFFECTS_CHANNEL;
    }

    public static string Percent(int v) => v.ToString(CultureInfo.InvariantCulture) + " %";
}
