/*
 * Turns a mesh or a sprite into a scene object in one call, with its components and settings
 * applied before the caller gets it back. GalleryScene builds its road, pillars, notes and glowing
 * sprites through these two methods.
 */
namespace Glimmerway.Scenes
{
    /// <summary>Small builders for the 3D parts of scenes: meshes and flat or camera-facing sprites.</summary>
    public static class WorldKit
    {
        public static GameObject Mesh(string name, Mesh mesh, Material mat, Vector3 pos, Transform parent = null)
        {
            var go = new GameObject(name, parent);
            go.Transform.LocalPosition = pos;
            go.AddComponent<MeshFilter>().Mesh = mesh;
            go.AddComponent<MeshRenderer>().SharedMaterial = mat;
            return go;
        }

        public static SpriteRenderer Sprite3D(string name, Sprite sprite, Vector2 size, Color color, Vector3 position, bool billboard = true,
            bool additive = true, bool curved = true, int order = 0, Transform parent = null)
        {
            var r = new GameObject(name, parent).AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.Size = size;
            r.Color = color;
            r.Billboard = billboard;
            r.Blend = additive ? BlendMode.Additive : BlendMode.Alpha;
            r.Curved = curved;
            r.SortingOrder = order;
            // A root sprite is placed in world space, a child relative to its parent, so
            // Vector3.Zero centres a glow on its owner.
            if (parent == null) r.Transform.Position = position;
            else r.Transform.LocalPosition = position;
            return r;
        }
    }
}
