namespace Engine;

/// <summary>
/// Named render layers: a camera draws the objects whose layer it culls in. Index 0 is "Default";
/// games add their own names with <see cref="Define"/>.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int Count = 32;

    static readonly string[] Names = CreateNames();

    static string[] CreateNames()
    {
        var names = new string[Count];
        names[Default] = "Default";
        names[1] = "shop";
        return names;
    }

    /// <summary>The index of a named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    /// <summary>The name of a layer, or the empty text for an unnamed or invalid index.</summary>
    public static string LayerToName(int layer) => layer >= 0 && layer < Count ? Names[layer] ?? "" : "";

    /// <summary>Names a layer index (1 to 31).</summary>
    public static void Define(int layer, string name)
    {
        if (layer <= Default || layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer));
        Names[layer] = name;
    }
}
