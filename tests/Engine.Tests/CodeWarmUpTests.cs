using System.Runtime.CompilerServices;
using Engine;

namespace Engine.Tests;

public class CodeWarmUpTests
{
    public static int Ran;

    // An explicit static constructor, and a field initializer (the runtime may run those early).
    sealed class Explicit
    {
        static Explicit() => Interlocked.Increment(ref Ran);
        public static int Value = 1;
        public int Touch() => Value + Eager.Value;
        public System.Collections.IEnumerable Items() { Interlocked.Increment(ref Ran); yield return Value; }
        public Func<int> Later() => () => Interlocked.Increment(ref Ran);
    }

    sealed class Eager
    {
        public static int Value = Count();
        static int Count() => Interlocked.Increment(ref Ran);
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static int Optimised() => Value + Explicit.Value;
    }

    [Fact]
    public void Compiling_ahead_runs_nothing_of_the_code_it_compiles()
    {
        CodeWarmUp.Compile(new[] { typeof(Explicit), typeof(Eager), null }).Wait();
        Assert.Equal(0, Volatile.Read(ref Ran));
        // Run for real, the same code does set both off.
        new Explicit().Touch();
        Assert.Equal(2, Volatile.Read(ref Ran));
    }
}
