namespace Glimmerway.Scenes
{
    /// <summary>
    /// The scenes' own repeatable random numbers (star fields, note lanes): a 32-bit xorshift, so that a scene
    /// looks the same every time it is built, whatever the shared generator's seed.
    /// </summary>
    public static class Xorshift
    {
        /// <summary>Advances <paramref name="state"/> (never 0) and returns a number in [0, 1).</summary>
        public static float Next(ref uint state)
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            return (state >> 8) / 16777216f;
        }
    }
}
