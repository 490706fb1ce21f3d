using System.Globalization;
using Framework.ServiceLocator;
using Glimmerway;
using Utils;
using Glimmerway.UI;

/// <summary>
/// The settings overlay, loaded on top of the menu: touch sensitivity, audio offset (with the calibration panel),
/// music and effects volume, fullscreen, the version and the privacy page. Edits apply at once; closing saves them.
/// </summary>
public class SettingUI : MenuLayer
{
    public const int MAX_OFFSET = 1000;
    public const float CLOSE_SECONDS = 0.5f;

    public Slider touchSensitivity;
    public Text SensitivityText;
    public Text offsetText;
    public Text versionText;
    public DataStore.PlayerSetting settings;
    public Animator animator;

    // Beyond the two settings: the player's sound and window options and a line on the audio clock.
    public Slider musicVolume;
    public Text musicVolumeText;
    public Slider effectsVolume;
    public Text effectsVolumeText;
    public Text fullScreenText;
    public Text syncText;
    public CanvasGroup group;
    public CalibrationUI calibration;
    /// <summary>The player's difficulty, between its two arrows.</summary>
    public Text difficultyText;

    private bool closing;
    /// <summary>The overlay's focus layer (authored; may be absent).</summary>
    public FocusLayer focus;
    private float syncRefresh;

    public bool IsClosing => closing;

    public override void Awake()
    {
        animator ??= GetComponent<Animator>();
        settings = ServiceLocator.Instance.GetService<DataStore>().Settings;
        SensitivityText.Value = Shortest(settings.Sensitivity);
        // Set the slider first and only then listen: opening the overlay must not itself change the setting.
        touchSensitivity.Value = settings.Sensitivity * 10f;
        touchSensitivity.OnValueChanged.AddListener(SensitivityTextBinding);
        offsetText.Value = OffsetCaption(settings.Offset);
        versionText.Value = "v" + Application.Version;

        var options = PlayerOptions.Current;
        if (musicVolume != null)
        {
            musicVolume.Value = options.MusicVolume;
            musicVolume.OnValueChanged.AddListener(v => { options.SetMusicVolume((int)MathF.Round(v)); ShowOptions(); });
        }
        if (effectsVolume != null)
        {
            effectsVolume.Value = options.EffectsVolume;
            effectsVolume.OnValueChanged.AddListener(v => { options.SetEffectsVolume((int)MathF.Round(v)); ShowOptions(); });
        }
        ShowOptions();
        RefreshSync();
    }

    public override void Update()
    {
        bool calibrating = calibration != null && calibration.IsShown;
        // While calibrating every key is a tap: only the controller moves the focus then.
        if (focus != null) focus.KeysNavigate = !calibrating;
        if (!closing && !calibrating && MenuInput.BackDown()) Close();
        if (syncText == null) return;
        syncRefresh -= Time.unscaledDeltaTime;
        if (syncRefresh <= 0f) RefreshSync();
    }

    private void RefreshSync()
    {
        syncRefresh = 0.5f;
        if (syncText != null) syncText.Value = SyncReadout.SettingsLine();
    }

    public void SensitivityTextBinding(float value)
    {
        settings.Sensitivity = value / 10f;
        SensitivityText.Value = Shortest(settings.Sensitivity);
    }

    /// <summary>Moves the offset by <paramref name="delta"/> ms, kept within ±1000 ms.</summary>
    public void AdjustOffset(int delta)
    {
        settings.Offset = (int)Math.Clamp((long)settings.Offset + delta, -MAX_OFFSET, MAX_OFFSET);
        offsetText.Value = OffsetCaption(settings.Offset);
    }

    /// <summary>Sets the offset as given (the calibration's estimate), without the bounds of the buttons.</summary>
    public void SetOffset(int value)
    {
        settings.Offset = value;
        offsetText.Value = OffsetCaption(settings.Offset);
    }

    public float GetOffset() => settings.Offset;

    public void OpenCalibration(CalibrationUI calibration)
    {
        if (closing || calibration == null) return;
        calibration.GameObject.SetActive(true);
        calibration.Init();
    }

    /// <summary>Opens the privacy page in the system browser; anything but an http or https address is refused.</summary>
    public void ShowPrivacyPolicy()
    {
        var url = GameConfig.PRIVACY_POLICY_URL;
        if (string.IsNullOrWhiteSpace(url))
        {
            Logger.LogWarning(this, "no privacy-policy page is configured");
            return;
        }
        if (!IsWebAddress(url))
        {
            Logger.LogWarning(this, $"privacy-policy address refused (only http and https pages are opened): {url}");
            return;
        }
        if (!Application.OpenURL(url)) Logger.LogWarning(this, $"the privacy-policy page could not be opened: {url}");
    }

    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public void ToggleFullScreen()
    {
        PlayerOptions.Current.SetFullScreen(!PlayerOptions.Current.FullScreen);
        ShowOptions();
    }

    /// <summary>Saves the settings (and the sound and window options) and closes the overlay.</summary>
    public void Close()
    {
        if (closing) return;
        closing = true;
        if (group != null) group.Interactable = false;
        // Leaving while calibrating ends the calibration too, music and all.
        if (calibration != null && calibration.IsShown) calibration.CloseAndSync();
        var store = ServiceLocator.Instance.GetService<DataStore>();
        store.Settings = new DataStore.PlayerSetting { Sensitivity = settings.Sensitivity, Offset = settings.Offset };
        store.SaveSettings();
        var options = PlayerOptions.Current;
        options.Save();
        Trace.Emit("settings", ("sensitivity", store.Settings.Sensitivity), ("offset", store.Settings.Offset),
            ("musicVolume", options.MusicVolume), ("effectsVolume", options.EffectsVolume), ("fullscreen", options.FullScreen), ("difficulty", options.Difficulty.ToString()));
        animator?.SetTrigger("Exit");
        StartCoroutine(new Utils.Timer().Count(CLOSE_SECONDS, () => GameInstance.Require().Scenes.UnloadScene(SceneNames.SETTINGS)));
    }

    private void ShowOptions()
    {
        var options = PlayerOptions.Current;
        if (musicVolumeText != null) musicVolumeText.Value = PlayerOptions.Percent(options.MusicVolume);
        if (effectsVolumeText != null) effectsVolumeText.Value = PlayerOptions.Percent(options.EffectsVolume);
        if (fullScreenText != null) fullScreenText.Value = options.FullScreen ? "ON" : "OFF";
        if (difficultyText != null)
        {
            difficultyText.Value = DifficultyChoice.Caption(options.Difficulty);
            difficultyText.Color = DifficultyChoice.Color(options.Difficulty);
        }
    }

    /// <summary>The difficulty one step easier (−1) or harder (1), stopping at Super easy and Expert; saved with the overlay.</summary>
    public void StepDifficulty(int step)
    {
        if (closing) return;
        DifficultyChoice.Set(DifficultyChoice.Step(DifficultyChoice.Current, step, wrap: false), "settings", save: false);
        ShowOptions();
    }

    /// <summary>Refreshes the option controls after a change made elsewhere (F11).</summary>
    public void OptionsChanged() => ShowOptions();

    public static string Shortest(float value) => value.ToString(CultureInfo.InvariantCulture);

    public static string OffsetCaption(int ms) => ms.ToString(CultureInfo.InvariantCulture) + "ms";
}
