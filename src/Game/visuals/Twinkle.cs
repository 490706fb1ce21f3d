/*
 * Rewrites the alpha of the listed sprites from the clock and each one's index, keeping no state.
 */
namespace Glimmerway.Visuals;

/// <summary>Stars that twinkle: each sprite's alpha breathes at its own pace.</summary>
public sealed class Twinkle : Behaviour
{
    public SpriteRenderer[] Sprites = Array.Empty<SpriteRenderer>();
    public float Low = 0.25f, High = 0.95f;

    public override void Update()
    {
        float t = Time.time;
        for (int i = 0; i < Sprites.Length; i++)
        {
            var s = Sprites[i];
            var c = s.Color;
            // Paces repeat after seven sprites; i * 1.7 still shifts their phase.
            c.A = Low + (High - Low) * (0.5f + 0.5f * MathF.Sin(t * (0.9f + (i % 7) * 0.37f) + i * 1.7f));
            s.Color = c;
        }
    }
}
