using System.Globalization;
using Framework.ServiceLocator;
using Utils;
using Glimmerway.Audio;
using Glimmerway.Gameplay.Chart;

namespace Glimmerway.UI;

/// <summary>
/// The calibration panel: a looping test clip with a clear beat at <see cref="hitTime"/> and a note that falls onto
/// the line at that moment plus the offset. The player moves the offset until note and beat agree, or taps along
/// with the beat and takes the estimate.
/// </summary>
public class CalibrationUI : Behaviour
{
    public const float CLOSE_SECONDS = 0.5f;
    public const float BACKGROUND_MUSIC_VOLUME = 0.3f;

    public SettingUI settingUI;
    public GameObject note;
    public float hitTime;
    public float noteVelocity;
    public Text offsetText;
    public AudioSource audioSource;
    public bool exploded;

    // Beyond the panel's own fields: the animators, how the note's height shows on screen, and the tap-along.
    public Animator animator;
    public Animator noteAnimator;
    /// <summary>Canvas pixels per unit of the note's height.</summary>
    public float pixelsPerUnit = 100f;
    /// <summary>The clip's beats within one loop (seconds) and the loop's length; <see cref="hitTime"/> is one of them.</summary>
    public double[] beatTimes;
    public double loopLength;
    public Text tapText;
    public Button applyTap;
    public Text applyTapText;
    public CanvasGroup group;

    private RectTransform noteRect;
    private TapAlong tapAlong;
    private TapAlong.Result lastEstimate;
    private bool closing;

    public TapAlong TapAlong => tapAlong;
    public TapAlong.Result Estimate => lastEstimate;
    public bool IsShown => GameObject.ActiveInHierarchy;

    public override void Awake()
    {
        audioSource ??= GetComponent<AudioSource>();
        animator ??= GetComponent<Animator>();
        if (note != null)
        {
            noteRect = note.GetComponent<RectTransform>();
            noteAnimator ??= note.GetComponent<Animator>();
        }
        double length = loopLength > 0 ? loopLength : audioSource?.Clip?.Length ?? 0;
        if (length <= 0) length = hitTime + 1;
        var beats = beatTimes is { Length: > 0 } ? beatTimes : new double[] { hitTime };
        tapAlong = new TapAlong(beats, length);
    }

    /// <summary>Every trigger fired on the note ("Explode", "Rewind"), for the trace and for tests.</summary>
    public event Action<string> NoteTriggered;

    private void NoteTrigger(string trigger)
    {
        noteAnimator?.SetTrigger(trigger);
        NoteTriggered?.Invoke(trigger);
    }

    public void Init()
    {
        closing = false;
        if (group != null) group.Interactable = true;
        audioSource.Time = 0f;
        audioSource.Loop = true;
        audioSource.PlayScheduled(AudioSettings.dspTime);
        NoteTrigger("Rewind");
        animator?.SetTrigger("Enter");
        var bgm = ServiceLocator.Instance.GetService<BgmController>();
        bgm?.StartCoroutine(bgm.FadeOut(BACKGROUND_MUSIC_VOLUME, null));
        tapAlong.Reset();
        lastEstimate = default;
        ShowTaps();
        // The clip's position 0 is heard from this frame on: scripts time their taps from this event.
        Glimmerway.Trace.Emit("calibration", ("action", "start"), ("hitTime", hitTime), ("offset", settingUI.settings.Offset));
    }

    /// <summary>
    /// The filter below trails a steadily moving target by (1 − k) / k steps; aiming that far ahead puts the note
    /// on the line at the landing time itself.
    /// </summary>
    public static float SmoothingLead(float k, float dt) => SmoothFollow.LeadOfBlend(k, dt);

    /// <summary>Height of the note's target <paramref name="t"/> seconds before it lands.</summary>
    public float TargetHeight(float t)
    {
        float s = noteVelocity >= 0f ? 1f : -1f;
        return -(noteVelocity * t + 0.25f * s * t * t);
    }

    public override void FixedUpdate()
    {
        if (note == null || audioSource == null) return;
        var pos = note.Transform.LocalPosition;
        float a = audioSource.Time;
        float o = settingUI.GetOffset();
        float dt = Time.fixedDeltaTime;
        float k = SmoothFollow.Blend(15f, dt);
        float t = hitTime + o / 1000f - a;
        float h = TargetHeight(t - SmoothingLead(k, dt));
        float y = pos.Y + (h - pos.Y) * k;
        if (y < 0f && !exploded)
        {
            exploded = true;
            NoteTrigger("Explode");
            y = 0f;
        }
        else if (y > 0f && exploded)
        {
            exploded = false;
            NoteTrigger("Rewind");
        }
        else if (y < 0f)
        {
            y = 0f;
        }
        note.Transform.LocalPosition = new System.Numerics.Vector3(pos.X, y, pos.Z);
        if (noteRect != null) noteRect.AnchoredPosition = new System.Numerics.Vector2(pos.X * pixelsPerUnit, -y * pixelsPerUnit);
        if (offsetText != null) offsetText.Value = o.ToString(CultureInfo.InvariantCulture) + "ms";
    }

