using System.Reflection;
using System.Runtime.CompilerServices;

namespace Gw.Engine;

/// <summary>
/// Compiles the game's code on a background thread at start-up. Each scene's first load otherwise compiled its
/// builders, behaviours and drawing on the main thread as they first ran: 50-300 ms of a single frame at the splash,
/// the first menu and the first song. Code that is already compiled when the main thread reaches it costs nothing
/// there. Process-wide, as compiled code is; it costs one core for a few seconds, once.
/// </summary>
public static class CodeWarmUp
{
    private static readonly object gate = new();
    private static Task task;
    private static int prepared;

    /// <summary>Methods compiled so far.</summary>
    public static int Prepared => Volatile.Read(ref prepared);

    /// <summary>Starts compiling the assemblies' methods, in the order given; later calls return the first one's task.</summary>
    public static Task Start(params Assembly[] assemblies)
    {
        lock (gate)
        {
            return task ??= Task.Factory.StartNew(() => Run(assemblies), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
    }

    private static void Run(Assembly[] assemblies)
    {
        foreach (var asm in assemblies)
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types) PrepareType(t);
        }
    }

    private const BindingFlags ALL = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Compiles what can be compiled without knowing type arguments; anything the runtime refuses is left to run as before.</summary>
    internal static int PrepareType(Type t)
    {
        // Generic code is compiled per instantiation: there is nothing to compile before one is known.
        if (t.ContainsGenericParameters || t.IsInterface) return 0;
        int n = 0;
        foreach (var m in t.GetMethods(ALL))
            if (Prepare(m)) n++;
        foreach (var c in t.GetConstructors(ALL))
            if (Prepare(c)) n++;
        return n;
    }

    private static bool Prepare(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters) return false;
        // Native entry points bind their library when prepared: they stay the main thread's business.
        var impl = m.MethodImplementationFlags;
        if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0 || (impl & MethodImplAttributes.InternalCall) != 0 || (impl & MethodImplAttributes.Runtime) != 0) return false;
        try
        {
            RuntimeHelpers.PrepareMethod(m.MethodHandle);
            Interlocked.Increment(ref prepared);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }
}
