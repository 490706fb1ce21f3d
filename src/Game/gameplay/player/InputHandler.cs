using System.Collections;
using System.Numerics;
using Framework.ServiceLocator;
using Gw.Engine;
using Glimmerway;
using Glimmerway.Gameplay.Player;
using Glimmerway.Gameplay.Run;

/// <summary>
/// Turns drags into steering and starts the run on the first drag. After every full scene load it re-binds to the
/// scene's players and controller and locks input for a protection time.
/// </summary>
public class InputHandler : Service
{
    public const float PROTECTION_TIME = 3f;

    // The input flag of the game, not the component's own enabled state.
    public new bool Enabled { get; set; }
    public bool VerticalMovement { get; set; }
    private PlayerControl[] players = Array.Empty<PlayerControl>();
    private Vector3 startPosition;
    private Vector3 previousPosition;
    private GameplayController gameplayController;
    private int mouseState;

    public IReadOnlyList<PlayerControl> Players => players;

    public override void Awake()
    {
        GameInstance.Require().Scenes.SceneLoaded += OnSceneLoaded;
    }

    public override void OnDestroy()
    {
        var game = GameInstance.Current;
        if (game != null) game.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    public override void Start() => ProtectInput();

    private Coroutine protection;

    /// <summary>
    /// Locks input for the protection time. A new protection replaces a running one: otherwise the protection of a
    /// short-lived screen (the loading screen) would unlock input during the next screen's own protection time.
    /// </summary>
    public void ProtectInput()
    {
        if (protection != null) StopCoroutine(protection);
        protection = StartCoroutine(Protect());
    }

    private IEnumerator Protect()
    {
        Enabled = false;
        yield return new WaitForSeconds(PROTECTION_TIME);
        Enabled = true;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name == SceneNames.PAUSE) return;
        if (mode == LoadSceneMode.Additive || scene.Name == SceneNames.REVIVE_SCREEN) return;
        gameplayController = EngineObject.FindObjectOfType<GameplayController>();
        UpdatePlayers();
        VerticalMovement = false;
        ProtectInput();
    }

    public void UpdatePlayers() => players = EngineObject.FindObjectsOfType<PlayerControl>().ToArray();

    /// <summary>Steering speed of the arrow keys in road units per second: a neighbouring line in 1/16 s.</summary>
    public const float KEY_STEER_SPEED = 16f;

    /// <summary>The touch poll: the first touch's movement of this frame steers every player.</summary>
    public override void FixedUpdate()
    {
        // While the sensitivity slider before the first drag holds the focus, the steering keys move it instead.
        if (Enabled && players.Length > 0 && !SliderFocused)
        {
            KeyboardSteer();
            StickSteer();
        }
        ApplyTouch();
    }

    // The frame whose touch movement has been applied: once per frame, however many fixed steps it holds.
    private int touchFrame = -1;

    /// <summary>Whether this frame's touch movement has been applied (a frame without fixed steps applies it after its updates).</summary>
    public bool TouchApplied => touchFrame == Gw.Engine.Time.frameCount;

    /// <summary>
    /// The first touch's movement of this frame, applied once: in the frame's first fixed step, or after its updates
    /// when it held none. Applied per step, a drag would steer twice as far at half the frame rate and be lost in the
    /// frames between steps.
    /// </summary>
    private void ApplyTouch()
    {
        int frame = Gw.Engine.Time.frameCount;
        if (touchFrame == frame) return;
        if (!Enabled || players.Length == 0 || Gw.Engine.Input.touchCount == 0) return;
        var touch = Gw.Engine.Input.GetTouch(0);
        if (touch.phase != TouchPhase.Moved) return;
        // A drag on the sensitivity slider sets the slider: it neither steers nor starts the run.
        if (GameInstance.Require().ClassState<Gw.Engine.UI.UiEventSystem>().WidgetHoldsPress) return;
        touchFrame = frame;
        var drag = ScreenDelta(touch.deltaPosition);
        foreach (var p in players) p.OnDrag(drag);
        StartRunIfWaiting();
    }

    /// <summary>
    /// Steering works in screen pixels with y pointing up, so that a drag up the screen raises the catcher; the
    /// pointer reports canvas pixels with y pointing down.
    /// </summary>
    private static Vector2 ScreenDelta(Vector2 canvasDelta) => new(canvasDelta.X, -canvasDelta.Y);

    /// <summary>The arrow keys (and the d-pad) steer through the same drag path, at a steady speed whatever the sensitivity.</summary>
    private void KeyboardSteer()
    {
        bool right = Gw.Engine.Input.GetKey(KeyCode.RightArrow) || Gw.Engine.Input.GetPadButton(PadButton.DPadRight);
        bool left = Gw.Engine.Input.GetKey(KeyCode.LeftArrow) || Gw.Engine.Input.GetPadButton(PadButton.DPadLeft);
        int dir = (right ? 1 : 0) - (left ? 1 : 0);
        if (dir == 0) return;
        var app = players[0].app;
        float gain = (app != null ? app.model.Settings.Sensitivity : Utils.GameConfig.DEFAULT_SENSITIVITY) * PlayerControl.STEERING_FACTOR;
        if (gain <= 0f) return;
        var drag = new Vector2(dir * KEY_STEER_SPEED / gain, 0f);
        foreach (var p in players) p.OnDrag(drag);
        StartRunIfWaiting();
    }

