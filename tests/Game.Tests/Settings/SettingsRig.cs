using System.Numerics;
using System.Text.Json;
using Glimmerway.Harness;
using Gw.Engine;
using Gw.Engine.UI;
using Glimmerway.UI;

namespace Glimmerway.Tests;

/// <summary>The game's own services with the "Settings" overlay loaded on top, and the means to click its controls by name.</summary>
public sealed class SettingsRig : IDisposable
{
    public FlowHarness F { get; }
    public GameHarness H => F.H;
    public ScriptedInputSource Input => F.Input;

    public SettingsRig(Action<DataStore> before = null)
    {
        F = new FlowHarness();
        F.LoadData();
        before?.Invoke(F.Service<DataStore>());
        H.Frame();
    }

    public SettingUI UI => EngineObject.FindObjectOfType<SettingUI>();
    public CalibrationUI Calibration => EngineObject.FindObjectOfType<CalibrationUI>(includeInactive: true);
    public bool Loaded => H.Game.Scenes.GetSceneByName(SceneNames.SETTINGS) != null;

    public SettingUI Open()
    {
        H.Game.Scenes.LoadScene(SceneNames.SETTINGS, LoadSceneMode.Additive);
        H.Frame(2);
        return UI ?? throw new InvalidOperationException("the settings overlay did not open");
    }

    /// <summary>The control a name (or a path of names) gives, found as a script's step finds it.</summary>
    public static Component Control(string name) =>
        new WidgetFinder(GameInstance.Require()).Find(new Target(null, name.Split('/')), out var why)
        ?? throw new InvalidOperationException($"no control '{name}': {why}");

    /// <summary>Where a control sits on the canvas: the centre of its rectangle.</summary>
    public static Vector2 Centre(string name)
    {
        var r = Control(name).GetComponent<RectTransform>().CanvasRect;
        return new Vector2(r.X + r.W / 2, r.Y + r.H / 2);
    }

    /// <summary>Presses and releases the pointer over the named control, as a player would.</summary>
    public void Click(string name)
    {
        var at = Centre(name);
        Input.MoveTo(at);
        Input.Press();
        H.Frame();
        Input.Release();
        H.Frame();
    }

    /// <summary>Drags the named slider's handle to the position of <paramref name="value"/> on it.</summary>
    public void DragSlider(string name, float value)
    {
        var slider = Control(name).GetComponent<Slider>();
        var track = slider.HandleRect.Transform.Parent.GameObject.GetComponent<RectTransform>().CanvasRect;
        float n = (value - slider.MinValue) / (slider.MaxValue - slider.MinValue);
        var from = Centre(name);
        var to = new Vector2(track.X + track.W * n, from.Y);
        Input.MoveTo(from);
        Input.Press();
        H.Frame();
        for (int i = 1; i <= 6; i++)
        {
            Input.MoveTo(Vector2.Lerp(from, to, i / 6f));
            H.Frame();
        }
        Input.Release();
        H.Frame();
    }

    public List<JsonElement> Events(string name) =>
        F.Trace.Lines.Select(l => JsonDocument.Parse(l).RootElement).Where(e => e.GetProperty("event").GetString() == name).ToList();

    public void Dispose() => F.Dispose();
}
