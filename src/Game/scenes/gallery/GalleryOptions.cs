namespace Glimmerway.Scenes
{
    /// <summary>How much the gallery puts on screen (the render benchmark asks for more).</summary>
    public sealed class GalleryOptions
    {
        /// <summary>Moving notes (boxes and spheres) on the road.</summary>
        public int Notes = 40;
        /// <summary>Particles kept alive by an extra dust emitter (0: none).</summary>
        public int DustParticles;
        /// <summary>A translucent vignette over the whole screen.</summary>
        public bool Vignette = true;
    }
}
