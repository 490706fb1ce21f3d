using System.Globalization;
using Framework.ServiceLocator;
using Gw.Engine.Audio;

namespace Glimmerway.UI;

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
    /// <summary>
    /// The plain settings fill the canvas but for a strip over their panel: there the readout shrinks to two lines,
    /// from the canvas's top edge.
    /// </summary>
    public const float COMPACT_TOP_GAP = 2f, COMPACT_WIDTH = 716f, COMPACT_HEIGHT = 46f;

    public const float LEFT = 12f;

    private System.Numerics.Vector2 fullSize;
    private bool compact;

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
        bool wasCompact = compact;
        Place();
        refresh -= Time.unscaledDeltaTime;
        if (refresh <= 0f || compact != wasCompact)
        {
            refresh = 0.25f;
            text.Value = Content(frameMs);
        }
    }

    private string Content(float ms) => compact ? CompactLines(ms) : Lines(ms);

    private void Place()
    {
        var rt = panel.GetComponent<RectTransform>();
        if (rt == null) return;
        if (fullSize == default) fullSize = rt.SizeDelta;
        var scenes = GameInstance.Require().Scenes;
        bool settings = scenes.GetSceneByName(SceneNames.SETTINGS) != null;
        compact = settings && !CalibrationOpen();
        // The panel stands on the canvas's bottom-left corner; y is its gap from the bottom, upwards.
        float y = compact ? -(RectTransform.CANVAS_HEIGHT - COMPACT_TOP_GAP - COMPACT_HEIGHT)
            : -(settings ? SETTINGS_BOTTOM_GAP : scenes.GetSceneByName(SceneNames.GAMEPLAY) != null ? RUN_BOTTOM_GAP : BOTTOM_GAP);
        var size = compact ? new System.Numerics.Vector2(COMPACT_WIDTH, COMPACT_HEIGHT) : fullSize;
        float x = compact ? (RectTransform.CANVAS_WIDTH - COMPACT_WIDTH) / 2f : LEFT;
        if (rt.AnchoredPosition != new System.Numerics.Vector2(x, y)) rt.AnchoredPosition = new System.Numerics.Vector2(x, y);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
    }

    private static bool CalibrationOpen()
    {
        var calibration = EngineObject.FindObjectOfType<SettingUI>()?.calibration;
        return calibration != null && calibration.GameObject.ActiveInHierarchy;
    }

    public void Toggle()
    {
        if (panel == null) return;
        panel.SetActive(!panel.ActiveSelf);
        refresh = 0f;
        if (Shown)
        {
            Place();
            text.Value = Content(frameMs);
        }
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

    /// <summary>The device's period, clock error and underruns as both readouts show them.</summary>
    private static (string period, string error, string underruns) Figures(AudioReport a, CultureInfo c) => (
        double.IsNaN(a.PeriodSeconds) ? "—" : (a.PeriodSeconds * 1000).ToString("0.0", c) + " ms",
        double.IsNaN(a.ClockError) ? "settling" : "±" + (a.ClockError * 1000).ToString("0.00", c) + " ms",
        a.Underruns < 0 ? "—" : a.Underruns.ToString(c) + (a.Faults > 0 ? $" (+{a.Faults.ToString(c)} faults)" : ""));

    public static string Lines(float frameMs)
    {
        var a = Audio();
        var c = CultureInfo.InvariantCulture;
        var (period, error, underruns) = Figures(a, c);
        return string.Join('\n',
            $"audio  {a.Device}",
            $"period {period}   output latency {(a.OutputLatency * 1000).ToString("0.0", c)} ms",
            $"clock  {error} from its line   underruns {underruns}",
            $"frame  {frameMs.ToString("0.0", c)} ms   render scale {RenderScaleText()}",
            $"offset {OffsetInUse().ToString(c)} ms in use");
    }

    /// <summary>The same figures in two lines, for the strip over the settings panel.</summary>
    public static string CompactLines(float frameMs)
    {
        var a = Audio();
        var c = CultureInfo.InvariantCulture;
        var (period, error, underruns) = Figures(a, c);
        return string.Join('\n',
            $"audio  {a.Device}   period {period}   latency {(a.OutputLatency * 1000).ToString("0.0", c)} ms   offset {OffsetInUse().ToString(c)} ms",
            $"clock  {error}   underruns {underruns}   frame {frameMs.ToString("0.0", c)} ms   scale {RenderScaleText()}");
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
