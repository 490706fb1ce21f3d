namespace Glimmerway.Visuals;

/// <summary>
/// Carries the palette's blended colours over to what it does not reach itself: the scene fog and the camera's
/// clear colour follow the fog layer and the sky, and tinted scenery (ridges, far glows) takes a mix of them.
/// </summary>
public sealed class PaletteFollow : Behaviour
{
    public SpriteRenderer Sky, Fog;
    public Camera Camera;
    /// <summary>Share of the fog layer's colour in the scene fog (the rest is the sky).</summary>
    public float FogMix = 0.75f;
    public float ClearDarken = 0.35f;
    public SpriteRenderer[] Tinted = Array.Empty<SpriteRenderer>();
    /// <summary>Per tinted sprite: its mix of sky (0) to fog (1), its brightness, its alpha and how far it is lifted towards white.</summary>
    public Vector4[] Tints = Array.Empty<Vector4>();
    public Material[] TintedMaterials = Array.Empty<Material>();
    public Vector4[] MaterialTints = Array.Empty<Vector4>();

    public override void LateUpdate()
    {
        if (Sky == null || Fog == null) return;
        var sky = Sky.Color;
        var fog = Fog.Color;
        var rs = RenderSettings.Current;
        var f = Color.Lerp(sky, fog, FogMix);
        rs.FogColor = new Color(f.R, f.G, f.B, 1f);
        if (Camera != null) Camera.ClearColor = new Color(sky.R * ClearDarken, sky.G * ClearDarken, sky.B * ClearDarken, 1f);
        for (int i = 0; i < Tinted.Length && i < Tints.Length; i++) Tinted[i].Color = Tint(sky, fog, Tints[i]);
        for (int i = 0; i < TintedMaterials.Length && i < MaterialTints.Length; i++) TintedMaterials[i].Color = Tint(sky, fog, MaterialTints[i]);
    }

    private static Color Tint(Color sky, Color fog, Vector4 k)
    {
        var c = Color.Lerp(Color.Lerp(sky, fog, k.X) * k.Y, Color.White, k.W);
        return new Color(c.R, c.G, c.B, k.Z);
    }
}
