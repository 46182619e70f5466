/*
 * Drives RubberEffect through frames of the test host and checks which mesh the renderer shows and
 * how far its vertices have moved. Make builds a ball and runs one frame so that Start has
 * happened; a test then moves the node, calls WakeUp and steps, since a move alone starts no
 * wobble. At rest the renderer holds the mesh it was given, and during a wobble it holds
 * workingMesh. Host.DrawsFrames decides whether a woken ball wobbles or goes straight back to
 * rest. Working meshes of destroyed balls wait in the static destoryCaches, keyed by their source
 * mesh.
 */
using System.Numerics;
using Engine;
using MergeBox;

namespace Game.Tests;

public class RubberEffectTests : GameTestBase
{
    /// <summary>
    /// Tests that compare mesh references or use destoryCaches need one instance for several balls;
    /// the sphere Make creates by default is a new key each time.
    /// </summary>
    static readonly Mesh SharedMesh = Mesh.CreateSphere(0.5f, 8, 12);

    // The wobble runs only in frames that are drawn, as in the window.
    public RubberEffectTests() => Host.DrawsFrames = true;

    (SceneObject Obj, RubberEffect Rubber, MeshRenderer Renderer) Make(RubberEffect.RubberType preset = RubberEffect.RubberType.RubberDuck, Mesh mesh = null)
    {
        var obj = new SceneObject("model");
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? Mesh.CreateSphere(0.5f, 8, 12);
        var rubber = obj.AddComponent<RubberEffect>();
        // Set before the first step, so the value is in place when Start runs.
        rubber.m_Presets = preset;
        Host.Step(); // Start
        return (obj, rubber, r);
    }

    static (int Top, int Bottom) Extremes(Vector3[] v)
    {
        // Both indices start at vertex 0 and the comparisons are strict, so the first of several
        // equally high vertices wins. The array must not be empty, or the returned zeros would
        // point at nothing.
        int top = 0, bottom = 0;
        for (int i = 1; i < v.Length; i++)
        {
            if (v[i].Y > v[top].Y) top = i;
            if (v[i].Y < v[bottom].Y) bottom = i;
        }
        return (top, bottom);
    }

    [Fact]
    public void AWokenMeshSwaysAtTheTopNotAtTheBottomThenSleeps()
    {
        var (obj, rubber, renderer) = Make();
        // Cloned so that the later comparisons keep the rest positions whatever the effect does
        // with its own array.
        var original = (Vector3[])rubber.originalMeshVexs.Clone();
        var (top, bottom) = Extremes(original);
        // The ball falls a little, then hits something.
        obj.Node.Position = new Vector3(0, -0.6f, 0);
        rubber.WakeUp();
        Host.Step();
        var v = renderer.Mesh.Vertices;
        // Vertices are relative to the node. It fell 0.6, so a top vertex that stayed put in the
        // world would stand 0.6 higher in the mesh; the test asks for more than 0.2 of that.
        Assert.True(v[top].Y - original[top].Y > 0.2f, "the top lags behind the fall");
        // Exact equality, with no tolerance: the lowest vertex must move rigidly with the node.
        Assert.Equal(original[bottom], v[bottom]);
        Assert.True(Host.RunUntil(() => rubber.sleeping, 600));
        for (int i = 0; i < original.Length; i++) Assert.True(Vector3.Distance(original[i], renderer.Mesh.Vertices[i]) < 0.02f);
        // Read only after the effect sleeps, so any later write to the mesh would show as a
        // changed version.
        int version = renderer.Mesh.Version;
        Host.RunFrames(5);
        Assert.Equal(version, renderer.Mesh.Version); // asleep: the mesh is left alone
    }

