using Glimmerway.Gameplay.Player;

namespace Glimmerway.Visuals;

/// <summary>The road winds: the sideways part of the world's curvature swings slowly from one side to the other.</summary>
public sealed class RoadSway : Behaviour
{
    public CurvedWorld World;
    public float Sideways = 0.0008f;
    public float Period = 14f;
    public float Drop = 0.0016f;

    public override void Update()
    {
        if (World == null) return;
        float t = Time.time;
        World.Curvature = new Vector3(Sideways * MathF.Sin(t * MathF.PI * 2f / Period), Drop, 0f);
    }
}
