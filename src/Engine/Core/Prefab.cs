using System.Numerics;

namespace Gw.Engine;

/// <summary>A named template: a factory that builds a fresh object tree. Copies are named after it.</summary>
public sealed class Prefab
{
    private readonly Action<GameObject> build;

    public string Name { get; }

    public Prefab(string name, Action<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    internal GameObject Build(Transform parent, Vector3? position, Quaternion? rotation)
    {
        var game = GameInstance.Require();
        game.BeginDeferredAwake();
        GameObject root;
        try
        {
            root = new GameObject(Name + "(Clone)", parent);
            if (position.HasValue) root.Transform.Position = position.Value;
            if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
            build(root);
            // The builder may rename the root; a copy's name always carries the template's name.
            if (!root.Name.Contains(Name, StringComparison.Ordinal)) root.Name = Name + "(Clone)";
        }
        finally
        {
            game.EndDeferredAwake();
        }
        return root;
    }

    public override string ToString() => Name;
}