    [Fact]
    public void ARestingBallDrawsTheSharedMeshAndAWobblingOneItsOwnCopy()
    {
        var (obj, rubber, renderer) = Make(mesh: SharedMesh);
        Assert.Same(SharedMesh, renderer.Mesh);
        obj.Node.Position = new Vector3(0, -0.6f, 0);
        rubber.WakeUp();
        Host.Step();
        Assert.Same(rubber.workingMesh, renderer.Mesh);
        Assert.NotSame(SharedMesh, renderer.Mesh);
        Assert.True(Host.RunUntil(() => rubber.sleeping, 600));
        Assert.Same(SharedMesh, renderer.Mesh);
        // The shared mesh itself never moves.
        Assert.Equal(rubber.originalMeshVexs, SharedMesh.Vertices);
    }

    [Fact]
    public void ABallThatIsNeverTouchedNeverChangesItsMesh()
    {
        var (obj, rubber, renderer) = Make();
        int version = renderer.Mesh.Version;
        // The node jumps far but WakeUp is not called, which is what keeps the effect asleep.
        obj.Node.Position = new Vector3(3, -5, 0);
        Host.RunFrames(10);
        Assert.Equal(version, renderer.Mesh.Version);
    }

    [Fact]
    public void ADestroyedBallHandsItsMeshToTheNextBallOfTheSameMesh()
    {
        // The cache is static, so a ball of another test may have left an entry for SharedMesh;
        // with it, the single entry expected below could become two.
        RubberEffect.destoryCaches.Remove(SharedMesh);
        var (first, rubber, renderer) = Make(mesh: SharedMesh);
        var working = rubber.workingMesh;
        SceneObject.Destroy(first);
        // The destruction takes effect in this step, and only then does the working mesh reach the
        // cache.
        Host.Step();
        Assert.Single(RubberEffect.destoryCaches[SharedMesh]);
        var (_, second, renderer2) = Make(mesh: SharedMesh);
        Assert.Same(working, second.workingMesh);
        // Taking the mesh empties the list but leaves its key in the table, so the lookup still
        // succeeds.
        Assert.Empty(RubberEffect.destoryCaches[SharedMesh]);
        Assert.Equal(rubber.vr, second.vr);
    }

    /// <summary>
    /// Mass -1 becomes 0 and intensity 150 becomes 100, while 0.5 is in range and stays. Stiffness
    /// is negated in the body, so the second row sets -0.2 and expects 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 150f, 0f, 0f, 100f)]
    [InlineData(0f, 0.5f, 0.2f, 0f, 0.5f)]
    public void CustomValuesAreClamped(float mass, float intensity, float stiffness, float expectMass, float expectIntensity)
    {
        var obj = new SceneObject("model");
        obj.AddComponent<MeshRenderer>().Mesh = Mesh.CreateSphere(0.5f, 6, 8);
        var rubber = obj.AddComponent<RubberEffect>();
        rubber.m_Mass = mass;
        rubber.effectIntensity = intensity;
        rubber.m_Stiffness = -stiffness;
        // Called directly, with no frame run, so the clamping is tested apart from Start and the
        // wobble.
        rubber.checkPreset();
        Assert.Equal(expectMass, rubber.m_Mass);
        Assert.Equal(expectIntensity, rubber.effectIntensity);
        Assert.Equal(0f, rubber.m_Stiffness);
    }

    [Fact]
    public void AMasslessSpringFollowsItsVertexWithoutNaN()
    {
        var obj = new SceneObject("model");
        obj.AddComponent<MeshRenderer>().Mesh = Mesh.CreateSphere(0.5f, 6, 8);
        var rubber = obj.AddComponent<RubberEffect>();
        // Zero passes the clamp, so the spring code has to cope with it: a plain division by this
        // mass would give infinity or NaN.
        rubber.m_Mass = 0f;
        Host.Step();
        obj.Node.Position = new Vector3(0, -0.5f, 0);
        rubber.WakeUp();
        Host.RunFrames(3);
        // One NaN or infinite coordinate makes the whole sum non-finite, so a single check covers
        // all three.
        foreach (var v in obj.GetComponent<MeshRenderer>().Mesh.Vertices) Assert.True(float.IsFinite(v.X + v.Y + v.Z));
        Assert.True(rubber.sleeping || rubber.vr.All(r => r.sleeping));
    }

