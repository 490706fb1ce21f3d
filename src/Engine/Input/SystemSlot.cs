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
