using System.Numerics;
using Framework.AMVC;
using Framework.ServiceLocator;
using Gw.Engine;
using Gw.Engine.Rendering;
using Utils;
using Glimmerway.Audio;
using Glimmerway.Gameplay.Chart;

namespace Glimmerway.Gameplay.Player;

/// <summary>The catcher: drags set a target position and the character glides towards it.</summary>
public class PlayerControl : View<GameplayApp>
{
    public const float STEERING_FACTOR = 0.75f;
    public const float MIN_X = -2f, MAX_X = 2f, MIN_Y = 0f, MAX_Y = 2f;
    public const float GLIDE_RATE = 40f;

    public float Sensitivity;
    private Vector3 buffer;
    private InputHandler inputHandler;
    private SkinControl skinControl;
    public ParticleSystem wave;

    public Vector3 Target => buffer;

    public override void Awake()
    {
        skinControl = GetComponentInChildren<SkinControl>(includeInactive: true);
        inputHandler = ServiceLocator.Instance.GetService<InputHandler>();
        buffer = Transform.Position;
    }

    /// <summary>A drag of (dx, dy) screen pixels, made once per frame.</summary>
    public virtual void OnDrag(Vector2 deltaPosition)
    {
        // The gain is per pixel at the fixed step's length, whatever the frame's: the same drag steers the same
        // distance at any frame rate.
        float h = Gw.Engine.Time.fixedDeltaTime;
        Sensitivity = app.model.Settings.Sensitivity * STEERING_FACTOR;
        buffer.X += deltaPosition.X * Sensitivity * h;
        if (inputHandler.VerticalMovement) buffer.Y += deltaPosition.Y * Sensitivity * h;
        buffer.X = Math.Clamp(buffer.X, MIN_X, MAX_X);
        buffer.Y = Math.Clamp(buffer.Y, MIN_Y, MAX_Y);
    }

    public override void FixedUpdate()
    {
        if (!inputHandler.Enabled) return;
        float h = Gw.Engine.Time.deltaTime;
        var p = Transform.Position;
        Transform.Position = p + (buffer - p) * MathF.Min(1f, GLIDE_RATE * h);
    }

    /// <summary>
    /// Drawn where the glide will have taken the character when the frame reaches the screen: the glide of the last
    /// step continued over the time from that step to the expected display time. Contacts stay on the step.
    /// </summary>
    public override void LateUpdate()
    {
        if (inputHandler == null || !inputHandler.Enabled) return;
        var time = GameInstance.Require().Time;
        float h = time.FixedDeltaTime;
        float b = MathF.Min(1f, GLIDE_RATE * h);
        if (h <= 0f || b >= 1f) return;
        double ahead = Math.Max(0.0, time.FrameTimeAsDouble - time.FixedTimeAsDouble) + time.DisplayDelay;
        float share = 1f - MathF.Pow(1f - b, (float)(ahead / h));
        var p = Transform.Position;
        if (share <= 0f || p == buffer) return;
        var parent = Transform.Parent;
        var shown = p + (buffer - p) * share;
        Transform.ShowAt(parent != null ? Vector3.Transform(shown, parent.WorldToLocalMatrix) : shown);
    }

    public void EmitLightning(float rate) => skinControl?.EmitLightning(rate);
    public void StopEmittingLightning() => skinControl?.StopEmittingLightning();

    public void EmitWave(bool withSfx)
    {
        if (withSfx) ServiceLocator.Instance.GetService<SfxController>().Play("fx-magic-wave");
        wave?.Play();
    }
}

/// <summary>The character's skin: lightning whose emission rate shows the combo intensity.</summary>
public class SkinControl : Behaviour
{
    public ParticleSystem lightning;

    public void EmitLightning(float rate)
    {
        if (lightning == null) return;
        lightning.EmissionRate = rate;
        if (!lightning.IsPlaying) lightning.Play();
    }

    public void StopEmittingLightning()
    {
        if (lightning != null && lightning.IsPlaying) lightning.Stop();
    }
}

/// <summary>On the character's contact volume: a note that touches it is caught.</summary>
public class PlayerCollisionHandler : View<GameplayApp>
{
    public const string RHYTHM_TAG = "Rhythm";
    public ParticleSystem hitFX;

    public override void OnTriggerEnter(Collider other)
    {
        var note = other.GameObject;
        if (note.Tag != RHYTHM_TAG) return;
        var pos = Transform.Position;
        ServiceLocator.Instance.GetService<ParticlePool>().EmitFX("Flash", pos, Vector3.Zero, Vector3.Zero, 1);
        hitFX?.Play();
        bool perfect = MathF.Abs(note.Transform.LocalPosition.X - pos.X) < GameConfig.PERFECT_EPS;
        int divovez = NoteKind.PaysDivovez(note.Name) ? 1 : 0;
        var chart = app.controller.ChartController;
        chart.DeactivateNote(note);
        app.controller.OnRhythmCatched(pos, perfect, chart.IsLastNote(note), divovez);
    }
}
