using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>What a track of an <see cref="AnimationClip"/> drives on its object.</summary>
public enum AnimatedProperty
{
    /// <summary>The node's local position.</summary>
    Position,
    /// <summary>The node's local scale.</summary>
    Scale,
    /// <summary>The node's local rotation as Euler angles in degrees.</summary>
    Rotation,
    /// <summary>The colour of the object's mesh renderer (its own material's "_Color") or of its label.</summary>
    Color,
}

/// <summary>One key of a track: a time, a value (up to four numbers) and the easing towards the next key.</summary>
public struct AnimationKey
{
    public float Time;
    public Vector4 Value;
    public Ease Ease;
}

/// <summary>A property of one object (a path of child names below the clip's target, "" for the target) over time.</summary>
public sealed class AnimationTrack
{
    public string Path = "";
    public AnimatedProperty Property;
    /// <summary>Keys in time order.</summary>
    public List<AnimationKey> Keys = new();

    /// <summary>The value at a time: the first key before it, the last after it, eased between two keys.</summary>
    public Vector4 Sample(float t)
    {
        if (Keys.Count == 0) return Vector4.Zero;
        if (t <= Keys[0].Time) return Keys[0].Value;
        for (int i = 1; i < Keys.Count; i++)
        {
            var b = Keys[i];
            if (t > b.Time) continue;
            var a = Keys[i - 1];
            float span = b.Time - a.Time;
            float u = span > 0f ? (t - a.Time) / span : 1f;
            return Vector4.Lerp(a.Value, b.Value, Engine.Easing.Evaluate(a.Ease, u));
        }
        return Keys[^1].Value;
    }
}

/// <summary>
/// Keyed tracks played through the tween library: one tween over the clip's length that samples every
/// track each update and writes the values to the target's objects. Stored as JSON:
/// {"name", "length", "loop", "tracks": [{"path", "property", "keys": [{"t", "v": [..], "ease"}]}]}.
/// </summary>
public sealed class AnimationClip
{
    public string Name = "clip";
    public float Length;
    public bool Loop;
    public List<AnimationTrack> Tracks = new();

    /// <summary>Plays the clip on a live object; the tween is owned by the object, so it ends with it.</summary>
    public TweenHandle Play(SceneObject target)
    {
        if (target == null || !target.IsLive) return default;
        var nodes = new SceneNode[Tracks.Count];
        for (int i = 0; i < Tracks.Count; i++) nodes[i] = Find(target.Node, Tracks[i].Path);
        var handle = Tween.Value(target, 0f, Length, Length, t => Apply(nodes, t));
        if (Loop) handle.SetRepeat(-1);
        Apply(nodes, 0f);
        return handle;
    }

    /// <summary>Writes every track's value at time t.</summary>
    public void SampleInto(SceneObject target, float t)
    {
        if (target == null) return;
        var nodes = new SceneNode[Tracks.Count];
        for (int i = 0; i < Tracks.Count; i++) nodes[i] = Find(target.Node, Tracks[i].Path);
        Apply(nodes, t);
    }

    void Apply(SceneNode[] nodes, float t)
    {
        for (int i = 0; i < Tracks.Count; i++)
        {
            var n = nodes[i];
            if (n == null || n.Object.IsDestroyed) continue;
            var v = Tracks[i].Sample(t);
            switch (Tracks[i].Property)
            {
                case AnimatedProperty.Position: n.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
                case AnimatedProperty.Scale: n.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
                case AnimatedProperty.Rotation: n.LocalEulerAngles = new Vector3(v.X, v.Y, v.Z); break;
                case AnimatedProperty.Color:
                    var c = new Color(v.X, v.Y, v.Z, v.W);
                    var r = n.Object.GetComponent<MeshRenderer>();
                    if (r != null) r.Material.SetColor("_Color", c);
                    else if (n.Object.GetComponent<TextMesh>() is { } text) text.Color = c;
                    break;
            }
        }
    }

    static SceneNode Find(SceneNode root, string path)
    {
        if (string.IsNullOrEmpty(path)) return root;
        var n = root;
        foreach (var part in path.Split('/'))
        {
            SceneNode next = null;
            for (int i = 0; i < n.ChildCount && next == null; i++)
                if (n.GetChild(i).Object.Name == part) next = n.GetChild(i);
            if (next == null) return null;
            n = next;
        }
        return n;
    }

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("name", Name);
            w.WriteNumber("length", Length);
            w.WriteBoolean("loop", Loop);
            w.WriteStartArray("tracks");
            foreach (var track in Tracks)
            {
                w.WriteStartObject();
                w.WriteString("path", track.Path ?? "");
                w.WriteString("property", track.Property.ToString());
                w.WriteStartArray("keys");
                foreach (var k in track.Keys)
                {
                    w.WriteStartObject();
                    w.WriteNumber("t", k.Time);
                    w.WriteStartArray("v");
                    w.WriteNumberValue(k.Value.X); w.WriteNumberValue(k.Value.Y); w.WriteNumberValue(k.Value.Z); w.WriteNumberValue(k.Value.W);
                    w.WriteEndArray();
                    w.WriteString("ease", k.Ease.ToString());
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Reads a clip; throws <see cref="InvalidDataException"/> naming what does not fit.</summary>
    public static AnimationClip FromJson(ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 16 });
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("an animation clip is a JSON object");
            var clip = new AnimationClip
            {
                Name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : "clip",
                Length = Finite(root.GetProperty("length").GetSingle(), "length"),
                Loop = root.TryGetProperty("loop", out var l) && l.GetBoolean(),
            };
            if (clip.Length < 0) throw new InvalidDataException("length is negative");
            foreach (var t in root.GetProperty("tracks").EnumerateArray())
            {
                var track = new AnimationTrack { Path = t.TryGetProperty("path", out var p) ? p.GetString() ?? "" : "" };
                if (!Enum.TryParse(t.GetProperty("property").GetString(), false, out track.Property) || !Enum.IsDefined(track.Property))
                    throw new InvalidDataException("unknown property '" + t.GetProperty("property").GetString() + "'");
                float last = float.NegativeInfinity;
                foreach (var k in t.GetProperty("keys").EnumerateArray())
                {
                    var key = new AnimationKey { Time = Finite(k.GetProperty("t").GetSingle(), "key time") };
                    if (key.Time < last) throw new InvalidDataException("keys out of time order");
                    last = key.Time;
                    var v = k.GetProperty("v");
                    float Get(int i) => i < v.GetArrayLength() ? Finite(v[i].GetSingle(), "key value") : 0f;
                    key.Value = new Vector4(Get(0), Get(1), Get(2), Get(3));
                    if (k.TryGetProperty("ease", out var e) && (!Enum.TryParse(e.GetString(), false, out key.Ease) || !Enum.IsDefined(key.Ease)))
                        throw new InvalidDataException("unknown ease '" + e.GetString() + "'");
                    track.Keys.Add(key);
                }
                clip.Tracks.Add(track);
            }
            return clip;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or ArgumentException)
        {
            throw new InvalidDataException("not an animation clip: " + e.Message, e);
        }
    }

    static float Finite(float v, string what) => float.IsFinite(v) ? v : throw new InvalidDataException(what + " is not a finite number");
}