    /// <summary>Share of the stick's travel, from the middle, that does nothing: a resting stick never sits exactly at 0.</summary>
    public const float STICK_DEAD_ZONE = 0.2f;
    /// <summary>
    /// The drag, in screen pixels per fixed step, that the stick pushed fully over stands for: about a quick mouse
    /// drag, so a line over in a tenth of a second at the default sensitivity.
    /// </summary>
    public const float STICK_FULL_DRAG = 28f;

    /// <summary>
    /// The stick's sideways deflection past the dead zone, rescaled so that steering starts from nothing at its edge
    /// and reaches 1 at the stop: −1 to 1.
    /// </summary>
    public static float StickDeflection(float x)
    {
        if (float.IsNaN(x)) return 0f;
        float a = MathF.Abs(x);
        if (a <= STICK_DEAD_ZONE) return 0f;
        return MathF.Sign(x) * MathF.Min(1f, (a - STICK_DEAD_ZONE) / (1f - STICK_DEAD_ZONE));
    }

    /// <summary>
    /// The left stick steers in proportion to how far it is pushed, as a drag of that many pixels each step, so the
    /// sensitivity setting scales it as it scales a drag.
    /// </summary>
    private void StickSteer()
    {
        var stick = Gw.Engine.Input.padStick;
        // Before the first drag a stick pushed mostly up or down reaches for the sensitivity slider or leaves it: only
        // a push sideways starts the run.
        if (MathF.Abs(stick.Y) > MathF.Abs(stick.X) && PreparationShown) return;
        float d = StickDeflection(stick.X);
        if (d == 0f) return;
        var drag = new Vector2(d * STICK_FULL_DRAG, 0f);
        foreach (var p in players) p.OnDrag(drag);
        StartRunIfWaiting();
    }

    private bool hadFocus = true;

    /// <summary>
    /// Esc, the controller's Start, the window losing the focus and a controller plugged in or pulled out press the
    /// pause button while it is shown.
    /// </summary>
    public override void Update()
    {
        ApplyTouch();
        bool focus = GameInstance.Require().HasFocus;
        bool lost = hadFocus && !focus;
        hadFocus = focus;
        // The open overlays answer Esc and Start themselves.
        var input = InputSystem.Get(GameInstance.Require());
        if (input.PadConnectionChanged) Glimmerway.Trace.Emit("pad", ("connected", input.PadConnected));
        if (lost) PauseRun("focus");
        else if (input.PadConnectionChanged) PauseRun("pad");
        else if (Gw.Engine.Input.GetKeyDown(KeyCode.Escape)) PauseRun("key");
        else if (Gw.Engine.Input.GetPadButtonDown(PadButton.Start)) PauseRun("start");
    }

    /// <summary>Pauses through the pause button's path when the run can be paused and the button is shown.</summary>
    public void PauseRun(string reason)
    {
        if (!EngineObject.IsLive(gameplayController) || !gameplayController.CanPause) return;
        var ui = gameplayController.app?.view?.GameUI;
        if (ui == null || ui.pauseBtn == null) return;
        bool connected = InputSystem.Get(GameInstance.Require()).PadConnected;
        string change = connected ? "a controller was connected" : "the controller was removed";
        if (!ui.pauseBtn.ActiveInHierarchy)
        {
            // The tutorial has no pause button: a controller change, or the window left for another, holds its song
            // under a message of its own.
            if (reason != "pad" && reason != "focus") return;
            var tutorial = EngineObject.FindObjectOfType<TutorialUI>();
            if (tutorial == null) return;
            if (reason == "focus")
            {
                Logger.Log(this, "the window lost the focus: the tutorial holds");
                tutorial.HoldForFocus();
                return;
            }
            Logger.Log(this, change + ": the tutorial holds");
            tutorial.HoldForController(connected);
            return;
        }
        if (reason == "focus") Logger.Log(this, "the window lost the focus: the run pauses");
        else if (reason == "pad") Logger.Log(this, change + ": the run pauses");
        ui.Pause();
    }

    private GameplayUI Hud => EngineObject.IsLive(gameplayController) ? gameplayController.app?.view?.GameUI : null;

    /// <summary>The sensitivity panel of the run before its first drag is up.</summary>
    private bool PreparationShown
    {
        get
        {
            var prep = Hud?.preparationSetting;
            return prep != null && prep.ActiveInHierarchy && !gameplayController.IsGameStarted;
        }
    }

    /// <summary>The controller or the keys have put the focus on the sensitivity slider before the first drag.</summary>
    public bool SliderFocused => Hud?.preparationFocus is { } f && EngineObject.IsLive(f) && f.Engaged;

    private void StartRunIfWaiting()
    {
        if (EngineObject.IsLive(gameplayController) && !gameplayController.IsGameStarted) gameplayController.StartGame();
    }

    /// <summary>The alternative mouse handler; the poll does not call it.</summary>
    public void StandaloneInputHandle()
    {
        if (!Enabled || players.Length == 0) return;
        var mouse = Gw.Engine.Input.mousePosition;
        var pointer = new Vector3(mouse.X, mouse.Y, 0f);
        if (mouseState == 1)
        {
            if (pointer != startPosition)
            {
                var d = pointer - previousPosition;
                var drag = ScreenDelta(new Vector2(d.X, d.Y));
                foreach (var p in players) p.OnDrag(drag);
                StartRunIfWaiting();
            }
            if (Gw.Engine.Input.GetMouseButtonUp(0) || Gw.Engine.Input.GetAxisRaw("Mouse X") == 0f) mouseState = 0;
        }
        else if (Gw.Engine.Input.GetMouseButton(0))
        {
            startPosition = pointer;
            mouseState = 1;
        }
        previousPosition = pointer;
    }
}
