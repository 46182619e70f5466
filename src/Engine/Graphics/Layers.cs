namespace Engine;

/// <summary>
/// Named render layers (0..31): a <see cref="SceneObject.Layer"/> is an index, a camera's culling
/// mask has one bit per layer. Built in: "Default" 0, "TransparentFX" 1, "Ignore Raycast" 2,
/// "Water" 4, "UI" 5, "shop" 8, "Effect" 9.
/// </summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int UI = 5;
    /// <summary>Every layer.</summary>
    public const int Everything = ~0;

    static readonly string[] Names = new string[Count];

    static Layers() => Reset();

    static void Reset()
    {
        Array.Clear(Names);
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
        Names[8] = "shop";
        Names[9] = "Effect";
    }

    /// <summary>The index of a named layer, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    /// <summary>The name of a layer, or "" for an unnamed or invalid index.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < Count ? Names[layer] ?? "" : "";

    /// <summary>Names a free layer (content can add its own); false when the index is out of range or already named otherwise.</summary>
    public static bool Define(int layer, string name)
    {
        if (layer is < 0 or >= Count || string.IsNullOrEmpty(name)) return false;
        if (Names[layer] != null && Names[layer] != name) return false;
        Names[layer] = name;
        return true;
    }

    /// <summary>A culling mask with the bits of the named layers (unknown names add nothing).</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>Puts an object and all its descendants on a layer.</summary>
    public static void SetLayerRecursively(SceneObject obj, int layer)
    {
        if (obj == null) return;
        obj.Layer = layer;
        for (int i = 0; i < obj.Node.ChildCount; i++) SetLayerRecursively(obj.Node.GetChild(i).Object, layer);
    }
}
