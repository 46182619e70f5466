namespace Bench;

/// <summary>The list of benchmarks; each adds one line here.</summary>
static class Registry
{
    public static void Register()
    {
        TweensBench.Register();
    }
}
