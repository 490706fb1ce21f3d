namespace Glimmerway.Visuals;

/// <summary>A full-screen pass that shifts the colour channels and bends the picture like a fish-eye lens.</summary>
public class ChromaticAberration : Behaviour, IImageEffect
{
    public float RedX, RedY, GreenX, GreenY, BlueX, BlueY, FishEyeDistortion;
    public Material material;

    private sealed class Ids
    {
        public readonly int RedX = Shader.PropertyToID("_RedX");
        public readonly int RedY = Shader.PropertyToID("_RedY");
        public readonly int GreenX = Shader.PropertyToID("_GreenX");
        public readonly int GreenY = Shader.PropertyToID("_GreenY");
        public readonly int BlueX = Shader.PropertyToID("_BlueX");
        public readonly int BlueY = Shader.PropertyToID("_BlueY");
        public readonly int Distortion = Shader.PropertyToID("_Distortion");
    }

    /// <summary>
    /// The share of the canvas's half-width that still shows at the side edges' middle: the lens magnifies the picture
    /// so that its corners sample the scene (the shader's fit), and pushes what lies near the sides off the canvas.
    /// </summary>
    public float VisibleHalfWidth()
    {
        float d = MathF.Max(FishEyeDistortion, -0.45f);
        float spread = MathF.Max(MathF.Max(MathF.Abs(RedX), MathF.Abs(GreenX)), MathF.Abs(BlueX));
        return (1f + d) / MathF.Max(1f, 1f + 2f * d) * (1f - 2f * MathF.Min(spread + 0.005f, 0.25f));
    }

    private static Ids ids => GameInstance.Require().ClassState<Ids>();

    /// <summary>Writes the seven values into the effect material and copies the camera's image through its pass 0.</summary>
    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (material == null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        var i = ids;
        material.SetFloat(i.RedX, RedX);
        material.SetFloat(i.RedY, RedY);
        material.SetFloat(i.GreenX, GreenX);
        material.SetFloat(i.GreenY, GreenY);
        material.SetFloat(i.BlueX, BlueX);
        material.SetFloat(i.BlueY, BlueY);
        material.SetFloat(i.Distortion, FishEyeDistortion);
        Graphics.Blit(source, destination, material, 0);
    }
}
