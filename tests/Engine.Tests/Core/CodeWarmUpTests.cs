/*
 * Checks that CodeWarmUp.PrepareType compiles a type's code ahead of its first call, and which
 * code it leaves out. The nested private types are specimens, each with a known number of methods
 * that can be prepared. Two tests run PrepareType on a worker thread and join it, then read the
 * JIT's compiled-method count around the first real calls on the test thread; equal readings mean
 * that nothing was compiled there. The remaining test looks at the returned counts for native,
 * value-type generic and interface code.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Xunit;

namespace Gw.Engine.Tests.Core;

public class CodeWarmUpTests
{
    private sealed class Sums
    {
        private readonly int start;
        public Sums(int start) { this.start = start; }

        /// <summary>
        /// Without inlining the call stays a call, so the test runs the prepared body and not a
        /// copy built into its caller.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public int Triangle(int n)
        {
            int s = start;
            for (int i = 1; i <= n; i++) s += i;
            return s;
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int Twice(int x) => x * 2;
    }

    private static class Native
    {
        // A library that is nowhere: preparing the entry point would try to bind it.
        [DllImport("no-such-library-anywhere")]
        public static extern int Missing(int x);

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int Plain(int x) => x + 1;
    }

    /// <summary>
    /// Area has no body, so it adds nothing to the prepared count; the implicit constructor does.
    /// </summary>
    private abstract class Shapes<T>
    {
        public abstract T Area();
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static T Same(T t) => t;
    }

    private static class Numbers<T> where T : struct
    {
        public static T Same(T t) => t;
    }

    private static class Pick
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static T First<T>(T a, T b) where T : class => a ?? b;
        public static T Larger<T>(T a, T b) where T : struct, IComparable<T> => a.CompareTo(b) >= 0 ? a : b;
    }

    [Fact]
    public void CodePreparedOnAnotherThreadIsNotCompiledAgainWhereItFirstRuns()
    {
        int prepared = 0;
        var worker = new Thread(() => prepared = CodeWarmUp.PrepareType(typeof(Sums)));
        worker.Start();
        worker.Join();
        // Two methods and the constructor.
        Assert.Equal(3, prepared);
        // Counting this thread alone keeps out methods that other threads compile between the two
        // readings.
        long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        int r = new Sums(1).Triangle(4) + Sums.Twice(3);
        long after = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        // Triangle gives 1 + (1+2+3+4) = 11 and Twice gives 6.
        Assert.Equal(17, r);
        Assert.Equal(before, after);
    }

    [Fact]
    public void NativeEntryPointsAndCodeForValueTypesAreLeftAloneWithoutFault()
    {
        // Only Plain: the native entry point stays unbound (its library does not exist).
        Assert.Equal(1, CodeWarmUp.PrepareType(typeof(Native)));
        Assert.Equal(2, Native.Plain(1));
        // Generic code over value types is compiled per type: nothing stands for it.
        Assert.Equal(0, CodeWarmUp.PrepareType(typeof(Numbers<>)));
        // An interface whose only method has no body leaves nothing to compile.
        Assert.Equal(0, CodeWarmUp.PrepareType(typeof(IDisposable)));
    }

    [Fact]
    public void GenericCodeOverClassesIsPreparedOnceForEveryClass()
    {
        // Same and the constructor of Shapes<T>; First of Pick (Larger needs a value type).
        int prepared = 0;
        var worker = new Thread(() => prepared = CodeWarmUp.PrepareType(typeof(Shapes<>)) + CodeWarmUp.PrepareType(typeof(Pick)));
        worker.Start();
        worker.Join();
        Assert.Equal(3, prepared);
        long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        // String is a reference type, so both calls can use the code shared by classes; First
        // falls through its null to "b".
        string s = Shapes<string>.Same("a") + Pick.First<string>(null, "b");
        long after = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        Assert.Equal("ab", s);
        Assert.Equal(before, after);
    }
}
