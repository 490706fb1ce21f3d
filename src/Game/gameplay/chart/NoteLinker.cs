using System.Numerics;
using Framework.AMVC;
using Gw.Engine;
using Gw.Engine.Rendering;

namespace Glimmerway.Gameplay.Chart;

/// <summary>Draws a line through the shown notes of a pair of long notes; hides itself once none is shown.</summary>
public class NoteLinker : View<GameplayApp>
{
    public readonly List<GameObject> Pivots = new();
    private LineRenderer line;
    private Vector3[] points = Array.Empty<Vector3>();

    public LineRenderer Line => line;

    public override void Start()
    {
        line = GetComponent<LineRenderer>();
        EnsurePoints();
        for (int i = 0; i < Pivots.Count; i++) points[i] = Pivots[i].Transform.Position;
        line?.SetPositions(points.AsSpan(0, Pivots.Count));
    }

    public override void FixedUpdate()
    {
        if (Refresh() == 0) GameObject.SetActive(false);
    }

    /// <summary>Runs the line through the shown pivots where they are now (also where a frame draws them); returns how many.</summary>
    public int Refresh()
    {
        EnsurePoints();
        int shown = 0;
        foreach (var p in Pivots)
            if (p.ActiveSelf) points[shown++] = p.Transform.Position;
        line?.SetPositions(points.AsSpan(0, shown));
        return shown;
    }

    private void EnsurePoints()
    {
        if (points.Length < Pivots.Count) points = new Vector3[Pivots.Count];
    }
}
