namespace Gw.Engine;

/// <summary>The one engine system of type T in a game, found without searching the game's system list.</summary>
internal sealed class SystemSlot<T> where T : class, IEngineSystem
{
    public T System;

    public static T Get(GameInstance game) => game.ClassState<SystemSlot<T>>().System;

    public static T Ensure(GameInstance game, Func<T> make)
    {
        var slot = game.ClassState<SystemSlot<T>>();
        if (slot.System == null)
        {
            slot.System = make();
            game.AddSystem(slot.System);
        }
        return slot.System;
    }
}

/// <summary>Something kept in a <see cref="RegistryList{T}"/>, remembering its place there (−1 when out).</summary>
internal interface IRegistered
{
    int RegistryIndex { get; set; }
}

/// <summary>
/// The enabled members of one kind (renderers, animators, canvases, cameras), added on enable and removed on
/// disable in constant time; with <c>keepOrder</c> the members stay in the order they were enabled.
/// </summary>
internal sealed class RegistryList<T> where T : class, IRegistered
{
    private readonly List<T> items = new();
    private readonly bool keepOrder;

    public RegistryList(bool keepOrder = false) { this.keepOrder = keepOrder; }

    public int Count => items.Count;
    public T this[int i] => items[i];
    public List<T> Items => items;

    public void Add(T x)
    {
        if (x.RegistryIndex >= 0) return;
        x.RegistryIndex = items.Count;
        items.Add(x);
    }

    public void Remove(T x)
    {
        int i = x.RegistryIndex;
        if (i < 0) return;
        if (keepOrder)
        {
            items.RemoveAt(i);
            for (int k = i; k < items.Count; k++) items[k].RegistryIndex = k;
        }
        else
        {
            int last = items.Count - 1;
            items[i] = items[last];
            items[i].RegistryIndex = i;
            items.RemoveAt(last);
        }
        x.RegistryIndex = -1;
    }
}
