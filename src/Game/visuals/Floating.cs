/*
 * Sets the local height to a sine of game time, swinging Ambience either side of zero once per
 * RoundTime seconds.
 */
namespace Glimmerway.Visuals;

/// <summary>Bobs an object up and down.</summary>
public class Floating : Behaviour
{
    public float Ambience = 0.1f;
    public float RoundTime = 2f;

    public override void Update()
    {
        var p = Transform.LocalPosition;
        float t = Gw.Engine.Time.time;
        Transform.LocalPosition = new Vector3(p.X, Ambience * MathF.Sin(2f * MathF.PI / RoundTime * t), p.Z);
    }
}
