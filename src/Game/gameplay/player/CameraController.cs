/*
 * Moves the camera through two nested transforms. Update eases this object's local X after the
 * player, while Start, Tilt and BasicPlayView tween secondaryRig, so following and scripted moves
 * don't overwrite each other. The tweens all share secondaryRig's local pose, whose rest state is
 * zero position and zero rotation; a tilt returns there and BasicPlayView goes there directly.
 */
using System.Collections;
using System.Numerics;
using Framework.AMVC;
using Gw.Engine;
using Gw.Engine.Animation;
using Gw.Engine.Rendering;
using Gw.Engine.Tweening;
using Utils;

namespace Glimmerway.Gameplay.Player;

/// <summary>
/// The outer camera rig: trails the player sideways; the secondary rig inside it carries the fly-in, the play view,
/// tilts and the level's camera events.
/// </summary>
public class CameraController : View<GameplayApp>
{
    public const float FOLLOW_DIVISOR = 3f;
    public const float FOLLOW_RATE = 5f;
    public const float INTRO_TIME = 2f;
    public const float PLAY_VIEW_TIME = 1f;
    public const float KEY_TILT_ANGLE = 10f;
    public const float KEY_TILT_TIME = 3f;

    private GameObject player;
    public Transform secondaryRig;
    public Animator camAnim;
    public CameraShaker Shaker;

    public Transform Secondary => secondaryRig;

    public override void Awake()
    {
        // Looked up once; when no object has the tag, Update skips the follow.
        player = GameObject.FindWithTag("Player");
    }

    public override void Start()
    {
        // The start pose is set before the tweens are created, so that they run from it. It is
        // given in world space, while the tweens end at local values.
        secondaryRig.Position = GameConfig.RIG_INTRO_FROM_POS;
        secondaryRig.Rotation = MathUtil.Euler(GameConfig.RIG_INTRO_FROM_ROT);
        Tween.LocalRotate(secondaryRig, Vector3.Zero, INTRO_TIME, Ease.InOutExpo);
        Tween.LocalMove(secondaryRig, GameConfig.RIG_INTRO_TO_POS, INTRO_TIME, Ease.InOutExpo);
    }

    public override void Update()
    {
        if (player != null)
        {
            var p = Transform.LocalPosition;
            float target = player.Transform.Position.X / FOLLOW_DIVISOR;
            // The share is capped at 1 so a slow frame can't overshoot: 0.02 s covers 0.1 of the
            // distance, and 0.2 s or longer lands on the target.
            p.X += (target - p.X) * MathF.Min(1f, FOLLOW_RATE * Gw.Engine.Time.deltaTime);
            Transform.LocalPosition = p;
        }
        if (!DebugKeys.On) return;
        if (Gw.Engine.Input.GetKeyDown(KeyCode.A)) app.view.CameraTiltImpact(KEY_TILT_ANGLE, KEY_TILT_TIME);
        else if (Gw.Engine.Input.GetKeyDown(KeyCode.S)) app.view.CameraTiltImpact(-KEY_TILT_ANGLE, KEY_TILT_TIME);
    }

    public void TiltImpact(float angle, float duration, float factor, Ease ease) => StartCoroutine(Tilt(angle, duration, factor, ease));

    private IEnumerator Tilt(float angle, float duration, float factor, Ease ease)
    {
        // The sign only picks the roll direction; the rig rises and moves back either way. An
        // angle of -10 with factor 5 gives Y 2 and Z -2.
        float a = MathF.Abs(angle);
        Tween.LocalRotate(secondaryRig, new Vector3(0f, 0f, angle), duration, ease);
        Tween.LocalMoveY(secondaryRig, a / factor, duration, ease);
        Tween.LocalMoveZ(secondaryRig, -a / factor, duration, ease);
        // Lets the outward tweens run their time before the return tweens take over the same
        // transform.
        yield return new WaitForSeconds(duration);
        // A short tilt returns in its own duration, a longer one in at most TILT_RECOVERY_TIME.
        float back = MathF.Min(duration, GameConfig.TILT_RECOVERY_TIME);
        Tween.LocalRotate(secondaryRig, Vector3.Zero, back, Ease.InExpo);
        Tween.LocalMove(secondaryRig, Vector3.Zero, back, Ease.InExpo);
    }

    public void ColorGlitchImpact() => camAnim?.SetTrigger("Glitch");
    public void TurnOffCA() => camAnim?.SetTrigger("GlitchOff");

    /// <summary>Has no effect of its own.</summary>
    public void Shake() { }

    public void BasicPlayView()
    {
        Tween.LocalMove(secondaryRig, Vector3.Zero, PLAY_VIEW_TIME, Ease.OutExpo);
        Tween.LocalRotate(secondaryRig, Vector3.Zero, PLAY_VIEW_TIME, Ease.OutExpo);
    }
}
