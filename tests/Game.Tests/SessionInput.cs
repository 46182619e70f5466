using System.Numerics;
using Engine;
using Toolkit;

namespace Game.Tests;

/// <summary>What the scripted window sessions do with the pointer.</summary>
static class SessionInput
{
    /// <summary>Press over the object's middle, let go two frames later (each yield is one frame).</summary>
    public static IEnumerable<float> Click(ScriptedInput input, UIObject o)
    {
        input.MoveTo(o.LocalToGlobal(new Vector2(o.Width / 2, o.Height / 2)));
        yield return 0;
        input.Press();
        yield return 0;
        yield return 0;
        input.Release();
        yield return 0;
    }
}
