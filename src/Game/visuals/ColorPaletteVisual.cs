/*
 * Blends the sky, fog, road and smoke colours to a chosen palette over time. The ChangePalette
 * without an index steps currentPalette round the list and calls the indexed one, which starts the
 * Transition coroutine, may switch on one more detail object and sends the same index to
 * ArtVisualizer. Transition reads the present colours once, then writes each blended set through
 * Apply.
 */
using System.Collections;
using System.Globalization;
using Framework.AMVC;
using Glimmerway;
using Glimmerway.Visuals;

/// <summary>Blends the sky, fog, road and smoke colours to the next palette; each step may switch on more scenery.</summary>
public class ColorPaletteVisual : View<GameplayApp>
{
    public class ColorPalette
    {
        public Color Background, Fog, Road, Smoke;
    }

    public readonly List<ColorPalette> palettes = new();
    public Material roadMat;
    public ParticleSystem smokeVFX;
    public SpriteRenderer sky;
    public SpriteRenderer fog;
    public SpriteRenderer lightFog;
    public GameObject[] details = Array.Empty<GameObject>();
    public const float defaultDuration = 2.0f;
    private int currentPalette;
    private int detailLevel;
    private Animator animator;

    public int CurrentPalette => currentPalette;
    public int DetailLevel => detailLevel;

    public override void Awake() => animator = GetComponent<Animator>();

    public override void Start() => ChangePalette(0, 2.0f, false);

    public override void Update()
    {
        if (DebugKeys.On && Gw.Engine.Input.GetKeyDown(KeyCode.Space)) ChangePalette(false);
    }

    public void ChangePalette(bool unlockDetail = false)
    {
        // An empty list must leave here, since the remainder below would divide by zero.
        if (palettes.Count == 0) return;
        // Wraps past the last palette: with 3 palettes, 2 is followed by 0.
        currentPalette = (currentPalette + 1) % palettes.Count;
        ChangePalette(currentPalette, defaultDuration, unlockDetail);
    }

    public void ChangePalette(int index, float duration = 2.0f, bool unlockDetail = false)
    {
        if (index >= 0 && index < palettes.Count) StartCoroutine(Transition(palettes[index], duration));
        else Logger.LogError(this, "no palette " + index.ToString(CultureInfo.InvariantCulture) + " of " + palettes.Count.ToString(CultureInfo.InvariantCulture));
        // detailLevel is both the number of details unlocked and the index of the next one; once
        // it reaches details.Length, further unlocks do nothing.
        if (unlockDetail && detailLevel < details.Length)
        {
            details[detailLevel].SetActive(true);
            detailLevel++;
        }
        ArtVisualizer.ChangePalette(index);
    }

    public void LightPulse() => animator?.SetTrigger("Pulse");

    private IEnumerator Transition(ColorPalette target, float duration)
    {
        // Starts from the colours now in use, so a blend begins without a jump; a missing target
        // counts as white. The order must match goal and the indices in Apply.
        var origin = new[] { Get(sky), Get(fog), roadMat?.Color ?? Color.White, smokeVFX?.StartColor ?? Color.White };
        var goal = new[] { target.Background, target.Fog, target.Road, target.Smoke };
        var c = new Color[4];
        float elapsed = 0f;
        while (true)
        {
            elapsed += Gw.Engine.Time.deltaTime;
            // Ending on goal itself makes the last colours exact, and a zero duration reaches them
            // as soon as elapsed is positive, before the division.
            if (elapsed > duration)
            {
                Apply(goal);
                yield break;
            }
            float t = Math.Clamp(elapsed / duration, 0f, 1f);
            for (int i = 0; i < 4; i++) c[i] = Color.Lerp(origin[i], goal[i], t);
            Apply(c);
            yield return WaitForFixedUpdate.Instance;
        }
    }

    private static Color Get(SpriteRenderer r) => r?.Color ?? Color.White;

    private void Apply(Color[] c)
    {
        if (sky != null) sky.Color = c[0];
        if (fog != null) fog.Color = c[1];
        // Takes only the fog's red, green and blue; the light layer keeps its own alpha, so its
        // transparency survives each palette.
        if (lightFog != null) lightFog.Color = new Color(c[1].R, c[1].G, c[1].B, lightFog.Color.A);
        if (roadMat != null) roadMat.Color = c[2];
        if (smokeVFX != null) smokeVFX.StartColor = c[3];
    }
}
