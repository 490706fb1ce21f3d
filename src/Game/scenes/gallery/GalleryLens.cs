namespace Glimmerway.Scenes
{
    /// <summary>The gallery's colour-split lens: writes its values into the effect material and copies the picture through it.</summary>
    public sealed class GalleryLens : Behaviour, IImageEffect
    {
        private static readonly int redX = Shader.PropertyToID("_RedX"), redY = Shader.PropertyToID("_RedY");
        private static readonly int greenX = Shader.PropertyToID("_GreenX"), greenY = Shader.PropertyToID("_GreenY");
        private static readonly int blueX = Shader.PropertyToID("_BlueX"), blueY = Shader.PropertyToID("_BlueY");
        private static readonly int distortion = Shader.PropertyToID("_Distortion");

        public Material Material;
        // The run's resting split: stronger, every edge in the gallery reads as doubled.
        public float RedX = 0.0012f, RedY = 0.0003f, GreenX, GreenY, BlueX = -0.0012f, BlueY = -0.0003f;
        public float FishEyeDistortion = 0.09f;
        /// <summary>Extra split while the glitch animation runs (0..1).</summary>
        public float Boost;

        public void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            float k = 1f + Boost * 3f;
            Material.SetFloat(redX, RedX * k);
            Material.SetFloat(redY, RedY * k);
            Material.SetFloat(greenX, GreenX * k);
            Material.SetFloat(greenY, GreenY * k);
            Material.SetFloat(blueX, BlueX * k);
            Material.SetFloat(blueY, BlueY * k);
            Material.SetFloat(distortion, FishEyeDistortion);
            Graphics.Blit(source, destination, Material, 0);
        }
    }
}
