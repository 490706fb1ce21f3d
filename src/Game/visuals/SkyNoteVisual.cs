namespace Glimmerway.Visuals;

/// <summary>Keeps a sky note's shadow on the road and draws a guide line from the note down to it.</summary>
public class SkyNoteVisual : Behaviour
{
    public const float SHADOW_HEIGHT = 0.02f;
    public Transform shadow;
    public LineRenderer line;
    private readonly Vector3[] points = new Vector3[2];

    public override void Update()
    {
        if (shadow == null) return;
        var p = shadow.Position;
        p.Y = SHADOW_HEIGHT;
        shadow.Position = p;
        if (line == null) return;
        points[0] = Transform.Position;
        points[1] = p;
        line.SetPositions(points);
    }
}
