using System.Numerics;
using Framework.ServiceLocator;
using Gw.Engine;

namespace Glimmerway.Gameplay.Player;

/// <summary>
/// Plays a run through the same touch drags a player's finger makes: it watches the chart and, every frame, drags
/// the catcher's target towards the line of the next note. With <see cref="StartDragOnly"/> it makes just the one
/// drag that starts the run.
/// </summary>
public sealed class AutoplayBot : Behaviour
{
    public const int FINGER = 0;
    /// <summary>The largest drag of one frame, in canvas pixels (a quick flick).</summary>
    public const float MAX_PIXELS_PER_FRAME = 400f;
    public static readonly Vector2 REST = new(360f, 1200f);

    public ScriptedInputSource Input;
    public bool StartDragOnly;

    /// <summary>A bot on an object of its own that survives scene loads, its fingers on <paramref name="input"/>.</summary>
    public static AutoplayBot Create(ScriptedInputSource input)
    {
        var go = new GameObject("AutoplayBot");
        EngineObject.DontDestroyOnLoad(go);
        var bot = go.AddComponent<AutoplayBot>();
        bot.Input = input;
        return bot;
    }

    private bool fingerDown;
    private Vector2 finger = REST;
    private float nudge = 1f;
    // The finger's move made in the last frame, which the input poll reports in this one.
    private float reported;
    private ChartController chart;

    public override void Update()
    {
        // Searching every frame would walk (and allocate over) the whole scene: keep the chart until it goes.
        if (chart == null || chart.IsDestroyed) chart = EngineObject.FindObjectOfType<ChartController>();
        var controller = chart != null ? chart.app?.controller : null;
        var input = ServiceLocator.Instance?.GetService<InputHandler>();
        if (chart == null || controller == null || input == null)
        {
            Lift();
            return;
        }
        if (!fingerDown)
        {
            finger = REST;
            Input.TouchDown(FINGER, finger);
            fingerDown = true;
            return;
        }
        if (!controller.IsGameStarted)
        {
            // Keep the finger moving a little so that the first drag after the protection time starts the run; a
            // nudge the game did not take (the frame it was made in, the lock just lifting) is followed by another.
            Drag(nudge);
            nudge = -nudge;
            return;
        }
        if (StartDragOnly) return;
        var player = input.Players.Count > 0 ? input.Players[0] : null;
        if (player == null || !input.Enabled) return;
        float perPixel = player.app.model.Settings.Sensitivity * PlayerControl.STEERING_FACTOR * Gw.Engine.Time.fixedDeltaTime;
        if (perPixel <= 0f) return;
        // The finger's last move is reported in this frame; until the input service has applied it the target
        // still lies short of where that move takes it.
        float target = player.Target.X + (input.TouchApplied ? 0f : reported * perPixel);
        reported = 0f;
        float targetX = NextNoteLineX(chart, target);
        // A flick has a speed, not a length per frame: a slow frame lets the finger go further.
        float most = MAX_PIXELS_PER_FRAME * Math.Max(1f, Gw.Engine.Time.unscaledDeltaTime * 60f);
        float pixels = Math.Clamp((targetX - target) / perPixel, -most, most);
        if (MathF.Abs(pixels) >= 0.5f) Drag(pixels);
        else if (MathF.Abs(finger.X - REST.X) > 100f) Recentre(); // make room for the next flick while idle
    }

    // The input is polled once a frame: a finger lifted and put down again within one frame would read as one
    // long jump. So it is lifted in one frame and put down in the next.
    private void Recentre()
    {
        reported = 0f;
        Input.TouchUp(FINGER);
        fingerDown = false;
    }

    /// <summary>The current x of the line of the earliest note not yet judged.</summary>
    private static float NextNoteLineX(ChartController chart, float fallback)
    {
        var notes = chart.notes;
        for (int i = chart.PBuffer; i < notes.Count; i++)
        {
            if (chart.IsJudged(i)) continue;
            var info = chart.noteInfo[i];
            float lineX = chart.transportLines[info.transportLineIndex].Transform.Position.X;
            // A note on the road glides after its line (a moving line, a long note's shift): meet the note itself
            // once it is near; the catch is judged against where it is.
            var note = notes[i];
            return note.ActiveSelf && note.Transform.LocalPosition.Z < NEAR ? note.Transform.LocalPosition.X : lineX;
        }
        return fallback;
    }

    private void Drag(float dx)
    {
        // Keep the finger on the screen: go as far as the edge allows, and lift it back to the middle when there
        // is no room left in that direction.
        float room = dx < 0 ? finger.X - EDGE : CANVAS_WIDTH - EDGE - finger.X;
        if (room < 1f)
        {
            Recentre();
            return;
        }
        dx = Math.Clamp(dx, -room, room);
        finger += new Vector2(dx, 0f);
        reported = dx;
        Input.TouchMove(FINGER, finger);
    }

    private const float EDGE = 10f;
    /// <summary>Road units before the line within which the bot follows a note rather than its line.</summary>
    private const float NEAR = 3f;
    private const float CANVAS_WIDTH = 720f;

    private void Lift()
    {
        if (!fingerDown) return;
        Input.TouchUp(FINGER);
        fingerDown = false;
    }
}
