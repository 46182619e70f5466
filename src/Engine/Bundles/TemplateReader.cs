/*
 * Turns template and scene JSON into object trees. TemplateDocument.Parse checks the outer form
 * and owns the parsed JSON; TemplateBuilder then works through it in steps, first creating objects
 * and components, then filling in fields, so that a reference may point to an object further down
 * the document. Asset references lead to resources, bundles or the document's own tables, whose
 * entries are made on first use and shared. TemplateJson is the public way in: it runs a builder
 * to the end and discards the partial result on failure. The document must stay undisposed until
 * the builder is done, since pending work holds elements of it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>A template or scene document that does not fit: where (object path, component, member) and why.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string message, Exception inner = null) : base(message, inner) { }
}

/// <summary>Where a template's asset references lead when it is read.</summary>
public sealed class TemplateReadContext
{
    /// <summary>The bundle the document comes from: references without a bundle name look here.</summary>
    public AssetBundle Bundle;
    /// <summary>Resources by path; unset, <see cref="Resources.Load(string, Type)"/>.</summary>
    public Func<string, Type, object> ResolveResource;
    /// <summary>Assets by name and bundle name; unset, the open bundles (<see cref="AssetBundle.FindOpen"/>).</summary>
    public Func<string, string, Type, object> ResolveBundleAsset;
}

/// <summary>A parsed document: parsing needs no engine state, so it may run on a worker thread.</summary>
internal sealed class TemplateDocument : IDisposable
{
    /// <summary>
    /// Counts JSON nesting, not objects: each level of children takes two, the object and its list.
    /// It also bounds the recursion of TemplateBuilder.Count.
    /// </summary>
    public const int MaxDepth = 256;
    /// <summary>
    /// Owned here. Each JsonElement taken from Root is a view into it and fails once it is
    /// disposed.
    /// </summary>
    readonly JsonDocument doc;

    TemplateDocument(JsonDocument doc) { this.doc = doc; }

    public JsonElement Root => doc.RootElement;

    /// <summary>
    /// Checks just the format number and that there is a list of roots; what the roots hold is
    /// checked while building. The document keeps using the given memory, so its bytes must not
    /// change until Dispose.
    /// </summary>
    public static TemplateDocument Parse(ReadOnlyMemory<byte> json)
    {
        JsonDocument d;
        try { d = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth }); }
        catch (JsonException e) { throw new TemplateException("not valid JSON: " + e.Message, e); }
        // Until the constructor takes over, a refused document has no other owner, so the catch
        // below disposes it.
        try
        {
            var root = d.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new TemplateException("a template document is a JSON object");
            // The kind is tested before TryGetInt32 because that call throws on a value that is
            // not a number. A version such as 1.5 fails the call itself and is refused as well.
            if (!root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out var v) || v != TemplateJson.FormatVersion)
                throw new TemplateException("format is not " + TemplateJson.FormatVersion);
            if (!root.TryGetProperty("roots", out var roots) || roots.ValueKind != JsonValueKind.Array)
                throw new TemplateException("no list of root objects");
        }
        catch { d.Dispose(); throw; }
        return new TemplateDocument(d);
    }

    /// <summary>
    /// Null when the document has no settings or a JSON null. A key that is absent keeps the
    /// default of SceneSettings. The values are read afresh on each call, and a malformed one
    /// throws.
    /// </summary>
    public SceneSettings Settings
    {
        get
        {
            if (!Root.TryGetProperty("settings", out var s)) return null;
            if (s.ValueKind == JsonValueKind.Null) return null;
            if (s.ValueKind != JsonValueKind.Object) throw new TemplateException("settings: not an object");
            var result = new SceneSettings();
            if (s.TryGetProperty("gravity", out var g)) result.Gravity = (Vector3)TemplateBuilder.Numbers(g, 3, "settings.gravity", v => new Vector3(v[0], v[1], v[2]));
            if (s.TryGetProperty("gravity2d", out var g2)) result.Gravity2D = (Vector2)TemplateBuilder.Numbers(g2, 2, "settings.gravity2d", v => new Vector2(v[0], v[1]));
            if (s.TryGetProperty("ambient", out var a)) result.AmbientColor = (Color)TemplateBuilder.Numbers(a, 4, "settings.ambient", v => new Color(v[0], v[1], v[2], v[3]));
            return result;
        }
    }

    public void Dispose() => doc.Dispose();
}

/// <summary>
/// Builds the object trees of a <see cref="TemplateDocument"/> a step at a time: first every object
/// with its components (one step each), then the components' fields (one step each), so that a big
/// scene can be spread over frames. Templates are built as templates (they never wake); scene objects
/// are built live under inactive roots, so nothing wakes until <see cref="Activate"/>. Anything that
/// does not fit throws a <see cref="TemplateException"/>; the caller then calls <see cref="Discard"/>.
/// </summary>
internal sealed class TemplateBuilder
{
    public const int MaxObjects = 100_000;
    public const int MaxComponents = 400_000;

    readonly TemplateDocument doc;
    readonly TemplateReadContext ctx;
    readonly bool asTemplate;
    readonly Scene scene;
    /// <summary>
    /// Objects still to build. Path is made of child indices ("0/2") and is what references use;
    /// Where is made of names and serves error messages.
    /// </summary>
    readonly Stack<(JsonElement Element, SceneNode Parent, string Path, string Where)> pending = new();
    /// <summary>
    /// Filled by BuildObject in creation order and then worked through by index, with fieldsDone as
    /// the position.
    /// </summary>
    readonly List<(Component Component, JsonElement Fields, string Where)> components = new();
    /// <summary>
    /// Targets of references. The third child of the first root is "0/2", its node "0/2@node" and
    /// its second component "0/2#1".
    /// </summary>
    readonly Dictionary<string, object> byPath = new(StringComparer.Ordinal);
    /// <summary>
    /// This and the next three hold table entries already made, by index, so that two components
    /// naming the same entry share one instance.
    /// </summary>
    readonly Dictionary<int, Mesh> meshes = new();
    readonly Dictionary<int, Material> materials = new();
    readonly Dictionary<int, Texture2D> textures = new();
    readonly Dictionary<int, AnimationClip> clips = new();
    /// <summary>
    /// objectCount and fieldsDone are work done; totalObjects and totalComponents are the estimate
    /// that Count makes beforehand.
    /// </summary>
    int fieldsDone, objectCount, totalRoots, totalObjects, totalComponents;
    bool objectsDone;

    /// <summary>
    /// Roots, RootActive and RootKeep run in parallel: the same index means the same root.
    /// </summary>
    public List<SceneObject> Roots { get; } = new();
    /// <summary>The active flag each root is to have once activated (live roots are built inactive).</summary>
    public List<bool> RootActive { get; } = new();
    /// <summary>Roots kept across scene loads.</summary>
    public List<bool> RootKeep { get; } = new();

    /// <summary>
    /// Only queues and counts; nothing is built before Step. A null context is replaced by an empty
    /// one, which leaves resources and open bundles to the engine's own lookup.
    /// </summary>
    public TemplateBuilder(TemplateDocument doc, TemplateReadContext ctx, bool asTemplate, Scene scene = null)
    {
        this.doc = doc;
        this.ctx = ctx ?? new TemplateReadContext();
        this.asTemplate = asTemplate;
        this.scene = scene;
        var roots = doc.Root.GetProperty("roots");
        totalRoots = roots.GetArrayLength();
        // The stack gives back the last one pushed, so pushing from the end makes root 0 the first
        // to be built.
        for (int i = totalRoots - 1; i >= 0; i--)
            pending.Push((roots[i], null, i.ToString(CultureInfo.InvariantCulture), ""));
        foreach (var r in roots.EnumerateArray()) Count(r);
    }

    // The work ahead, for the progress figure; the limits are checked again while building.
    void Count(JsonElement e)
    {
        // Badly formed elements are skipped here, because BuildObject reports them with their
        // place. Counting stops once the object limit is passed.
        if (e.ValueKind != JsonValueKind.Object || totalObjects > MaxObjects) return;
        totalObjects++;
        if (e.TryGetProperty("components", out var cs) && cs.ValueKind == JsonValueKind.Array) totalComponents += cs.GetArrayLength();
        if (e.TryGetProperty("children", out var ch) && ch.ValueKind == JsonValueKind.Array)
            foreach (var c in ch.EnumerateArray()) Count(c);
    }

    /// <summary>
    /// The flag is needed because before the first step both fieldsDone and components.Count are 0,
    /// which would look finished.
    /// </summary>
    public bool Done => objectsDone && fieldsDone >= components.Count;

    /// <summary>A rough share of the work done, 0 to 1.</summary>
    public float Progress
    {
        get
        {
            // Two objects with three components make 5 units; with both objects built and one
            // component filled in, progress is 3 / 5 = 0.6.
            int total = totalObjects + totalComponents;
            if (total == 0) return Done ? 1f : 0f;
            return Math.Clamp((objectCount + fieldsDone) / (float)total, 0f, 1f);
        }
    }

    /// <summary>Runs up to <paramref name="units"/> steps; answers whether the build is complete.</summary>
    public bool Step(int units)
    {
        // World is switched to building templates for the length of this call alone and switched
        // back in the finally block, even on failure, so other objects may be made between two
        // steps.
        bool template = asTemplate;
        if (template) World.BeginTemplate();
        try
        {
            for (int i = 0; i < units && !Done; i++)
            {
                // One unit is one object with its components, or the fields of one component. The
                // middle case is for a document with no roots, where nothing is ever popped.
                // Fields start only when the stack is empty, so each possible reference target
                // exists by then.
                if (pending.Count > 0) BuildObject();
                else if (!objectsDone) objectsDone = true;
                else ReadFields(components[fieldsDone++]);
                if (pending.Count == 0) objectsDone = true;
            }
        }
        // The JSON reader's own complaints about a value (a text that is not UTF-8, a missing key).
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or FormatException or ArgumentException)
        {
            // A TemplateException is not among the types caught, so errors that already name their
            // place pass through unchanged.
            throw new TemplateException("damaged document: " + e.Message, e);
        }
        finally { if (template) World.EndTemplate(); }
        return Done;
    }

    /// <summary>
    /// Builds everything in the calling thread without pause; it ends when Done is true or with the
    /// first exception.
    /// </summary>
    public void RunToEnd()
    {
        while (!Step(int.MaxValue)) { }
    }

    /// <summary>Throws away what was built (after a failure).</summary>
    public void Discard()
    {
        // Listing the roots is enough, as each other object hangs below one of them. Templates and
        // live objects are thrown away by different calls.
        foreach (var r in Roots)
        {
            if (r.IsTemplate) World.DiscardTemplate(r);
            else SceneObject.DestroyImmediate(r);
        }
        // Clearing the list makes a second call harmless.
        Roots.Clear();
    }

    /// <summary>Live roots: gives each its active flag, waking the new objects in creation order.</summary>
    public void Activate()
    {
        // Call it after the build is complete. Between Begin and End the world holds back the
        // waking, and the finally block ends that state even if a SetActive throws.
        World.BeginDeferred();
        try
        {
            for (int i = 0; i < Roots.Count; i++)
                if (RootActive[i] && Roots[i].IsLive) Roots[i].SetActive(true);
        }
        finally { World.EndDeferred(); }
    }

    /// <summary>
    /// Takes one object off the stack, creates it with its transform and components, and queues its
    /// children. Component fields are only noted, to be read in the second phase.
    /// </summary>
    void BuildObject()
    {
        var (e, parent, path, parentWhere) = pending.Pop();
        // Checked on the real number of objects, since the earlier count is only an estimate for
        // progress.
        if (++objectCount > MaxObjects) throw new TemplateException("more than " + MaxObjects + " objects");
        if (e.ValueKind != JsonValueKind.Object) throw new TemplateException(At(parentWhere, "?") + ": an object is not a JSON object");
        // A name of another kind, JSON null included, counts as missing, and the object is
        // refused.
        string name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? Str(n, parentWhere) : null;
        if (name == null) throw new TemplateException(At(parentWhere, "?") + ": an object has no name");
        var where = At(parentWhere, name);
        var o = new SceneObject(name, parent);
        if (parent == null)
        {
            // The root is listed before anything below can fail, so that Discard finds it even
            // half built.
            Roots.Add(o);
            // A missing "active" means true, a missing "keep" means false.
            bool active = !e.TryGetProperty("active", out var a) || Bool(a, where + ".active");
            RootActive.Add(active);
            RootKeep.Add(e.TryGetProperty("keep", out var k) && Bool(k, where + ".keep"));
            // Live roots wait inactive until the whole tree is built, so no component wakes half made.
            if (!asTemplate) { o.SetActive(false); if (scene != null) SceneObject.SetSceneRecursive(o, scene); }
            else if (!active) o.SetActive(false);
        }
        else if (e.TryGetProperty("active", out var a) && !Bool(a, where + ".active")) o.SetActive(false);
        // Roots were given their scene above; this is for the objects below them, which are
        // created after that call.
        if (parent != null && scene != null) o.Scene = scene;
        byPath[path] = o;
        byPath[path + "@node"] = o.Node;
        if (e.TryGetProperty("layer", out var layer)) o.Layer = (int)Scalar(layer, ValueShape.Int32, where + ".layer");
        // A JSON null gives "Untagged", while a missing key leaves the tag a new object starts
        // with.
        if (e.TryGetProperty("tag", out var tag)) o.Tag = Str(tag, where + ".tag") ?? "Untagged";
        if (e.TryGetProperty("position", out var p)) o.Node.LocalPosition = (Vector3)Numbers(p, 3, where + ".position", v => new Vector3(v[0], v[1], v[2]));
        if (e.TryGetProperty("rotation", out var r))
        {
            // A rotation need not have unit length: 0, 0, 0, 2 becomes 0, 0, 0, 1. One shorter
            // than about 0.0001 becomes the identity, because normalising a zero quaternion would
            // divide by zero.
            var q = (Quaternion)Numbers(r, 4, where + ".rotation", v => new Quaternion(v[0], v[1], v[2], v[3]));
            o.Node.LocalRotation = q.LengthSquared() > 1e-8f ? Quaternion.Normalize(q) : Quaternion.Identity;
        }
        if (e.TryGetProperty("scale", out var s)) o.Node.LocalScale = (Vector3)Numbers(s, 3, where + ".scale", v => new Vector3(v[0], v[1], v[2]));
        if (e.TryGetProperty("components", out var cs))
        {
            if (cs.ValueKind != JsonValueKind.Array) throw new TemplateException(where + ": components is not a list");
            // The position in the JSON list, which is the number after "#" in a component
            // reference.
            int index = 0;
            foreach (var c in cs.EnumerateArray())
            {
                if (components.Count >= MaxComponents) throw new TemplateException("more than " + MaxComponents + " components");
                if (c.ValueKind != JsonValueKind.Object) throw new TemplateException(where + ": a component is not a JSON object");
                string typeName = c.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? Str(t, where) : null;
                var type = SavedMembers.ComponentType(typeName);
                if (type == null) throw new TemplateException(where + ": unknown component type '" + typeName + "'");
                Component comp;
                // An exception from the component's own constructor arrives wrapped by reflection,
                // so the message is taken from the inner exception where there is one.
                try { comp = o.AddComponent(type); }
                catch (Exception ex) when (ex is ArgumentException or MissingMethodException or System.Reflection.TargetInvocationException)
                {
                    throw new TemplateException(where + ": component " + typeName + " cannot be made: " + (ex.InnerException ?? ex).Message, ex);
                }
                byPath[path + "#" + index.ToString(CultureInfo.InvariantCulture)] = comp;
                index++;
                // A default JsonElement has the kind Undefined, which stands for "no fields" here
                // and is allowed; ReadFields passes over it.
                var fields = c.TryGetProperty("fields", out var fe) ? fe : default;
                if (fields.ValueKind != JsonValueKind.Object && fields.ValueKind != JsonValueKind.Undefined)
                    throw new TemplateException(where + ": " + type.Name + ": fields is not an object");
                // The fields wait here because they may refer to objects that are still on the
                // stack.
                components.Add((comp, fields, where + ": " + type.Name));
                // Only an explicit false does anything; without the key the component keeps the
                // state it was made with.
                if (c.TryGetProperty("enabled", out var en) && !Bool(en, where + ": " + type.Name + ".enabled")) comp.Enabled = false;
            }
        }
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw new TemplateException(where + ": children is not a list");
            // Pushed from the end, on top of what is waiting, so a subtree is finished before its
            // next sibling. With roots A (children B and C) and D, the order is A, B, C, D.
            for (int i = children.GetArrayLength() - 1; i >= 0; i--)
                pending.Push((children[i], o.Node, path + "/" + i.ToString(CultureInfo.InvariantCulture), where));
        }
    }

    static string At(string parent, string name) => parent.Length == 0 ? name : parent + "/" + name;

    void ReadFields((Component Component, JsonElement Fields, string Where) item)
    {
        if (item.Fields.ValueKind != JsonValueKind.Object) return;
        ReadMembers(item.Component, item.Fields, item.Where, 0);
    }

    /// <summary>
    /// Sets the members in the order of the document, so a repeated key is set twice and the last
    /// value stays. Members the document does not mention keep what the constructor gave them. It
    /// serves components and, through ReadValue, records, whose struct values must arrive boxed.
    /// </summary>
    void ReadMembers(object target, JsonElement fields, string where, int depth)
    {
        // The runtime type is used, so members of the actual component class are found.
        var members = SavedMembers.Of(target.GetType());
        foreach (var p in fields.EnumerateObject())
        {
            SavedMember m = null;
            // Names must match exactly, including case; an unknown one is an error, not ignored.
            foreach (var candidate in members)
                if (candidate.Name == p.Name) { m = candidate; break; }
            var at = where + "." + p.Name;
            if (m == null) throw new TemplateException(at + ": no such saved member");
            var value = ReadValue(p.Value, m.Type, SavedMembers.ShapeOf(m.Type), at, depth);
            // An exception thrown by a property's setter comes wrapped by reflection; its inner
            // message is reported together with the member's place.
            try { m.Set(target, value); }
            catch (Exception e) when (e is ArgumentException or System.Reflection.TargetInvocationException or InvalidOperationException)
            {
                throw new TemplateException(at + ": cannot be set: " + (e.InnerException ?? e).Message, e);
            }
        }
    }

    /// <summary>
    /// Works in three stages: shapes that handle null themselves or refuse it, then plain numbers,
    /// then the shapes for which JSON null simply means null. A null for a Vector3 or an int is
    /// therefore an error, while for a list or an asset it is a value.
    /// </summary>
    object ReadValue(JsonElement e, Type type, ValueShape shape, string at, int depth)
    {
        // Depth grows with each list, nullable and record, which bounds the recursion for records
        // that contain their own type.
        if (depth > 32) throw new TemplateException(at + ": nested too deeply");
        switch (shape)
        {
            case ValueShape.Unsupported: throw new TemplateException(at + ": a " + type.Name + " is not saved in templates");
            case ValueShape.Bool: return Bool(e, at);
            case ValueShape.String: return e.ValueKind == JsonValueKind.Null ? null : Str(e, at);
            case ValueShape.Enum: return EnumValue(e, type, at);
            case ValueShape.Vector2: return Numbers(e, 2, at, v => new Vector2(v[0], v[1]));
            case ValueShape.Vector3: return Numbers(e, 3, at, v => new Vector3(v[0], v[1], v[2]));
            case ValueShape.Vector4: return Numbers(e, 4, at, v => new Vector4(v[0], v[1], v[2], v[3]));
            case ValueShape.Quaternion: return Numbers(e, 4, at, v => new Quaternion(v[0], v[1], v[2], v[3]));
            case ValueShape.Color: return Numbers(e, 4, at, v => new Color(v[0], v[1], v[2], v[3]));
            case ValueShape.Color32:
            {
                if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 4) throw new TemplateException(at + ": expected 4 numbers from 0 to 255");
                var b = new byte[4];
                // Scalar with the Byte shape refuses 256, -1 and 1.5, so the cast is only an
                // unboxing.
                for (int i = 0; i < 4; i++) b[i] = (byte)Scalar(e[i], ValueShape.Byte, at);
                return new Color32(b[0], b[1], b[2], b[3]);
            }
        }
        // Relies on the order of ValueShape: Unsupported and Bool have been handled above, so what
        // is left up to Double is a number.
        if (shape <= ValueShape.Double) return Scalar(e, shape, at);
        if (e.ValueKind == JsonValueKind.Null) return null;
        switch (shape)
        {
            case ValueShape.Nullable:
            {
                // Null has been answered above, so only the inner type remains to be read; its
                // boxed value can be stored in the nullable member as it is.
                var inner = Nullable.GetUnderlyingType(type);
                return ReadValue(e, inner, SavedMembers.ShapeOf(inner), at, depth + 1);
            }
            case ValueShape.Array or ValueShape.List:
            {
                if (e.ValueKind != JsonValueKind.Array) throw new TemplateException(at + ": expected a list");
                var elem = type.IsArray ? type.GetElementType() : type.GetGenericArguments()[0];
                var es = SavedMembers.ShapeOf(elem);
                int count = e.GetArrayLength();
                // An array needs its length now and is filled by index; a List starts empty and
                // grows by Add.
                IList list = type.IsArray ? Array.CreateInstance(elem, count) : (IList)Activator.CreateInstance(type);
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    var v = ReadValue(item, elem, es, at + "[" + i + "]", depth + 1);
                    // A struct record answers null for JSON null, which a plain value-type element
                    // cannot hold. Elements of a nullable type may be null.
                    if (v == null && elem.IsValueType && Nullable.GetUnderlyingType(elem) == null) throw new TemplateException(at + "[" + i + "]: null for a " + elem.Name);
                    if (type.IsArray) list[i] = v; else list.Add(v);
                    i++;
                }
                return list;
            }
            case ValueShape.Record:
            {
                if (e.ValueKind != JsonValueKind.Object) throw new TemplateException(at + ": expected an object");
                object record;
                // nonPublic matches SavedMembers.IsRecord, which accepts classes whose
                // parameterless constructor is private.
                try { record = Activator.CreateInstance(type, nonPublic: true); }
                catch (Exception ex) when (ex is MissingMethodException or System.Reflection.TargetInvocationException or MemberAccessException)
                {
                    throw new TemplateException(at + ": a " + type.Name + " cannot be made", ex);
                }
                // The record stays boxed as object, so for a struct too the members are set in the
                // very instance returned.
                ReadMembers(record, e, at, depth + 1);
                return record;
            }
            // The suffix leads to the right key of byPath: a node is stored under "0/2@node",
            // whereas a component's path in the document already includes its "#1".
            case ValueShape.ObjectRef: return Ref(e, "$object", "", typeof(SceneObject), at);
            case ValueShape.NodeRef: return Ref(e, "$node", "@node", typeof(SceneNode), at);
            case ValueShape.ComponentRef: return Ref(e, "$component", "", type, at);
        }
        return Asset(e, type, shape, at);
    }

    object Ref(JsonElement e, string key, string suffix, Type type, string at)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out var p) || p.ValueKind != JsonValueKind.String)
            throw new TemplateException(at + ": expected {\"" + key + "\": path}");
        var path = Str(p, at);
        // Because objects are complete before fields are read, a failed lookup means a wrong path,
        // never an object yet to come.
        if (!byPath.TryGetValue(path + suffix, out var found)) throw new TemplateException(at + ": no object at path '" + path + "'");
        // Objects, nodes and components share one dictionary, so a path to a component given as
        // "$object" is found and must be refused here.
        if (!type.IsInstanceOfType(found)) throw new TemplateException(at + ": '" + path + "' is a " + found.GetType().Name + ", not a " + type.Name);
        return found;
    }

    /// <summary>
    /// Tries "$res" first, then "$asset", then the table key that belongs to the shape. A "$mesh"
    /// given for a Material member matches none and ends as "not a reference".
    /// </summary>
    object Asset(JsonElement e, Type type, ValueShape shape, string at)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new TemplateException(at + ": expected an asset reference");
        object found = null;
        if (e.TryGetProperty("$res", out var res))
        {
            var path = Str(res, at);
            found = ctx.ResolveResource != null ? ctx.ResolveResource(path, type) : Resources.Load(path, type);
            if (found == null) throw new TemplateException(at + ": resource '" + path + "' not found");
        }
        else if (e.TryGetProperty("$asset", out var nameEl))
        {
            var name = Str(nameEl, at);
            string bundle = e.TryGetProperty("bundle", out var b) ? Str(b, at) : null;
            found = ResolveBundleAsset(name, bundle, type, at);
        }
        else if (shape == ValueShape.Mesh && e.TryGetProperty("$mesh", out var mi)) found = TableMesh(Index(mi, at), at);
        else if (shape == ValueShape.Material && e.TryGetProperty("$material", out var ma)) found = TableMaterial(Index(ma, at), at);
        else if (shape == ValueShape.Texture && e.TryGetProperty("$texture", out var ti)) found = TableTexture(Index(ti, at), at);
        else if (shape == ValueShape.AnimationClip && e.TryGetProperty("$clip", out var ci)) found = TableClip(Index(ci, at), at);
        else if (shape == ValueShape.Sprite && e.TryGetProperty("$sprite", out var st))
        {
            // The sprite's texture is itself an asset reference, read by this method again. With
            // the Texture shape the sprite branch cannot be taken, so the recursion goes one level
            // deep.
            var tex = (Texture2D)Asset(st, typeof(Texture2D), ValueShape.Texture, at);
            // GetProperty throws if "rect" is missing, and Step reports that as a damaged
            // document. The pivot, by contrast, defaults to the middle, 0.5 and 0.5.
            var rect = (Vector4)Numbers(e.GetProperty("rect"), 4, at + ".rect", v => new Vector4(v[0], v[1], v[2], v[3]));
            var pivot = e.TryGetProperty("pivot", out var pv) ? (Vector2)Numbers(pv, 2, at + ".pivot", v => new Vector2(v[0], v[1])) : new Vector2(0.5f);
            var sname = e.TryGetProperty("name", out var sn) ? Str(sn, at) : "sprite";
            found = AssetBundle.MakeSprite(sname, tex, rect, pivot, at);
        }
        else throw new TemplateException(at + ": not a reference to a " + type.Name);
        // Resources and resolvers answer a plain object, so its type is checked before it can
        // reach a member.
        if (!type.IsInstanceOfType(found)) throw new TemplateException(at + ": the asset is a " + found.GetType().Name + ", not a " + type.Name);
        return found;
    }

    /// <summary>
    /// A resolver in the context replaces the normal lookup entirely and gets the bundle name as
    /// written, null if there is none.
    /// </summary>
    object ResolveBundleAsset(string name, string bundle, Type type, string at)
    {
        object found;
        if (ctx.ResolveBundleAsset != null) found = ctx.ResolveBundleAsset(name, bundle, type);
        else
        {
            // Without a bundle name the document's own bundle is meant; with one, an open bundle
            // of that name.
            var b = string.IsNullOrEmpty(bundle) ? ctx.Bundle : AssetBundle.FindOpen(bundle);
            if (b == null) throw new TemplateException(at + ": bundle '" + bundle + "' of asset '" + name + "' is not loaded");
            found = b.LoadAsset(name, type);
            if (found == null) throw new TemplateException(at + ": asset '" + name + "' of bundle '" + b.Name + "': " + (b.LastError ?? "missing"));
        }
        // Reached with null only through the context's resolver, as the other branch has already
        // thrown with the bundle's own reason.
        if (found == null) throw new TemplateException(at + ": asset '" + name + "' not found");
        return found;
    }

    /// <summary>
    /// Refuses negative and fractional indices; the upper end is checked by TableEntry, which knows
    /// the table's length.
    /// </summary>
    int Index(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var i) || i < 0) throw new TemplateException(at + ": bad table index");
        return i;
    }

    /// <summary>
    /// A missing table, one that is not a list and an index past its end all give the same error.
    /// </summary>
    JsonElement TableEntry(string table, int i, string at)
    {
        if (!doc.Root.TryGetProperty(table, out var list) || list.ValueKind != JsonValueKind.Array || i >= list.GetArrayLength())
            throw new TemplateException(at + ": no entry " + i + " in the " + table + " table");
        return list[i];
    }

    /// <summary>
    /// The mesh enters the cache only after it was read without error. Later calls with the same
    /// index get the same instance.
    /// </summary>
    Mesh TableMesh(int i, string at)
    {
        if (meshes.TryGetValue(i, out var m)) return m;
        var e = TableEntry("meshes", i, at);
        if (e.ValueKind != JsonValueKind.String || !e.TryGetBytesFromBase64(out var bytes)) throw new TemplateException(at + ": mesh " + i + " is not base64 data");
        // Step does not catch InvalidDataException, so it is turned into a TemplateException here,
        // with the place added.
        try { m = MeshData.Read(bytes); }
        catch (InvalidDataException ex) { throw new TemplateException(at + ": mesh " + i + ": " + ex.Message, ex); }
        meshes[i] = m;
        return m;
    }

    Texture2D TableTexture(int i, string at)
    {
        if (textures.TryGetValue(i, out var t)) return t;
        var e = TableEntry("textures", i, at);
        if (e.ValueKind != JsonValueKind.Object) throw new TemplateException(at + ": texture " + i + " is not an object");
        int w = (int)Scalar(e.GetProperty("width"), ValueShape.Int32, at + ".width"), h = (int)Scalar(e.GetProperty("height"), ValueShape.Int32, at + ".height");
        // Checked before the sizes are multiplied: at most 8192 * 8192 * 4 = 268,435,456 bytes,
        // which fits an int.
        if (w <= 0 || h <= 0 || w > 8192 || h > 8192) throw new TemplateException(at + ": texture " + i + " is " + w + " x " + h);
        if (!e.GetProperty("rgba").TryGetBytesFromBase64(out var raw) || raw.Length != w * h * 4)
            throw new TemplateException(at + ": texture " + i + " pixels do not match its size");
        var px = new Color32[w * h];
        // Four bytes per pixel in the order r, g, b, a: pixel 1 takes bytes 4 to 7.
        for (int k = 0; k < px.Length; k++) px[k] = new Color32(raw[k * 4], raw[k * 4 + 1], raw[k * 4 + 2], raw[k * 4 + 3]);
        t = new Texture2D(w, h, px, e.TryGetProperty("name", out var n) ? Str(n, at) : "texture");
        if (e.TryGetProperty("smooth", out var sm)) t.Smooth = Bool(sm, at + ".smooth");
        textures[i] = t;
        return t;
    }

    AnimationClip TableClip(int i, string at)
    {
        if (clips.TryGetValue(i, out var c)) return c;
        var e = TableEntry("clips", i, at);
        // FromJson takes a JSON document as bytes, so the entry's raw text is encoded again as
        // UTF-8.
        try { c = AnimationClip.FromJson(System.Text.Encoding.UTF8.GetBytes(e.GetRawText())); }
        catch (InvalidDataException ex) { throw new TemplateException(at + ": clip " + i + ": " + ex.Message, ex); }
        clips[i] = c;
        return c;
    }

    Material TableMaterial(int i, string at)
    {
        if (materials.TryGetValue(i, out var m)) return m;
        var e = TableEntry("materials", i, at);
        // Textures go through Asset, so a material in the table may name them by "$texture",
        // "$res" or "$asset".
        m = ReadMaterial(e, at + ": material " + i, (te, where) => (Texture2D)Asset(te, typeof(Texture2D), ValueShape.Texture, where));
        materials[i] = m;
        return m;
    }

    /// <summary>A material object: {"name", "shader", "transparent", "queue", "floats", "colors", "textures"}.</summary>
    internal static Material ReadMaterial(JsonElement e, string at, Func<JsonElement, string, Texture2D> texture)
    {
        // Shared by the material table and TemplateJson.ReadMaterial, which differ in how a
        // texture is found; the callback given by the caller settles that.
        if (e.ValueKind != JsonValueKind.Object) throw new TemplateException(at + ": not an object");
        // The shader is the one key a material must have; the others leave the new Material as it
        // was made.
        var shader = e.TryGetProperty("shader", out var sh) ? Str(sh, at + ".shader") : null;
        if (string.IsNullOrEmpty(shader)) throw new TemplateException(at + ": no shader");
        var m = new Material(shader);
        if (e.TryGetProperty("name", out var n)) m.Name = Str(n, at + ".name") ?? "material";
        if (e.TryGetProperty("transparent", out var tr)) m.Transparent = Bool(tr, at + ".transparent");
        if (e.TryGetProperty("queue", out var q)) m.RenderQueue = (int)Scalar(q, ValueShape.Int32, at + ".queue");
        if (e.TryGetProperty("floats", out var fl))
            foreach (var p in Props(fl, at + ".floats")) m.SetFloat(p.Name, (float)Scalar(p.Value, ValueShape.Single, at + ".floats." + p.Name));
        if (e.TryGetProperty("colors", out var co))
            foreach (var p in Props(co, at + ".colors")) m.SetColor(p.Name, (Color)Numbers(p.Value, 4, at + ".colors." + p.Name, v => new Color(v[0], v[1], v[2], v[3])));
        // A JSON null sets the texture to null without asking the callback.
        if (e.TryGetProperty("textures", out var tx))
            foreach (var p in Props(tx, at + ".textures")) m.SetTexture(p.Name, p.Value.ValueKind == JsonValueKind.Null ? null : texture(p.Value, at + ".textures." + p.Name));
        return m;
    }

    /// <summary>
    /// Not an iterator method, so the check runs at the call itself and not when the loop asks for
    /// its first property.
    /// </summary>
    static IEnumerable<JsonProperty> Props(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new TemplateException(at + ": not an object");
        return e.EnumerateObject();
    }

    // ---- scalar readers: strict, a wrong kind of value names where it is ----

    internal static bool Bool(JsonElement e, string at) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new TemplateException(at + ": expected true or false"),
    };

    /// <summary>
    /// JSON null comes back as null, and the caller decides whether that is allowed. GetString
    /// throws for text that cannot be decoded, which becomes an error with its place.
    /// </summary>
    internal static string Str(JsonElement e, string at)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.String) throw new TemplateException(at + ": expected a text");
        try { return e.GetString(); }
        catch (InvalidOperationException ex) { throw new TemplateException(at + ": not a valid text", ex); }
    }

    /// <summary>
    /// Answers the number boxed in exactly the type of the shape, so callers must unbox to that
    /// same type and reflection can store it unchanged. Nothing is rounded or cut to fit: 300 as a
    /// Byte, 1.5 as an Int32 and 1e40 as a Single each give null in the switch.
    /// </summary>
    internal static object Scalar(JsonElement e, ValueShape shape, string at)
    {
        if (e.ValueKind != JsonValueKind.Number) throw new TemplateException(at + ": expected a number");
        object v = shape switch
        {
            ValueShape.Int32 => e.TryGetInt32(out var i) ? i : null,
            ValueShape.Int64 => e.TryGetInt64(out var l) ? l : null,
            ValueShape.UInt32 => e.TryGetUInt32(out var u) ? u : null,
            ValueShape.UInt64 => e.TryGetUInt64(out var ul) ? ul : null,
            ValueShape.Int16 => e.TryGetInt16(out var s) ? s : null,
            ValueShape.UInt16 => e.TryGetUInt16(out var us) ? us : null,
            ValueShape.Byte => e.TryGetByte(out var b) ? b : null,
            ValueShape.SByte => e.TryGetSByte(out var sb) ? sb : null,
            ValueShape.Single => e.TryGetSingle(out var f) && float.IsFinite(f) ? f : null,
            ValueShape.Double => e.TryGetDouble(out var d) && double.IsFinite(d) ? d : null,
            _ => null,
        };
        // Null stands for every misfit above, and also for a shape that is not a number.
        return v ?? throw new TemplateException(at + ": " + e.GetRawText() + " does not fit a " + shape);
    }

    /// <summary>
    /// Wants exactly n finite numbers and hands them to make as an array of that length, so its
    /// indexing cannot run past the end. The result is boxed, hence the casts at the callers.
    /// </summary>
    internal static object Numbers(JsonElement e, int n, string at, Func<float[], object> make)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n) throw new TemplateException(at + ": expected " + n + " numbers");
        var v = new float[n];
        for (int i = 0; i < n; i++) v[i] = (float)Scalar(e[i], ValueShape.Single, at);
        return make(v);
    }

    static object EnumValue(JsonElement e, Type type, string at)
    {
        if (e.ValueKind != JsonValueKind.String) throw new TemplateException(at + ": expected a name of " + type.Name);
        var text = Str(e, at);
        // Enum.TryParse also accepts a number as text, such as "7", even if no member has that
        // value, so text starting with a digit or a minus sign is refused first. Case must match,
        // and names joined by commas are combined.
        if (string.IsNullOrWhiteSpace(text) || char.IsDigit(text.TrimStart()[0]) || text.TrimStart()[0] == '-' || !Enum.TryParse(type, text, false, out var value))
            throw new TemplateException(at + ": '" + text + "' is not a " + type.Name);
        return value;
    }
}

/// <summary>
/// Templates and scenes as JSON: written from live objects or templates, read back as templates
/// (instantiated like any other) or, for scenes, as live objects. See <see cref="TemplateWriter"/>
/// for the layout.
/// </summary>
public static class TemplateJson
{
    /// <summary>
    /// TemplateDocument.Parse accepts this number alone, so raising it makes documents written
    /// before unreadable.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>One object tree as a template document.</summary>
    public static byte[] Write(SceneObject root, TemplateWriteOptions options = null)
        => TemplateWriter.Write(new[] { root }, null, options);

    /// <summary>Several roots and the world settings as a scene document.</summary>
    public static byte[] WriteScene(IReadOnlyList<SceneObject> roots, SceneSettings settings, TemplateWriteOptions options = null)
        => TemplateWriter.Write(roots, settings ?? SceneSettings.Capture(), options);

    /// <summary>Reads a Material asset; textures it names by "$asset" come from <paramref name="texture"/>. Throws <see cref="TemplateException"/>.</summary>
    public static Material ReadMaterial(ReadOnlyMemory<byte> json, Func<string, Texture2D> texture = null)
    {
        try
        {
            // A material is shallow, so far less nesting is allowed here than in a template.
            using var doc = System.Text.Json.JsonDocument.Parse(json, new System.Text.Json.JsonDocumentOptions { MaxDepth = 16 });
            // Only "$asset" references work here, since there is no document with tables. With no
            // texture function given, any texture that is not null is reported as not found.
            return TemplateBuilder.ReadMaterial(doc.RootElement, "material", (e, at) =>
                e.ValueKind == System.Text.Json.JsonValueKind.Object && e.TryGetProperty("$asset", out var n) && texture?.Invoke(n.GetString()) is { } t
                    ? t : throw new TemplateException(at + ": texture not found"));
        }
        catch (System.Text.Json.JsonException e) { throw new TemplateException("not valid JSON: " + e.Message, e); }
    }

    /// <summary>A material as a bundle's Material asset (see <see cref="AssetBundle"/>).</summary>
    public static byte[] WriteMaterial(Material material, TemplateWriteOptions options = null) => TemplateWriter.WriteMaterial(material, options);

    /// <summary>Reads a scene document into templates (its roots) and its settings; throws <see cref="TemplateException"/>.</summary>
    public static List<SceneObject> ReadScene(ReadOnlyMemory<byte> json, out SceneSettings settings, TemplateReadContext context = null)
    {
        // Disposing on return is possible because the finished objects keep no JSON elements.
        using var doc = TemplateDocument.Parse(json);
        // Read before any object is made, so bad settings fail with nothing to discard.
        settings = doc.Settings;
        var builder = new TemplateBuilder(doc, context, asTemplate: true);
        try
        {
            builder.RunToEnd();
            // The mark is set only after the whole build succeeded; RootKeep has an entry for each
            // root by then.
            for (int i = 0; i < builder.Roots.Count; i++)
                if (builder.RootKeep[i]) builder.Roots[i].KeepMark = true;
            return builder.Roots;
        }
        catch
        {
            // Removes the half-built templates from the world before the error goes on to the
            // caller, who gets no list to clean up.
            builder.Discard();
            throw;
        }
    }

    /// <summary>Reads a template document into a template (never live); throws <see cref="TemplateException"/>.</summary>
    public static SceneObject Read(ReadOnlyMemory<byte> json, TemplateReadContext context = null)
    {
        using var doc = TemplateDocument.Parse(json);
        var builder = new TemplateBuilder(doc, context, asTemplate: true);
        try
        {
            builder.RunToEnd();
            // Tested after building but inside the try, so that the surplus roots of a scene
            // document are discarded too.
            if (builder.Roots.Count != 1) throw new TemplateException("a template has exactly one root object, this one has " + builder.Roots.Count);
            return builder.Roots[0];
        }
        catch
        {
            builder.Discard();
            throw;
        }
    }
}
