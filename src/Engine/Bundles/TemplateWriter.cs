/*
 * Turns live object trees into one JSON document, with the assets they use either embedded in
 * index tables or named by reference. Write first gives every object, node and component a path,
 * then serialises the trees, which fills the mesh, material, texture and clip tables as assets are
 * met, then the materials, and finally joins these pieces into the document. WriteObject walks the
 * hierarchy, WriteMember decides whether a member can be written, and WriteValue writes it by its
 * ValueShape, calling itself for nested values. All of them write to the shared writer that
 * Capture has currently installed. Members that cannot be written are listed in the options
 * instead of stopping the write.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>Where a template's asset lives when it is not written into the template itself.</summary>
public sealed class AssetReference
{
    /// <summary>A path of <see cref="Resources"/> ("SAIRA-BLACK", "Audio/merge").</summary>
    public static AssetReference Resource(string path) => new() { ResourcePath = path };

    /// <summary>An asset of a bundle; a null bundle means the bundle the template comes from.</summary>
    public static AssetReference InBundle(string name, string bundle = null) => new() { Name = name, Bundle = bundle };

    /// <summary>
    /// Set by Resource and null after InBundle. WriteValue tests this property first to choose
    /// between the "$res" and "$asset" forms.
    /// </summary>
    public string ResourcePath { get; private init; }
    public string Name { get; private init; }
    /// <summary>
    /// Null or empty leaves the "bundle" property out of the written reference.
    /// </summary>
    public string Bundle { get; private init; }
}

/// <summary>How <see cref="TemplateJson"/> writes what a template points at.</summary>
public sealed class TemplateWriteOptions
{
    /// <summary>
    /// Asked for every mesh, material, texture, sprite, clip and font the objects use: a reference, or
    /// null to write the asset into the template (meshes, materials, textures, sprites and animation
    /// clips can be; fonts and sound clips must come from somewhere). Unset, assets known to
    /// <see cref="Resources"/> are referenced by path and the others written in.
    /// </summary>
    public Func<object, AssetReference> ExternalAsset;
    public bool Indented;
    /// <summary>Members that were not written (a type templates cannot hold, a reference out of the tree), as "object path: Type.member (why)".</summary>
    public List<string> Skipped { get; } = new();
}

/// <summary>
/// Writes object trees as JSON. The document: {"format": 1, "meshes": [...], "materials": [...],
/// "textures": [...], "clips": [...], "settings": {...} (scenes), "roots": [object]}, an object being
/// {"name", "active", "layer", "tag", "keep" (scenes: kept across loads), "position", "rotation",
/// "scale" (local), "components": [{"type", "enabled", "fields": {...}}], "children": [object]}.
/// References inside the trees are paths of child indices ("0/2", a component "0/2#1"); assets are
/// table entries ({"$mesh": 0}) or references ({"$res": path}, {"$asset": name, "bundle": b}).
/// </summary>
internal sealed class TemplateWriter
{
    readonly TemplateWriteOptions options;
    /// <summary>
    /// The current output target. Capture swaps it, so read it inside the captured action and not
    /// before.
    /// </summary>
    Utf8JsonWriter w;
    readonly JsonWriterOptions jsonOptions;
    /// <summary>
    /// Index path of each object, its node and its components, for all roots. A value missing here
    /// lies outside the written trees. Keys compare by identity, so a type that overrides Equals
    /// cannot make two instances share a path.
    /// </summary>
    readonly Dictionary<object, string> paths = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Each id map pairs with the list of the same kind below: the number stored for an asset is
    /// its position in that list, and so its index in the document's table. Change the two only
    /// together, through TableOnly.
    /// </summary>
    readonly Dictionary<object, int> meshIds = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<object, int> materialIds = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<object, int> textureIds = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<object, int> clipIds = new(ReferenceEqualityComparer.Instance);
    readonly List<Mesh> meshes = new();
    readonly List<Material> materials = new();
    readonly List<Texture2D> textures = new();
    readonly List<AnimationClip> clips = new();
    /// <summary>
    /// Names of the objects from the root down to the one being written, such as "Car/Wheel". Used
    /// only in Skipped messages; references use the index paths instead.
    /// </summary>
    string where = "";

    TemplateWriter(TemplateWriteOptions options)
    {
        // Null options mean the defaults, but the Skipped list is then out of the caller's reach.
        this.options = options ?? new TemplateWriteOptions();
        // Plain text for names and labels: the documents are data files, never embedded in a web page.
        jsonOptions = new JsonWriterOptions { Indented = this.options.Indented, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    }

    /// <summary>
    /// Serialises all roots into one UTF-8 document. Non-null settings mark it as a scene, which
    /// adds the "settings" block and allows "keep" on roots; null settings give a plain template.
    /// </summary>
    public static byte[] Write(IReadOnlyList<SceneObject> roots, SceneSettings settings, TemplateWriteOptions options)
    {
        var tw = new TemplateWriter(options);
        // Every root gets its paths before any is written, so a member may point forward in its
        // own tree or into a later root.
        for (int i = 0; i < roots.Count; i++) tw.AssignPaths(roots[i], i.ToString(CultureInfo.InvariantCulture));
        // The trees first: they fill the asset tables, which the document holds ahead of them. Materials
        // add their textures to the texture table, so they are written before it.
        var trees = tw.Capture(() =>
        {
            tw.w.WriteStartArray();
            foreach (var r in roots) tw.WriteObject(r, settings != null);
            tw.w.WriteEndArray();
        });
        var mats = tw.Capture(() =>
        {
            tw.w.WriteStartArray();
            for (int i = 0; i < tw.materials.Count; i++) tw.WriteMaterial(tw.materials[i]);
            tw.w.WriteEndArray();
        });
        return tw.Capture(() =>
        {
            var d = tw.w;
            d.WriteStartObject();
            d.WriteNumber("format", TemplateJson.FormatVersion);
            d.WriteStartArray("meshes");
            // Each mesh becomes one base64 string, and its place in the array is the number that
            // "$mesh" entries use.
            foreach (var m in tw.meshes) d.WriteBase64StringValue(MeshData.Write(m));
            d.WriteEndArray();
            d.WritePropertyName("materials");
            // Validation can be skipped because these bytes came from a complete array written by
            // another Utf8JsonWriter; the same holds for the trees below.
            d.WriteRawValue(mats, skipInputValidation: true);
            d.WriteStartArray("textures");
            // Textures can only go out now: both the trees, through sprites or direct members, and
            // the materials may have added some.
            foreach (var t in tw.textures) tw.WriteTexture(t);
            d.WriteEndArray();
            d.WriteStartArray("clips");
            // The clip's own JSON is inserted unchecked, so ToJson has to return exactly one
            // complete JSON value or the whole document becomes malformed.
            foreach (var c in tw.clips) d.WriteRawValue(c.ToJson(), skipInputValidation: true);
            d.WriteEndArray();
            if (settings != null)
            {
                d.WriteStartObject("settings");
                d.WritePropertyName("gravity"); tw.WriteVector(settings.Gravity);
                d.WritePropertyName("gravity2d"); tw.WriteValue(settings.Gravity2D, typeof(Vector2), ValueShape.Vector2);
                d.WritePropertyName("ambient"); tw.WriteColor(settings.AmbientColor);
                d.WriteEndObject();
            }
            d.WritePropertyName("roots");
            d.WriteRawValue(trees, skipInputValidation: true);
            d.WriteEndObject();
        });
    }

    /// <summary>A material as a bundle's Material asset; textures as the options reference them (left out when unreferenced).</summary>
    public static byte[] WriteMaterial(Material m, TemplateWriteOptions options)
    {
        var tw = new TemplateWriter(options);
        tw.materialOnly = true;
        return tw.Capture(() => tw.WriteMaterial(m));
    }

    /// <summary>
    /// True only for a material written by itself. That output has no texture table, so a
    /// "$texture" index would refer to nothing.
    /// </summary>
    bool materialOnly;

    /// <summary>
    /// Runs the action against a fresh writer and returns the bytes it produced. The previous
    /// writer is put back afterwards, so captures can be nested.
    /// </summary>
    byte[] Capture(Action write)
    {
        using var ms = new MemoryStream();
        var saved = w;
        // The writer buffers its output, so it has to be disposed, which flushes it, before the
        // stream is copied.
        using (var writer = new Utf8JsonWriter(ms, jsonOptions))
        {
            w = writer;
            write();
        }
        w = saved;
        return ms.ToArray();
    }

    /// <summary>
    /// Records paths depth first. With root 0, its third child is "0/2" and the component at index
    /// 1 on that child is "0/2#1". The object and its node share one path, and the property name
    /// ("$object" or "$node") tells them apart in the output.
    /// </summary>
    void AssignPaths(SceneObject o, string path)
    {
        paths[o] = path;
        paths[o.Node] = path;
        for (int i = 0; i < o.ComponentCount; i++) paths[o.GetComponentAt(i)] = path + "#" + i.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < o.Node.ChildCount; i++) AssignPaths(o.Node.GetChild(i).Object, path + "/" + i.ToString(CultureInfo.InvariantCulture));
    }

    void WriteObject(SceneObject o, bool scene)
    {
        // Kept so that siblings start from the parent's name path again once this object and its
        // children are done.
        var saved = where;
        where = where.Length == 0 ? o.Name : where + "/" + o.Name;
        w.WriteStartObject();
        w.WriteString("name", o.Name);
        w.WriteBoolean("active", o.ActiveSelf);
        w.WriteNumber("layer", o.Layer);
        w.WriteString("tag", o.Tag);
        // Written only for scene roots, and only when true; the flag of a nested object is not
        // saved.
        if (scene && o.Node.Parent == null && (o.KeepAcrossLoads || o.KeepMark)) w.WriteBoolean("keep", true);
        w.WritePropertyName("position"); WriteVector(o.Node.LocalPosition);
        w.WritePropertyName("rotation"); WriteQuaternion(o.Node.LocalRotation);
        w.WritePropertyName("scale"); WriteVector(o.Node.LocalScale);
        w.WriteStartArray("components");
        for (int i = 0; i < o.ComponentCount; i++)
        {
            var c = o.GetComponentAt(i);
            if (c.IsDestroyed) continue;
            w.WriteStartObject();
            w.WriteString("type", c.GetType().FullName);
            w.WriteBoolean("enabled", c.Enabled);
            w.WriteStartObject("fields");
            foreach (var m in SavedMembers.Of(c.GetType())) WriteMember(c, m);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("children");
        for (int i = 0; i < o.Node.ChildCount; i++) WriteObject(o.Node.GetChild(i).Object, scene);
        w.WriteEndArray();
        w.WriteEndObject();
        where = saved;
    }

    /// <summary>
    /// Writes one member as a property, or records why it was left out. Serves both components and
    /// nested records, so a record can lose one member and keep the others.
    /// </summary>
    void WriteMember(object owner, SavedMember m)
    {
        var shape = SavedMembers.ShapeOf(m.Type);
        object value;
        // A getter that throws costs only this member; the rest of the owner is still written.
        try { value = m.Get(owner); }
        catch (Exception e) { Skip(owner, m, "could not be read: " + e.InnerException?.Message); return; }
        if (shape == ValueShape.Unsupported)
        {
            // Nothing is lost when the member is empty; a value would be, so it is reported.
            if (value != null) Skip(owner, m, "type " + m.Type.Name + " is not saved");
            return;
        }
        // Has to come before the property name, since a name already written cannot be taken back
        // and would need a value.
        if (!CanWrite(value, m.Type, shape, out var why)) { Skip(owner, m, why); return; }
        w.WritePropertyName(m.Name);
        WriteValue(value, m.Type, shape);
    }

    /// <summary>
    /// Adds to the caller's list, which is not cleared here: reusing one options object for several
    /// writes collects the entries of all of them.
    /// </summary>
    void Skip(object owner, SavedMember m, string why) => options.Skipped.Add(where + ": " + owner.GetType().Name + "." + m.Name + " (" + why + ")");

    /// <summary>A reference out of the written trees cannot be written; nor can a font or a sound clip without a reference.</summary>
    bool CanWrite(object value, Type type, ValueShape shape, out string why)
    {
        why = null;
        if (value == null) return true;
        // Only these two groups can be refused. Null has already passed, since WriteValue can
        // write it for any reference.
        switch (shape)
        {
            case ValueShape.ObjectRef or ValueShape.NodeRef or ValueShape.ComponentRef:
                if (paths.ContainsKey(value)) return true;
                why = "points out of the tree";
                return false;
            case ValueShape.Font or ValueShape.AudioClip:
                // Fonts and sound clips have no table to fall back on, so without a reference
                // there is nowhere to put them.
                if (Reference(value) != null) return true;
                why = "a " + type.Name + " must come from the resources or a bundle";
                return false;
        }
        return true;
    }

    /// <summary>
    /// Finds where an asset lives, or null when it has to be embedded. A caller's ExternalAsset has
    /// the final say: its null is not followed by a lookup in Resources. It can be asked several
    /// times about one asset, for example for a font in CanWrite and again in WriteValue, so its
    /// answers should stay the same during a write.
    /// </summary>
    AssetReference Reference(object asset)
    {
        if (options.ExternalAsset != null) return options.ExternalAsset(asset);
        var path = Resources.PathOf(asset);
        return path != null ? AssetReference.Resource(path) : null;
    }

    /// <summary>
    /// Writes exactly one JSON value for the given shape. Object, node and component references
    /// must have passed CanWrite first, because their path lookup throws for a value outside the
    /// trees.
    /// </summary>
    void WriteValue(object value, Type type, ValueShape shape)
    {
        // Value types and strings come first. Each cast unboxes, so the shape has to match the
        // boxed type exactly: an int unboxed as a long throws.
        switch (shape)
        {
            case ValueShape.Bool: w.WriteBooleanValue((bool)value); return;
            case ValueShape.Int32: w.WriteNumberValue((int)value); return;
            case ValueShape.Int64: w.WriteNumberValue((long)value); return;
            case ValueShape.UInt32: w.WriteNumberValue((uint)value); return;
            case ValueShape.UInt64: w.WriteNumberValue((ulong)value); return;
            case ValueShape.Int16: w.WriteNumberValue((short)value); return;
            case ValueShape.UInt16: w.WriteNumberValue((ushort)value); return;
            case ValueShape.Byte: w.WriteNumberValue((byte)value); return;
            case ValueShape.SByte: w.WriteNumberValue((sbyte)value); return;
            case ValueShape.Single: WriteFloat((float)value); return;
            // JSON has no NaN or infinity and the writer throws on them, so they become 0, as in
            // WriteFloat.
            case ValueShape.Double: { var d = (double)value; if (double.IsFinite(d)) w.WriteNumberValue(d); else w.WriteNumberValue(0); return; }
            case ValueShape.String: if (value == null) w.WriteNullValue(); else w.WriteStringValue((string)value); return;
            // Written by name; a value with no matching name comes out as its digits.
            case ValueShape.Enum: w.WriteStringValue(value.ToString()); return;
            case ValueShape.Vector2: { var v = (Vector2)value; w.WriteStartArray(); WriteFloat(v.X); WriteFloat(v.Y); w.WriteEndArray(); return; }
            case ValueShape.Vector3: WriteVector((Vector3)value); return;
            case ValueShape.Vector4: { var v = (Vector4)value; w.WriteStartArray(); WriteFloat(v.X); WriteFloat(v.Y); WriteFloat(v.Z); WriteFloat(v.W); w.WriteEndArray(); return; }
            case ValueShape.Quaternion: WriteQuaternion((Quaternion)value); return;
            case ValueShape.Color: WriteColor((Color)value); return;
            case ValueShape.Color32: { var c = (Color32)value; w.WriteStartArray(); w.WriteNumberValue(c.R); w.WriteNumberValue(c.G); w.WriteNumberValue(c.B); w.WriteNumberValue(c.A); w.WriteEndArray(); return; }
        }
        // Handles null once for all the cases below, which then use the value without checking.
        if (value == null) { w.WriteNullValue(); return; }
        switch (shape)
        {
            case ValueShape.Nullable:
            {
                // A nullable that holds a value is boxed as the plain inner type, so an int? of 5
                // arrives as an int and is written as 5.
                var inner = Nullable.GetUnderlyingType(type);
                WriteValue(value, inner, SavedMembers.ShapeOf(inner));
                return;
            }
            case ValueShape.Array or ValueShape.List:
            {
                var elem = type.IsArray ? type.GetElementType() : type.GetGenericArguments()[0];
                var es = SavedMembers.ShapeOf(elem);
                w.WriteStartArray();
                foreach (var e in (IList)value)
                {
                    // An element that cannot be written becomes null instead of being dropped, so
                    // later elements keep their index: [a, outside, b] gives [a, null, b].
                    if (CanWrite(e, elem, es, out _)) WriteValue(e, elem, es);
                    else w.WriteNullValue();
                }
                w.WriteEndArray();
                return;
            }
            case ValueShape.Record:
            {
                w.WriteStartObject();
                // Uses the members of the value's runtime type, so those of a derived class are
                // included.
                foreach (var m in SavedMembers.Of(value.GetType())) WriteMember(value, m);
                w.WriteEndObject();
                return;
            }
            case ValueShape.ObjectRef: w.WriteStartObject(); w.WriteString("$object", paths[value]); w.WriteEndObject(); return;
            case ValueShape.NodeRef: w.WriteStartObject(); w.WriteString("$node", paths[value]); w.WriteEndObject(); return;
            case ValueShape.ComponentRef: w.WriteStartObject(); w.WriteString("$component", paths[value]); w.WriteEndObject(); return;
        }
        // Assets: a reference when there is one, else an entry of the document's table.
        var reference = Reference(value);
        if (reference != null)
        {
            w.WriteStartObject();
            if (reference.ResourcePath != null) w.WriteString("$res", reference.ResourcePath);
            else
            {
                w.WriteString("$asset", reference.Name);
                if (!string.IsNullOrEmpty(reference.Bundle)) w.WriteString("bundle", reference.Bundle);
            }
            w.WriteEndObject();
            return;
        }
        switch (shape)
        {
            case ValueShape.Mesh: Table("$mesh", meshIds, meshes, (Mesh)value); return;
            case ValueShape.Material: Table("$material", materialIds, materials, (Material)value); return;
            case ValueShape.Texture: Table("$texture", textureIds, textures, (Texture2D)value); return;
            case ValueShape.AnimationClip: Table("$clip", clipIds, clips, (AnimationClip)value); return;
            case ValueShape.Sprite:
            {
                var s = (Sprite)value;
                w.WriteStartObject();
                // The texture goes through WriteValue again, so "$sprite" may hold a reference, a
                // "$texture" entry or null.
                w.WritePropertyName("$sprite"); WriteValue(s.Texture, typeof(Texture2D), ValueShape.Texture);
                w.WriteStartArray("rect"); WriteFloat(s.Rect.X); WriteFloat(s.Rect.Y); WriteFloat(s.Rect.Width); WriteFloat(s.Rect.Height); w.WriteEndArray();
                w.WriteStartArray("pivot"); WriteFloat(s.Pivot.X); WriteFloat(s.Pivot.Y); w.WriteEndArray();
                w.WriteString("name", s.Name);
                w.WriteEndObject();
                return;
            }
        }
        w.WriteNullValue();
    }

    void Table<T>(string key, Dictionary<object, int> ids, List<T> list, T value)
    {
        int id = TableOnly(ids, list, value);
        w.WriteStartObject();
        w.WriteNumber(key, id);
        w.WriteEndObject();
    }

    /// <summary>
    /// Returns the asset's index, adding it on first sight. Meshes A, B, A get 0, 1, 0. Entries are
    /// never removed or reordered, so numbers already written stay valid. Distinct instances with
    /// equal content get separate entries.
    /// </summary>
    int TableOnly<T>(Dictionary<object, int> ids, List<T> list, T value)
    {
        if (!ids.TryGetValue(value, out var id))
        {
            id = list.Count;
            list.Add(value);
            ids[value] = id;
        }
        return id;
    }

    /// <summary>
    /// Writes one material, for the document's table or by itself. Embedding a texture here extends
    /// the texture table, so that table must not have been written yet.
    /// </summary>
    void WriteMaterial(Material m)
    {
        w.WriteStartObject();
        w.WriteString("name", m.Name);
        w.WriteString("shader", m.Shader);
        w.WriteBoolean("transparent", m.Transparent);
        w.WriteNumber("queue", m.RenderQueue);
        w.WriteStartObject("floats");
        // Sorting by ordinal key makes the output independent of the dictionary's order and of the
        // culture.
        foreach (var kv in m.Floats.OrderBy(k => k.Key, StringComparer.Ordinal)) { w.WritePropertyName(kv.Key); WriteFloat(kv.Value); }
        w.WriteEndObject();
        w.WriteStartObject("colors");
        foreach (var kv in m.Colors.OrderBy(k => k.Key, StringComparer.Ordinal)) { w.WritePropertyName(kv.Key); WriteColor(kv.Value); }
        w.WriteEndObject();
        w.WriteStartObject("textures");
        foreach (var kv in m.Textures.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            // A material asset holds references only: a texture with none is set by whoever loads it.
            if (materialOnly && (kv.Value == null || Reference(kv.Value) == null)) continue;
            w.WritePropertyName(kv.Key);
            if (kv.Value == null) w.WriteNullValue();
            else WriteValue(kv.Value, typeof(Texture2D), ValueShape.Texture);
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    void WriteTexture(Texture2D t)
    {
        w.WriteStartObject();
        w.WriteString("name", t.Name);
        w.WriteNumber("width", t.Width);
        w.WriteNumber("height", t.Height);
        w.WriteBoolean("smooth", t.Smooth);
        // Four bytes per pixel in the order R, G, B, A, following the Pixels array: the pixel at
        // index 3 fills bytes 12 to 15.
        var raw = new byte[t.Pixels.Length * 4];
        for (int i = 0; i < t.Pixels.Length; i++)
        {
            var c = t.Pixels[i];
            raw[i * 4] = c.R; raw[i * 4 + 1] = c.G; raw[i * 4 + 2] = c.B; raw[i * 4 + 3] = c.A;
        }
        w.WriteBase64String("rgba", raw);
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes a number for any input: NaN and both infinities become 0, because Utf8JsonWriter
    /// throws on them.
    /// </summary>
    void WriteFloat(float v)
    {
        if (float.IsFinite(v)) w.WriteNumberValue(v);
        else w.WriteNumberValue(0);
    }

    void WriteVector(Vector3 v) { w.WriteStartArray(); WriteFloat(v.X); WriteFloat(v.Y); WriteFloat(v.Z); w.WriteEndArray(); }
    /// <summary>
    /// Component order is X, Y, Z, W, with the scalar part last.
    /// </summary>
    void WriteQuaternion(Quaternion q) { w.WriteStartArray(); WriteFloat(q.X); WriteFloat(q.Y); WriteFloat(q.Z); WriteFloat(q.W); w.WriteEndArray(); }
    void WriteColor(Color c) { w.WriteStartArray(); WriteFloat(c.R); WriteFloat(c.G); WriteFloat(c.B); WriteFloat(c.A); w.WriteEndArray(); }
}
