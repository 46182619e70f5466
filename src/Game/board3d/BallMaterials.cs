using Engine;

namespace MergeBox;

/// <summary>
/// Balls of one look and one colour share one material, so the renderer draws a box of them in a few
/// instanced batches instead of one draw and one material each. Only the shimmering random ball keeps a
/// material of its own (its colour changes every frame).
/// </summary>
public static class BallMaterials
{
    static readonly Dictionary<Material, Dictionary<Color, Material>> ByLook = new(ReferenceEqualityComparer.Instance);
    static readonly Dictionary<Material, Material> LookOf = new(ReferenceEqualityComparer.Instance);

    static BallMaterials() => EngineRuntime.AddResetHook(ResetForTests);

    /// <summary>The look a material was made from (itself when it is not one of these).</summary>
    public static Material LookOfMaterial(Material m) => m != null && LookOf.TryGetValue(m, out var look) ? look : m;

    /// <summary>The shared material of a look in a colour ("_Color" and "_ReflectColor").</summary>
    public static Material For(Material look, Color color)
    {
        if (look == null) return null;
        look = LookOfMaterial(look);
        if (!ByLook.TryGetValue(look, out var byColor)) ByLook[look] = byColor = new Dictionary<Color, Material>();
        if (!byColor.TryGetValue(color, out var m))
        {
            m = new Material(look);
            m.SetColor("_Color", color);
            m.SetColor("_ReflectColor", color);
            byColor[color] = m;
            LookOf[m] = look;
        }
        return m;
    }

    public static void ResetForTests()
    {
        ByLook.Clear();
        LookOf.Clear();
    }
}
