using Gw.Engine;

namespace Glimmerway.Gameplay.Chart;

/// <summary>
/// The glide with which drawn positions follow their targets, z' = z + (target − z)·b with b = min(1, rate·h), and
/// the lead that takes its lag out. In steady state the glide trails a target moving at constant speed by
/// (1 − b)/b·h seconds (47 ms at rate 15 and 50 steps a second); aiming it at where the target will be that much
/// later puts it exactly on the target, while a jump of the target is still smoothed.
/// </summary>
public static class SmoothFollow
{
    /// <summary>The share of the distance to the target covered in a step of <paramref name="h"/> seconds.</summary>
    public static float Blend(float rate, float h) => MathF.Min(1f, rate * h);

    /// <summary>Seconds by which the glide trails a target moving at constant speed; 0 when it reaches it every step.</summary>
    public static float Lead(float rate, float h) => LeadOfBlend(Blend(rate, h), h);

    /// <summary>The same lag for a glide that covers the share <paramref name="b"/> of the distance each step.</summary>
    public static float LeadOfBlend(float b, float h) => b <= 0f || b >= 1f ? 0f : (1f - b) / b * h;

    public static float Step(float value, float target, float blend) => value + (target - value) * blend;
}
