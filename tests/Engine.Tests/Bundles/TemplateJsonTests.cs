/*
 * Checks that TemplateJson writes a template tree and reads it back without loss, and that it
 * refuses documents that do not fit. BuildTemplate makes a tree with components, shared assets and
 * references between its objects, which the first two tests write, read and instantiate. The last
 * test goes through BadDocuments, whose rows are put together from Doc, Obj and E so that a small
 * piece of JSON carries the mistake. Everything is the component whose fields most of those rows
 * aim at.
 */
using System.Numerics;
using System.Text;
using Engine;

namespace Engine.Tests;

public class TemplateJsonTests : EngineTest
{
    /// <summary>
    /// Documents give the value by name: BadDocuments expects both the unknown name "Angry" and the
    /// number 7 to be refused.
    /// </summary>
    public enum Mood { Calm, Busy, Loud }

    public struct Span2 { public float Min, Max; }

    public sealed class Entry
    {
        public int value;
        public Color color;
        public string label;
    }

    /// <summary>A component with a field of every shape templates hold.</summary>
    public sealed class Everything : Component
    {
        /// <summary>
        /// The starting values here differ from those BuildTemplate assigns, so a field that is
        /// lost on the way shows up as a wrong value in the round trip.
        /// </summary>
        public int count = 1;
        public long big;
        public float ratio;
        public double precise;
        public bool flag;
        public string text = "";
        public Mood mood;
        public RigidbodyConstraints frozen;
        public Vector2 v2;
        public Vector3 v3;
        public Quaternion q = Quaternion.Identity;
        public Color tint;
        public Color32 tint32;
        public float? maybe;
        public int[] numbers = Array.Empty<int>();
        public List<Entry> entries = new();
        public Span2 span;
        /// <summary>
        /// This field and the next two point at parts of the same tree, so a copy must point at its
        /// own parts and not at those of the source.
        /// </summary>
        public SceneObject child;
        public SceneNode childNode;
        public MeshRenderer childRenderer;
        public List<SceneObject> many = new();
        public Mesh mesh;
        /// <summary>
        /// BuildTemplate leaves this null, and the round-trip test expects no report about it.
        /// </summary>
        public Action notSaved;
        /// <summary>
        /// Filled by BuildTemplate so that the writer has something to leave out; it must then be
        /// named in options.Skipped.
        /// </summary>
        public Dictionary<string, int> cannotBeSaved;
    }

    /// <summary>
    /// Builds the tree in template mode, which the finally block ends even if a step throws. The
    /// order of creation matters to the callers: "child" is child 0 of the root and "other" is
    /// child 1.
    /// </summary>
    static SceneObject BuildTemplate()
    {
        World.BeginTemplate();
        try
        {
            var root = new SceneObject("root") { Layer = 3, Tag = "Player" };
            root.Node.LocalPosition = new Vector3(1, 2, 3);
            root.Node.LocalScale = new Vector3(2, 2, 2);
            var child = new SceneObject("child", root.Node);
            child.Node.LocalEulerAngles = new Vector3(0, 0, 30);
            var other = new SceneObject("other", root.Node);
            other.SetActive(false);
            // One mesh and one material serve both renderers, and e.mesh uses the same mesh, so
            // the test can check that sharing survives as well as content.
            var mesh = Mesh.CreateSphere(0.5f, 4, 6);
            var shared = new Material("Lit") { Name = "shared", Transparent = true, RenderQueue = 3000 };
            shared.SetColor("_Color", new Color(0.2f, 0.4f, 0.6f, 0.8f));
            shared.SetFloat("_CurveParaA", 0.3f);
            foreach (var o in new[] { child, other })
            {
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.SharedMaterial = shared;
            }
            var body = root.AddComponent<RigidBody>();
            body.Mass = 2.5f;
            body.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX;
            var sphere = root.AddComponent<SphereCollider>();
            sphere.Radius = 0.7f;
            sphere.Material = new PhysicsMaterial(0.3f, 0.6f);
            // Switched off so that the test can tell a saved Enabled flag from a component that is
            // simply on.
            sphere.Enabled = false;
            var ps = other.AddComponent<ParticleSystem>();
            ps.Bursts.Add(new ParticleBurst(0.1f, 12));
            ps.StartColorMax = new Color(1, 0, 0, 1);
            ps.StartSize = new MinMax(0.2f, 0.4f);
            var e = root.AddComponent<Everything>();
            // These values break easily: long.MaxValue would become 9223372036854775808 if it
            // passed through a double, 0.1f and 1.0 / 3.0 need enough digits to return exactly,
            // and the text needs escaped quotes and UTF-8.
            e.count = -7; e.big = long.MaxValue; e.ratio = 0.1f; e.precise = 1.0 / 3.0; e.flag = true; e.text = "ünï \"q\"";
            e.mood = Mood.Loud; e.frozen = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
            e.v2 = new Vector2(1, -1); e.v3 = new Vector3(4, 5, 6); e.q = Quaternion.CreateFromYawPitchRoll(0.1f, 0.2f, 0.3f);
            e.tint = new Color(0.1f, 0.2f, 0.3f, 0.4f); e.tint32 = new Color32(1, 2, 3, 4); e.maybe = 2.5f;
            e.numbers = new[] { 3, 1, 4 };
            e.entries.Add(new Entry { value = 8, color = Color.White, label = "eight" });
            // A null element must keep its place in the list and not be dropped or turned into an
            // empty Entry.
            e.entries.Add(null);
            e.span = new Span2 { Min = 1, Max = 2 };
            e.child = child; e.childNode = other.Node; e.childRenderer = child.GetComponent<MeshRenderer>();
            // The list refers back to the root that owns the component, so it has to be saved as
            // references; writing the objects in place would never end.
            e.many.Add(other); e.many.Add(root);
            e.mesh = mesh;
            e.cannotBeSaved = new Dictionary<string, int> { ["a"] = 1 };
            return root;
        }
        finally { World.EndTemplate(); }
    }

