namespace Glimmerway;

/// <summary>A menu entry that keeps itself in the class-wide list of live linkers.</summary>
public class Linker : MenuLayer
{
    private sealed class Registry
    {
        public readonly List<Linker> Objects = new();
    }

    /// <summary>Every live linker of the running game.</summary>
    public static List<Linker> objects => GameInstance.Require().ClassState<Registry>().Objects;

    public override void Awake()
    {
        objects.Add(this);
    }

    public override void OnDestroy()
    {
        objects.Remove(this);
    }
}
