namespace Gw.Engine;

/// <summary>The one shared uniform generator of the running game (tests may seed it).</summary>
public static class Rand
{
    private static System.Random R => GameInstance.Require().Random;

    /// <summary>Uniform integer in [min, max); max ≤ min gives min.</summary>
    public static int Range(int min, int max) => max <= min ? min : R.Next(min, max);

    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)R.NextDouble() * (max - min);

    public static float Value => (float)R.NextDouble();
}