    [Fact]
    public void ATreeReadBackWritesTheSameDocumentAndKeepsEveryValue()
    {
        var options = new TemplateWriteOptions();
        var original = BuildTemplate();
        // Writing also fills options.Skipped, which the next assertion reads.
        var json = TemplateJson.Write(original, options);
        // Only the members templates cannot hold are left out, and they are reported.
        Assert.Equal(new[] { "root: Everything.cannotBeSaved (type Dictionary`2 is not saved)" }, options.Skipped);

        var copy = TemplateJson.Read(json);
        Assert.True(copy.IsTemplate);
        // Equal text shows that reading lost nothing that was written, but not that everything was
        // written; the checks on a live instance below cover that.
        Assert.Equal(Encoding.UTF8.GetString(json), Encoding.UTF8.GetString(TemplateJson.Write(copy)));

        // From here on the checks look at an instance of the copy, so reading and instantiating
        // must both carry each value and reference over.
        var live = SceneObject.Instantiate(copy);
        var e = live.GetComponent<Everything>();
        Assert.Equal((3, "Player", new Vector3(1, 2, 3)), (live.Layer, live.Tag, live.Node.LocalPosition));
        Assert.Equal((-7, long.MaxValue, 0.1f, 1.0 / 3.0, true, "ünï \"q\""), (e.count, e.big, e.ratio, e.precise, e.flag, e.text));
        Assert.Equal((Mood.Loud, RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY), (e.mood, e.frozen));
        Assert.Equal(Quaternion.CreateFromYawPitchRoll(0.1f, 0.2f, 0.3f), e.q);
        Assert.Equal((new Color32(1, 2, 3, 4), 2.5f), (e.tint32, e.maybe));
        Assert.Equal(new[] { 3, 1, 4 }, e.numbers);
        Assert.Equal(("eight", 8), (e.entries[0].label, e.entries[0].value));
        Assert.Null(e.entries[1]);
        Assert.Equal(2f, e.span.Max);
        // References inside the tree land on the copies.
        var child = live.Node.GetChild(0).Object;
        var other = live.Node.GetChild(1).Object;
        Assert.Same(child, e.child);
        Assert.Same(other.Node, e.childNode);
        Assert.Same(child.GetComponent<MeshRenderer>(), e.childRenderer);
        // Order counts: other was added first and the root second, and the root entry must now be
        // the live copy itself.
        Assert.Equal(new[] { other, live }, e.many);
        // One mesh and one material shared, as in the original.
        Assert.Same(e.mesh, child.GetComponent<MeshRenderer>().Mesh);
        Assert.Same(child.GetComponent<MeshRenderer>().SharedMaterial, other.GetComponent<MeshRenderer>().SharedMaterial);
        var m = child.GetComponent<MeshRenderer>().SharedMaterial;
        Assert.Equal((true, 3000, 0.3f), (m.Transparent, m.RenderQueue, m.GetFloat("_CurveParaA")));
        Assert.False(other.ActiveSelf);
        Assert.Equal(2.5f, live.GetComponent<RigidBody>().Mass);
        var sphere = live.GetComponent<SphereCollider>();
        Assert.Equal((0.7f, false, 0.6f), (sphere.Radius, sphere.Enabled, sphere.Material.Bounciness));
        var ps = other.GetComponent<ParticleSystem>();
        Assert.Equal(12, ps.Bursts[0].Count);
        Assert.Equal(new Color(1, 0, 0, 1), ps.StartColorMax);
    }

    /// <summary>
    /// Changes an instance before writing it. The expected 99 and (-5, 0, 0) differ from the
    /// template's -7 and (1, 2, 3), so a writer that went back to the source template would fail.
    /// </summary>
    [Fact]
    public void ALiveObjectIsWrittenAsItIsNow()
    {
        var live = SceneObject.Instantiate(BuildTemplate());
        live.GetComponent<Everything>().count = 99;
        live.Node.LocalPosition = new Vector3(-5, 0, 0);
        var copy = SceneObject.Instantiate(TemplateJson.Read(TemplateJson.Write(live)));
        Assert.Equal(99, copy.GetComponent<Everything>().count);
        Assert.Equal(new Vector3(-5, 0, 0), copy.Node.LocalPosition);
    }

