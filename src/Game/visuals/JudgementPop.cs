/// <summary>A judgement picture's short life: a pop in size, a rise with an easing out, a fade over the second half.</summary>
public sealed class JudgementPop : Behaviour
{
    public float Life = 0.7f;
    public float RiseFrom = 0.9f, RiseTo = 2.1f;
    private SpriteRenderer sprite;
    private Vector3 origin;
    private float age;

    public override void Awake() => sprite = GetComponent<SpriteRenderer>();

    // A copy is reused for the next catch: each time it is shown its motion starts over where it now stands.
    public override void OnEnable()
    {
        origin = Transform.Position;
        age = 0f;
        Apply();
    }

    public override void Update()
    {
        age += Time.deltaTime;
        Apply();
    }

    private void Apply()
    {
        float t = Math.Clamp(age / Life, 0f, 1f);
        float rise = 1f - (1f - t) * (1f - t) * (1f - t);
        Transform.Position = origin + new Vector3(0f, RiseFrom + (RiseTo - RiseFrom) * rise, 0f);
        // 0.55 → 1.15 in the first seventh, back to 1 by a third, then a slow shrink.
        float s = t < 0.143f ? 0.55f + 0.6f * (t / 0.143f) : t < 0.314f ? 1.15f - 0.15f * ((t - 0.143f) / 0.171f) : 1f - 0.05f * ((t - 0.314f) / 0.686f);
        Transform.LocalScale = new Vector3(s, s, s);
        if (sprite != null)
        {
            var c = sprite.Color;
            c.A = t < 0.5f ? 1f : 1f - (t - 0.5f) / 0.5f;
            sprite.Color = c;
        }
    }
}
