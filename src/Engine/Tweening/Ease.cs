/*
 * Turns a tween's linear progress into eased progress: Tween.Advance passes its Ease and clamped
 * time fraction to Easing.Evaluate, then hands the result to Apply as the blend factor.
 */
namespace Gw.Engine.Tweening;

public enum Ease
{
    Linear = 0,
    InExpo = 1,
    OutExpo = 2,
    InOutExpo = 3,
    InCubic = 4,
    OutCubic = 5,
    InOutCubic = 6,
    InQuad = 7,
    OutQuad = 8,
    InOutQuad = 9,
    InSine = 10,
    OutSine = 11,
    InOutSine = 12,
    OutBack = 13,
}

/// <summary>Easing functions on 0..1 as commonly defined.</summary>
public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        // Pins both ends exactly, since the exponential curves miss them: InExpo's formula gives
        // 2^-10, about 0.001, at t = 0.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                // The halves meet at 0.5, where both exponents reach 0: the second gives (2 - 1) /
                // 2.
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic:
                if (t < 0.5f) return 4f * t * t * t;
                else { float u = -2f * t + 2f; return 1f - u * u * u / 2f; }
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.OutBack:
            {
                const float c1 = 1.70158f, c3 = c1 + 1f;
                float u = t - 1f;
                // Exceeds 1 before settling: at t = 0.5, u is -0.5 and the result about 1.088.
                return 1f + c3 * u * u * u + c1 * u * u;
            }
            // Linear lands here, as does any undefined enum value.
            default: return t;
        }
    }
}