    public override void Update()
    {
        if (closing) return;
        // Any key is a tap, except those that work everywhere.
        var input = InputSystem.Get(GameInstance.Require());
        for (int k = 1; k < RawInput.KEY_SLOTS; k++)
        {
            var key = (KeyCode)k;
            if (key is KeyCode.F3 or KeyCode.F11 or KeyCode.Escape) continue;
            if (input.GetKeyDown(key))
            {
                Tap();
                break;
            }
        }
        // The controller's other face and shoulder buttons tap too (A presses the focused control, B closes).
        if (input.GetPadButtonDown(PadButton.X) || input.GetPadButtonDown(PadButton.Y)
            || input.GetPadButtonDown(PadButton.LeftShoulder) || input.GetPadButtonDown(PadButton.RightShoulder)) Tap();
        if (input.GetKeyDown(KeyCode.Escape) || input.GetPadButtonDown(PadButton.B)) CloseAndSync();
    }

    /// <summary>
    /// One tap on the beat. Input is read once a frame, so a press happened on average half a frame before it was
    /// seen: the tap is placed there on the clip.
    /// </summary>
    public void Tap()
    {
        if (closing || audioSource == null || !audioSource.IsPlaying) return;
        double half = Time.unscaledDeltaTime * 0.5;
        double clip = audioSource.TimeAsDouble - half;
        double at = Time.realtimeSinceStartup - half;
        bool counted = tapAlong.Tap(clip, at);
        lastEstimate = tapAlong.Estimate();
        if (Glimmerway.Trace.On)
            Glimmerway.Trace.Emit("calibration", ("action", "tap"), ("clip", Math.Round(clip, 4)), ("error", Math.Round(tapAlong.ErrorMs(clip), 1)),
                ("double", !counted), ("verdict", lastEstimate.Verdict.ToString()), ("offer", lastEstimate.OffsetMs));
        ShowTaps();
    }

    /// <summary>Takes the tap-along estimate as the offset (one press).</summary>
    public void ApplyTapOffset()
    {
        if (lastEstimate.Verdict != TapAlong.Verdict.Offered) return;
        settingUI.SetOffset(lastEstimate.OffsetMs);
        Glimmerway.Trace.Emit("calibration", ("action", "apply"), ("offset", lastEstimate.OffsetMs), ("spread", Math.Round(lastEstimate.SpreadMs, 1)),
            ("taps", lastEstimate.Kept), ("dropped", lastEstimate.Dropped));
        tapAlong.Reset();
        lastEstimate = default;
        ShowTaps($"offset set to {settingUI.GetOffset().ToString(CultureInfo.InvariantCulture)}ms");
    }

    private void ShowTaps(string done = null)
    {
        if (applyTap != null) applyTap.Interactable = lastEstimate.Verdict == TapAlong.Verdict.Offered;
        if (applyTapText != null)
            applyTapText.Value = lastEstimate.Verdict == TapAlong.Verdict.Offered
                ? $"USE {lastEstimate.OffsetMs.ToString(CultureInfo.InvariantCulture)}ms"
                : "USE TAPS";
        if (tapText == null) return;
        if (done != null)
        {
            tapText.Value = done;
            return;
        }
        int kept = lastEstimate.Kept, need = TapAlong.MIN_TAPS;
        tapText.Value = lastEstimate.Verdict switch
        {
            TapAlong.Verdict.Offered => $"{lastEstimate.OffsetMs.ToString(CultureInfo.InvariantCulture)}ms {lastEstimate.SpreadText} from {kept} taps",
            TapAlong.Verdict.Scattered => $"taps too scattered ({lastEstimate.SpreadText}): listen and tap again",
            _ when tapAlong.Taps == 0 => $"or tap any key on the beat ({need} taps)",
            _ => $"tap on the beat: {kept} of {need}",
        };
        if (lastEstimate.Verdict == TapAlong.Verdict.Scattered) tapAlong.Reset();
    }

    public void CloseAndSync()
    {
        if (closing) return;
        closing = true;
        if (group != null) group.Interactable = false;
        animator?.SetTrigger("Exit");
        Glimmerway.Trace.Emit("calibration", ("action", "close"), ("offset", settingUI.settings.Offset));
        StartCoroutine(new Utils.Timer().Count(CLOSE_SECONDS, () => GameObject.SetActive(false)));
        var bgm = ServiceLocator.Instance.GetService<BgmController>();
        bgm?.StartCoroutine(bgm.FadeIn());
    }

    public override void OnDisable()
    {
        // A hidden panel is silent.
        if (audioSource != null && audioSource.IsPlaying) audioSource.Stop();
    }
}

/// <summary>A surface of the calibration panel that takes taps on the press itself (the moment that counts).</summary>
public class TapPad : Behaviour, IPointerDownHandler
{
    public CalibrationUI calibration;
    /// <summary>Lights up briefly on each tap.</summary>
    public Image flash;
    private Color rest;
    private float glow;

    public override void Awake()
    {
        if (flash != null) rest = flash.Color;
    }

    public void OnPointerDown(PointerEventData e)
    {
        calibration?.Tap();
        glow = 1f;
    }

    public override void Update()
    {
        if (flash == null || glow <= 0f) return;
        glow = MathF.Max(0f, glow - Time.unscaledDeltaTime * 5f);
        flash.Color = rest.WithAlpha(rest.A + (0.45f - rest.A) * glow);
    }
}
