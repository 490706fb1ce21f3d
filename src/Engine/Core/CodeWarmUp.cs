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

    /// <summary>Threads that compile at once: the window opens and the first scene starts while they work.</summary>
    public static int Workers => Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    private static void Run(Assembly[] assemblies)
    {
        var types = new List<Type>();
        foreach (var asm in assemblies)
        {
            try { types.AddRange(asm.GetTypes()); }
            catch (ReflectionTypeLoadException e) { types.AddRange(e.Types.Where(t => t != null)!); }
        }
        // The workers take the types in order, one at a time: the first assembly's code is ready first.
        int next = -1;
        void Work()
        {
            for (int i = Interlocked.Increment(ref next); i < types.Count; i = Interlocked.Increment(ref next)) PrepareType(types[i]);
        }
        var helpers = new Thread[Workers - 1];
        for (int i = 0; i < helpers.Length; i++)
        {
            helpers[i] = new Thread(Work) { IsBackground = true, Name = "code-warm-up" };
            helpers[i].Start();
        }
        Work();
        foreach (var h in helpers) h.Join();
    }

    private const BindingFlags ALL = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Compiles what can be compiled without knowing type arguments; anything the runtime refuses is left to run as before.</summary>
    internal static int PrepareType(Type t)
    {
        if (t.IsInterface) return 0;
        if (t.ContainsGenericParameters)
        {
            // Generic code over classes is compiled once for them all: any class that fits stands for the rest.
            var shared = Shared(t.GetGenericArguments());
            if (shared == null) return 0;
            try { t = t.MakeGenericType(shared); }
            catch (ArgumentException) { return 0; }
        }
        int n = 0;
        foreach (var m in t.GetMethods(ALL))
            if (Prepare(m)) n++;
        foreach (var c in t.GetConstructors(ALL))
            if (Prepare(c)) n++;
        return n;
    }

    /// <summary>A class for each type parameter (its class constraint, else object); null when one must be a value type.</summary>
    private static Type[] Shared(Type[] parameters)
    {
        var args = new Type[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            if ((p.GenericParameterAttributes & GenericParameterAttributes.NotNullableValueTypeConstraint) != 0) return null;
            var constraints = p.GetGenericParameterConstraints();
            var cls = constraints.FirstOrDefault(c => c.IsClass && !c.ContainsGenericParameters);
            if (constraints.Any(c => c.ContainsGenericParameters || c.IsInterface)) return null;
            args[i] = cls ?? typeof(object);
        }
        return args;
    }

    private static bool Prepare(MethodBase m)
    {
        if (m.IsAbstract) return false;
        if (m is MethodInfo { IsGenericMethodDefinition: true } g)
        {
            var shared = Shared(g.GetGenericArguments());
            if (shared == null) return false;
            try { m = g.MakeGenericMethod(shared); }
            catch (ArgumentException) { return false; }
        }
        if (m.ContainsGenericParameters) return false;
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
