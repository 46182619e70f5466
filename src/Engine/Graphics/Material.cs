namespace Engine;

/// <summary>
/// A shader (by name, as the renderer knows it) with named float, colour and texture properties.
/// Property names follow the usual conventions ("_Color", "_ReflectColor", "_OutlineColor",
/// "_CurveParaA", "_CurveParaB", "_TintColor", "_MainTex").
/// </summary>
public sealed class Material
{
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);

    public Material(string shader) { Shader = shader; }

    /// <summary>Copy of another material (own property tables).</summary>
    public Material(Material other)
    {
        Shader = other.Shader;
        Name = other.Name;
        Transparent = other.Transparent;
        RenderQueue = other.RenderQueue;
        foreach (var kv in other.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in other.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in other.textures) textures[kv.Key] = kv.Value;
    }

    public string Name = "material";
    /// <summary>Shader name ("Lit", "Unlit", "Glass", ... as the renderer provides them).</summary>
    public string Shader;
    /// <summary>Drawn after opaque objects, back to front, with alpha blending.</summary>
    public bool Transparent;
    /// <summary>Draw order among transparent objects of equal depth (higher later).</summary>
    public int RenderQueue = 2000;
    /// <summary>Counts property changes (renderers may cache uniforms).</summary>
    public int Version { get; private set; }

    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public Texture2D MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    int solidVersion = -1;
    bool solid;

    /// <summary>Fully opaque colour and no texture: what it covers does not show through (the renderer may skip blending).</summary>
    internal bool IsSolid
    {
        get
        {
            if (solidVersion != Version)
            {
                solid = GetColor("_Color").A >= 1f && textures.Count == 0;
                solidVersion = Version;
            }
            return solid;
        }
    }

    public bool HasProperty(string name) => floats.ContainsKey(name) || colors.ContainsKey(name) || textures.ContainsKey(name);
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetFloat(string name, float value) { floats[name] = value; Version++; }
    public Color GetColor(string name) => colors.TryGetValue(name, out var v) ? v : Color.White;
    public bool TryGetColor(string name, out Color value) => colors.TryGetValue(name, out value);
    public void SetColor(string name, Color value) { colors[name] = value; Version++; }
    public Texture2D GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;
    public void SetTexture(string name, Texture2D value) { textures[name] = value; Version++; }

    public IEnumerable<KeyValuePair<string, float>> Floats => floats;
    public IEnumerable<KeyValuePair<string, Color>> Colors => colors;
    public IEnumerable<KeyValuePair<string, Texture2D>> Textures => textures;
}
