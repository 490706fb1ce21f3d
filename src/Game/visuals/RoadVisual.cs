using Framework.AMVC;

namespace Glimmerway.Visuals;

/// <summary>Scrolls the road's textures and drives the road light that follows the combo rank.</summary>
public class RoadVisual : View<GameplayApp>
{
    public const float LIGHT_FADE_RATE = 5f;
    public const float LIGHT_ARRIVED = 0.05f;

    public float Velocity = 1f;
    public Material lightMat;
    public Material boundMat;
    public Material transMat;
    public Color originalColor = new(0.55f, 0.85f, 1f, 1f);
    private float lightAlpha;
    private Material mat;
    private Animator animator;

    public float LightAlpha => lightAlpha;

    public override void Awake()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null) mat = renderer.Material;
        animator = GetComponent<Animator>();
    }

    public override void Update()
    {
        float t = Gw.Engine.Time.time;
        float dt = Gw.Engine.Time.deltaTime;
        float v = Velocity;
        if (mat != null)
        {
            var o = mat.TextureOffset;
            mat.TextureOffset = new Vector2(MathF.Abs(v * 0.5f) * MathF.Cos(0.8f * t), o.Y + dt * v);
        }
        if (boundMat != null) boundMat.TextureOffset = boundMat.TextureOffset with { X = boundMat.TextureOffset.X - dt * v * 2f };
        if (transMat != null) transMat.TextureOffset = transMat.TextureOffset with { X = transMat.TextureOffset.X + dt * v * -4f };
        if (lightMat != null) lightMat.TextureOffset = lightMat.TextureOffset with { X = lightMat.TextureOffset.X + dt * v * -4f };
    }

    /// <summary>
    /// New target intensity of the road light; every running fade aims at it. Each call starts one more fade, as a
    /// sequence of its own would: it steps once at once and then once a frame from the next frame on, and the fades
    /// end together when the light arrives. They are counted instead of allocated, catches being frequent.
    /// </summary>
    public void ChangeLightIntensity(float intensity)
    {
        lightAlpha = intensity;
        // Like any timed sequence, a fade cannot start while the road is switched off.
        if (lightMat == null || !GameObject.ActiveInHierarchy || StepLight()) return;
        AdmitNewFades();
        newFades++;
    }

    public int RunningLightFades => fades + newFades;

    public override void LateUpdate()
    {
        AdmitNewFades();
        int n = fades;
        for (int i = 0; i < n && fades > 0; i++)
            if (lightMat == null || StepLight()) fades--;
    }

    // Fades started in an earlier frame take their per-frame steps from now on.
    private void AdmitNewFades()
    {
        int frame = Gw.Engine.Time.frameCount;
        if (newFadesFrame == frame) return;
        fades += newFades;
        newFades = 0;
        newFadesFrame = frame;
    }

    public override void OnDisable()
    {
        fades = 0;
        newFades = 0;
    }

    /// <summary>One step of a fade towards the target; true when the light has arrived (the fade is over).</summary>
    private bool StepLight()
    {
        float a = lightAlpha;
        var target = new Color(originalColor.R * a, originalColor.G * a, originalColor.B * a, a);
        var c = Color.Lerp(lightMat.Color, target, Gw.Engine.Time.deltaTime * LIGHT_FADE_RATE);
        if (MathF.Abs(c.A - a) < LIGHT_ARRIVED)
        {
            lightMat.Color = target;
            return true;
        }
        lightMat.Color = c;
        return false;
    }

    private int fades, newFades, newFadesFrame = -1;

    public void PulseLight() => animator?.SetTrigger("LightBeat");
}