    [Fact]
    public void WithNoFrameDrawnAWokenBallRestsAtOnceAndWobblesAgainOnceFramesAreDrawn()
    {
        var (obj, rubber, renderer) = Make(mesh: SharedMesh);
        Host.DrawsFrames = false;
        obj.Node.Position = new Vector3(0, -0.6f, 0);
        rubber.WakeUp();
        // Taken after WakeUp and before the step, so it isolates what the undrawn frame itself
        // does to the working mesh.
        int version = rubber.workingMesh.Version;
        Host.Step();
        Assert.True(rubber.sleeping);
        Assert.All(rubber.vr, r => Assert.True(r.sleeping));
        Assert.Same(SharedMesh, renderer.Mesh);
        Assert.Equal(version, rubber.workingMesh.Version); // no mesh work at all
        // The effect has caught up with the moved node, so the distance travelled undrawn does not
        // feed a later wobble.
        Assert.Equal(obj.Node.Position, rubber.last_world_position);
        Assert.Equal(rubber.originalMeshVexs, SharedMesh.Vertices);

        // A wobble cut short when drawing stops rests the same way.
        Host.DrawsFrames = true;
        obj.Node.Position = new Vector3(0, -1.2f, 0);
        rubber.WakeUp();
        Host.Step();
        Assert.False(rubber.sleeping);
        Assert.Same(rubber.workingMesh, renderer.Mesh);
        Host.DrawsFrames = false;
        Host.Step();
        Assert.True(rubber.sleeping);
        Assert.Same(SharedMesh, renderer.Mesh);

        // Drawn again: the next contact wobbles as before.
        Host.DrawsFrames = true;
        // Another 0.6 below the last position, so this contact has the same fall as the first test
        // and can be held to the same 0.2 limit.
        obj.Node.Position = new Vector3(0, -1.8f, 0);
        rubber.WakeUp();
        Host.Step();
        Assert.False(rubber.sleeping);
        Assert.Same(rubber.workingMesh, renderer.Mesh);
        var (top, _) = Extremes(rubber.originalMeshVexs);
        Assert.True(renderer.Mesh.Vertices[top].Y - rubber.originalMeshVexs[top].Y > 0.2f, "the top lags behind the fall");
    }

    /// <summary>Wakes the rubber of its object from inside the frame, as a contact message does.</summary>
    sealed class Toucher : Component
    {
        public bool Touch;
        protected override void Update()
        {
            if (!Touch) return;
            // Cleared before waking, so one touch gives one WakeUp and not one per frame.
            Touch = false;
            GetComponent<RubberEffect>().WakeUp();
        }
    }

    [Fact]
    public void AContactInAFrameThatIsNotDrawnLeavesARestingBallAsleep()
    {
        var (obj, rubber, renderer) = Make(mesh: SharedMesh);
        var toucher = obj.AddComponent<Toucher>();
        Host.Step();
        Assert.True(rubber.sleeping);
        // Compared after the undrawn contact. A WakeUp made between frames moves
        // last_world_position to the new place, but one made inside an undrawn frame must leave
        // this old value.
        var rest = rubber.last_world_position;

        Host.DrawsFrames = false;
        obj.Node.Position = new Vector3(0, -0.6f, 0);
        toucher.Touch = true;
        Host.Step();
        Assert.True(rubber.sleeping);
        Assert.All(rubber.vr, r => Assert.True(r.sleeping));
        Assert.Same(SharedMesh, renderer.Mesh);
        Assert.Equal(rest, rubber.last_world_position); // not even woken to be put back

        // The same contact in a drawn frame wakes it and it wobbles.
        Host.DrawsFrames = true;
        obj.Node.Position = new Vector3(0, -1.2f, 0);
        toucher.Touch = true;
        Host.Step();
        Assert.False(rubber.sleeping);
        Assert.Same(rubber.workingMesh, renderer.Mesh);
    }
}