    /// <summary>
    /// Wraps one root in a document whose mesh list has a single entry. Index 0 therefore reaches
    /// an entry that cannot be read as a mesh, while index 5 finds none.
    /// </summary>
    static string Doc(string rootObject) => "{\"format\":1,\"meshes\":[\"AAAA\"],\"roots\":[" + rootObject + "]}";
    /// <summary>
    /// Gives the object the name "r", which is why the row for a missing name writes its own
    /// object.
    /// </summary>
    static string Obj(string components, string children = "") =>
        "{\"name\":\"r\",\"components\":[" + components + "],\"children\":[" + children + "]}";
    /// <summary>
    /// Stops inside the fields object, so each row adds its field and then closes two braces; a row
    /// whose value is itself an object ends in three.
    /// </summary>
    const string E = "{\"type\":\"Engine.Tests.TemplateJsonTests+Everything\",\"fields\":{";

    /// <summary>
    /// Many rows are well-formed JSON that fails only against the target: 1e40 and 1.5 are numbers
    /// but not ints, 300 does not fit a byte, and System.IO.File exists but is no component, so it
    /// gets the same answer as a missing type. The path "0#0" reaches the Everything component
    /// itself, which cannot fill a MeshRenderer field. In the nesting row the brackets of the 200
    /// objects balance, so it is the depth that must be refused.
    /// </summary>
    public static TheoryData<string, string, string> BadDocuments => new()
    {
        // case, document, text the error must hold
        { "not json", "{\"format\":1,", "not valid JSON" },
        { "other format", "{\"format\":2,\"roots\":[]}", "format" },
        { "unknown component", Doc(Obj("{\"type\":\"Game.Cheat\"}")), "unknown component type 'Game.Cheat'" },
        { "not a component", Doc(Obj("{\"type\":\"System.IO.File\"}")), "unknown component type 'System.IO.File'" },
        { "unknown field", Doc(Obj(E + "\"nope\":1}}")), "Everything.nope: no such saved member" },
        { "text for a number", Doc(Obj(E + "\"ratio\":\"fast\"}}")), "Everything.ratio: expected a number" },
        { "number too big for int", Doc(Obj(E + "\"count\":1e40}}")), "Everything.count" },
        { "fraction for int", Doc(Obj(E + "\"count\":1.5}}")), "Everything.count" },
        { "short vector", Doc(Obj(E + "\"v3\":[1,2]}}")), "Everything.v3: expected 3 numbers" },
        { "unknown enum name", Doc(Obj(E + "\"mood\":\"Angry\"}}")), "Everything.mood: 'Angry'" },
        { "enum as number", Doc(Obj(E + "\"mood\":7}}")), "Everything.mood" },
        { "colour byte out of range", Doc(Obj(E + "\"tint32\":[1,2,3,300]}}")), "Everything.tint32" },
        { "reference to nothing", Doc(Obj(E + "\"child\":{\"$object\":\"0/9\"}}}")), "no object at path '0/9'" },
        { "reference of the wrong kind", Doc(Obj(E + "\"childRenderer\":{\"$component\":\"0#0\"}}}")), "is a Everything, not a MeshRenderer" },
        { "damaged mesh", Doc(Obj(E + "\"mesh\":{\"$mesh\":0}}}")), "mesh 0" },
        { "missing mesh entry", Doc(Obj(E + "\"mesh\":{\"$mesh\":5}}}")), "no entry 5" },
        { "missing resource", Doc(Obj("{\"type\":\"Engine.TextMesh\",\"fields\":{\"Font\":{\"$res\":\"Fonts/none\"}}}")), "resource 'Fonts/none' not found" },
        { "asset of an unloaded bundle", Doc(Obj(E + "\"mesh\":{\"$asset\":\"x\",\"bundle\":\"ms_x\"}}}")), "bundle 'ms_x' of asset 'x' is not loaded" },
        { "object without a name", Doc("{\"components\":[]}"), "has no name" },
        { "two roots", "{\"format\":1,\"roots\":[" + Obj("") + "," + Obj("") + "]}", "exactly one root" },
        { "deep nesting", Doc(string.Concat(Enumerable.Repeat("{\"name\":\"n\",\"children\":[", 200)) + string.Concat(Enumerable.Repeat("]}", 200))), "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void ADocumentThatDoesNotFitIsRefusedSayingWhere(string name, string json, string expected)
    {
        // Assert.Throws takes this exact type only, so an exception from the JSON parser or from a
        // conversion that slips through unwrapped fails the row.
        var ex = Assert.Throws<TemplateException>(() => TemplateJson.Read(Encoding.UTF8.GetBytes(json)));
        Assert.Contains(expected, ex.Message);
        // The name serves to label the row in the test results; this line merely uses the
        // parameter.
        Assert.True(name.Length > 0);
        // Nothing half built is left among the templates or the live objects.
        Assert.Equal(0, World.RootCount);
    }
}
