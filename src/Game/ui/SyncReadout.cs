using System.Globalization;
using Framework.ServiceLocator;
using Gw.Engine.Audio;

/// <summary>
/// Keys that work on every screen: F3 shows the sync readout (audio device, period, assumed output latency, the
/// clock's error against its fitted line, underruns, frame time, render scale, offset in use) and F11 switches
/// fullscreen. Lives under the application root; also applies the player's sound and window options at start.
/// </summary>
public class SyncReadout : Behaviour
{
    public GameObject panel;
    public Text text;

    private float frameMs = 1000f / 60f;
    private float refresh;

    public bool Shown => panel != null && panel.ActiveSelf;

    /// <summary>From the canvas's bottom edge: below every screen's buttons, and in a run above the durability bar.</summary>
    public const float BOTTOM_GAP = 4f, RUN_BOTTOM_GAP = 104f;
    /// <summary>Over the settings panel: in the calibration's free band between its instructions and its DONE.</summary>
    public const float SETTINGS_BOTTOM_GAP = 166f;

    public override void Start()
    {
        PlayerOptions.Current.Load();
        PlayerOptions.Current.Apply();
    }

    public override void Update()
    {
        // A short average, so the figure is readable and still follows a stutter.
        float dt = Time.unscaledDeltaTime * 1000f;
        if (dt > 0f) frameMs += (dt - frameMs) * 0.1f;
        var input = InputSystem.Get(GameInstance.Require());
        if (input.GetKeyDown(KeyCode.F3)) Toggle();
        if (input.GetKeyDown(KeyCode.F11)) ToggleFullScreen();
        if (!Shown) return;
        Place();
        refresh -= Time.unscaledDeltaTime;
        if (refresh <= 0f)
        {
            refresh = 0.25f;
            text.Value = Lines(frameMs);
        }
    }

    private void Place()
    {
        var rt = panel.GetComponent<RectTransform>();
        if (rt == null) return;
        var scenes = GameInstance.Require().Scenes;
        float gap = scenes.GetSceneByName(SceneNames.SETTINGS) != null ? SETTINGS_BOTTOM_GAP
            : scenes.GetSceneByName(SceneNames.GAMEPLAY) != null ? RUN_BOTTOM_GAP : BOTTOM_GAP;
        float y = -gap;
        if (rt.AnchoredPosition.Y != y) rt.AnchoredPosition = new System.Numerics.Vector2(rt.AnchoredPosition.X, y);
    }

    public void Toggle()
    {
        if (panel == null) return;
        panel.SetActive(!panel.ActiveSelf);
        refresh = 0f;
        if (Shown) text.Value = Lines(frameMs);
    }

    public static void ToggleFullScreen()
    {
        var options = PlayerOptions.Current;
        options.SetFullScreen(!options.FullScreen);
        options.Save();
        foreach (var ui in EngineObject.FindObjectsOfType<SettingUI>()) ui.OptionsChanged();
    }

    public static AudioReport Audio()
    {
        var audio = GameInstance.Require().GetSystem<AudioSystem>();
        return AudioReport.Of(audio?.Device);
    }

    /// <summary>The offset the next song will use, in milliseconds.</summary>
    public static int OffsetInUse() => ServiceLocator.Instance?.GetService<DataStore>()?.Settings.Offset ?? Utils.GameConfig.DEFAULT_OFFSET;

    public static string Lines(float frameMs)
    {
        var a = Audio();
        var c = CultureInfo.InvariantCulture;
        string period = double.IsNaN(a.PeriodSeconds) ? "—" : (a.PeriodSeconds * 1000).ToString("0.0", c) + " ms";
        string error = double.IsNaN(a.ClockError) ? "settling" : "±" + (a.ClockError * 1000).ToString("0.00", c) + " ms";
        string underruns = a.Underruns < 0 ? "—" : a.Underruns.ToString(c) + (a.Faults > 0 ? $" (+{a.Faults.ToString(c)} faults)" : "");
        return string.Join('\n',
            $"audio  {a.Device}",
            $"period {period}   output latency {(a.OutputLatency * 1000).ToString("0.0", c)} ms",
            $"clock  {error} from its line   underruns {underruns}",
            $"frame  {frameMs.ToString("0.0", c)} ms   render scale {RenderScaleText()}",
            $"offset {OffsetInUse().ToString(c)} ms in use");
    }

    /// <summary>The world's scale the last frame was drawn at, and whether it adapts or was fixed.</summary>
    public static string RenderScaleText()
    {
        var q = Gw.Engine.Rendering.RenderQuality.Of(GameInstance.Require());
        return q.Current.ToString("0.00", CultureInfo.InvariantCulture) + (q.Fixed == null ? " (auto)" : "");
    }

    /// <summary>The one line the settings overlay shows.</summary>
    public static string SettingsLine()
    {
        var a = Audio();
        var c = CultureInfo.InvariantCulture;
        string error = double.IsNaN(a.ClockError) ? "settling" : "±" + (a.ClockError * 1000).ToString("0.0", c) + " ms";
        return $"output latency {(a.OutputLatency * 1000).ToString("0", c)} ms · clock {error} · F3 for more";
    }
}
