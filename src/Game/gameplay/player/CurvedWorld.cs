using Framework.AMVC;
using Utils;

namespace Glimmerway.Gameplay.Player;

/// <summary>Publishes the curvature with which the world's shaders bend the road into the distance.</summary>
public class CurvedWorld : Behaviour
{
    public Vector3 Curvature = new(0f, 0.0005f, 0f);
    public int CurvatureID;

    public override void OnEnable() => CurvatureID = Shader.PropertyToID("_Curvature");

    public override void Update() => Shader.SetGlobalVector(CurvatureID, new Vector4(Curvature, 0f));
}
