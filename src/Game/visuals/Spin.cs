/*
 * Adds to one angle each frame and writes it as the whole local rotation, replacing any tilt set
 * elsewhere.
 */
namespace Glimmerway.Visuals;

/// <summary>Turns an object steadily about its vertical axis.</summary>
public sealed class Spin : Behaviour
{
    public float DegreesPerSecond = 180f;
    private float angle;

    /// <summary>
    /// A parent at depth 10 starts at 370 % 360 = 10 degrees.
    /// </summary>
    public override void OnEnable() => angle = (Transform.Parent?.Position.Z ?? 0f) * 37f % 360f;

    public override void Update()
    {
        angle = (angle + DegreesPerSecond * Time.deltaTime) % 360f;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathUtil.DEG2RAD);
    }
}
