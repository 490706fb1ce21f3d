namespace Glimmerway.Visuals;

/// <summary>
/// Scenery that passes by: moves its children towards the camera at the notes' speed while the song plays, and
/// puts each one back at the far end once it is behind the camera.
/// </summary>
public sealed class Conveyor : Behaviour
{
    /// <summary>Children closer than this go back by <see cref="Span"/>.</summary>
    public float NearZ = -12f;
    public float Span = 192f;
    /// <summary>Speed while no song plays (the intro, a pause).</summary>
    public float IdleSpeed;
    /// <summary>How fast the speed follows the chart's (per second).</summary>
    public float Response = 3f;
    /// <summary>Textures that scroll with the scenery: v offset per unit travelled.</summary>
    public Material[] Scrolled = Array.Empty<Material>();
    public float[] ScrollPerUnit = Array.Empty<float>();

    private Transform[] items = Array.Empty<Transform>();
    private ChartController chart;
    private float speed;

    public float Speed => speed;

    public override void Start()
    {
        var children = new List<Transform>();
        foreach (Transform child in Transform.Children) children.Add(child);
        items = children.ToArray();
        chart = EngineObject.FindObjectOfType<ChartController>();
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        float target = chart != null && chart.IsPlaying ? MathF.Abs(chart.ChartVelocity) : IdleSpeed;
        speed += (target - speed) * MathF.Min(1f, Response * dt);
        float step = speed * dt;
        for (int i = 0; i < items.Length; i++)
        {
            var t = items[i];
            var p = t.LocalPosition;
            p.Z -= step;
            if (p.Z < NearZ) p.Z += Span;
            t.LocalPosition = p;
        }
        for (int i = 0; i < Scrolled.Length && i < ScrollPerUnit.Length; i++)
        {
            var m = Scrolled[i];
            var o = m.TextureOffset;
            m.TextureOffset = new Vector2(o.X, (o.Y + step * ScrollPerUnit[i]) % 1f);
        }
    }
}
