using System.Numerics;
using Engine;

namespace MergeBox;

/// <summary>
/// Rubber wobble of a ball's mesh: every vertex hangs on a damped spring whose end lags behind the
/// moving object; the displacement is weighted from the top of the mesh (full) to the bottom (none).
/// Springs sleep once settled and the component sleeps when all do; a sleeping ball draws the shared
/// source mesh, a wobbling one its own copy. Mesh copies and arrays are recycled per source mesh, since
/// balls come and go with every drop and merge.
/// </summary>
public class RubberEffect : Component
{
    public enum RubberType { Custom = 0, RubberDuck = 1, HardRubber = 2, Jelly = 3, SoftLatex = 4 }

    public RubberType m_Presets = RubberType.Custom;
    public static readonly Dictionary<Mesh, List<CacheDestoryObject>> destoryCaches = new(ReferenceEqualityComparer.Instance);
    public bool disableEffect;
    public float effectIntensity = 1f;
    public float m_Damping = 0.7f;
    public float m_Mass = 1f;
    public float m_Stiffness = 0.2f;
    internal Mesh workingMesh;
    internal Mesh originalMesh;
    internal VertexRubber[] vr;
    internal Vector3[] workingMeshVexs;
    internal Vector3[] originalMeshVexs;
    internal MeshRenderer Renderer;
    public bool sleeping = true;
    internal Vector3 last_world_position;
    internal List<int> activeVertex;
    // Local bounds of the undeformed mesh, for the world bounding box of the renderer.
    Vector3 boundsMin, boundsMax;

    public sealed class CacheDestoryObject
    {
        public Mesh workingMesh;
        public Vector3[] workingMeshVexs;
        public Vector3[] originalMeshVexs;
        public VertexRubber[] vr;
        public List<int> activeVertex;
    }

    /// <summary>One spring per vertex; its end <see cref="pos"/> lives in world space.</summary>
    public struct VertexRubber
    {
        public const float STOP_LIMIT = 0.01f;

        public int indexId;
        public float mass;
        public float stiffness;
        public float damping;
        public float intensity;
        public Vector3 pos;
        public Vector3 target;
        public Vector3 originalPos;
        public Vector3 force;
        public Vector3 acc;
        public bool sleeping;
        public Vector3 vel;

        /// <summary>The spring starts at rest with its end on the vertex's world position.</summary>
        public void Init(Vector3 v_target, float m, float s, float d, bool isnew)
        {
            mass = m;
            stiffness = s;
            damping = d;
            intensity = 1f;
            vel = Vector3.Zero;
            sleeping = true;
            target = v_target;
            originalPos = v_target;
            pos = v_target;
        }

        public void update(Vector3 target, float deltaTime)
        {
            if (sleeping) return;
            this.target = target;
            var d = target - pos;
            if (d.Length() > 1f)
            {
                d = Vector3.Normalize(d);
                pos = target - d;
            }
            force = d * stiffness;
            // A massless spring has no inertia: its end follows the vertex at once.
            if (mass <= 0f)
            {
                acc = Vector3.Zero;
                vel = Vector3.Zero;
                pos = target;
                sleeping = true;
                return;
            }
            acc = force * deltaTime / mass;
            vel = (vel + acc) * damping;
            pos += vel;
            if ((vel + acc + force).Length() < STOP_LIMIT)
            {
                pos = target;
                sleeping = true;
            }
        }
    }

    protected override void Start()
    {
        disableEffect = false;
        checkPreset();
        Renderer = GetComponent<MeshRenderer>();
        originalMesh = Renderer?.Mesh;
        if (originalMesh == null) return;
        bool isNew;
        if (destoryCaches.TryGetValue(originalMesh, out var list) && list.Count > 0)
        {
            var c = list[^1];
            list.RemoveAt(list.Count - 1);
            workingMesh = c.workingMesh;
            originalMeshVexs = c.originalMeshVexs;
            workingMeshVexs = c.workingMeshVexs;
            Array.Copy(originalMeshVexs, workingMeshVexs, originalMeshVexs.Length);
            activeVertex = c.activeVertex;
            vr = c.vr;
            isNew = false;
        }
        else
        {
            workingMesh = originalMesh.Clone();
            workingMesh.IsDynamic = true;
            originalMeshVexs = (Vector3[])originalMesh.Vertices.Clone();
            workingMeshVexs = workingMesh.Vertices;
            int n = originalMeshVexs.Length;
            activeVertex = new List<int>(n);
            for (int i = 0; i < n; i++) activeVertex.Add(i);
            vr = new VertexRubber[n];
            isNew = true;
        }
        (boundsMin, boundsMax) = originalMesh.Bounds();
        Renderer.Mesh = sleeping ? originalMesh : workingMesh;
        var toWorld = Node.LocalToWorld;
        for (int k = 0; k < activeVertex.Count; k++)
        {
            int index = activeVertex[k];
            vr[k].indexId = index;
            vr[k].Init(Vector3.Transform(originalMeshVexs[index], toWorld), m_Mass, m_Stiffness, m_Damping, isNew);
        }
        if (!isNew) updateMesh(100f);
    }

    public void checkPreset()
    {
        switch (m_Presets)
        {
            case RubberType.RubberDuck: effectIntensity = 1f; m_Damping = 0.85f; m_Mass = 2f; m_Stiffness = 0.5f; break;
            case RubberType.HardRubber: effectIntensity = 0.5f; m_Damping = 0.9f; m_Mass = 8f; m_Stiffness = 0.5f; break;
            case RubberType.Jelly: effectIntensity = 1f; m_Damping = 0.95f; m_Mass = 1f; m_Stiffness = 0.45f; break;
            case RubberType.SoftLatex: effectIntensity = 1f; m_Damping = 0.25f; m_Mass = 0.9f; m_Stiffness = 0.1f; break;
        }
        m_Mass = MathF.Max(m_Mass, 0f);
        m_Stiffness = MathF.Max(m_Stiffness, 0f);
        effectIntensity = Math.Clamp(effectIntensity, 0f, 100f);
    }

    /// <summary>Wakes every spring and the component (a contact began).</summary>
    public void WakeUp()
    {
        // In a frame that is not drawn a woken ball would only rest again at its LateUpdate (see Rest):
        // one already at rest stays so, without waking its springs to put them back to sleep.
        if (vr == null || (sleeping && GameLoop.InFrame && !GameLoop.FrameIsDrawn)) return;
        for (int i = 0; i < vr.Length; i++) vr[i].sleeping = false;
        sleeping = false;
        if (Renderer != null) Renderer.Mesh = workingMesh;
    }

    protected override void LateUpdate()
    {
        if (disableEffect || sleeping || vr == null) return;
        if (GameLoop.FrameIsDrawn) updateMesh(Time.DeltaTime);
        else Rest();
    }

    // The wobble is only ever seen: no collider, rule or save reads the mesh. With no frame to draw
    // (the headless host) the springs would cost time for nothing, so the ball takes its rest shape at
    // once and wobbles again from its next contact in a drawn frame.
    void Rest()
    {
        for (int i = 0; i < vr.Length; i++) vr[i].sleeping = true;
        sleeping = true;
        last_world_position = Node.Position;
        Renderer.Mesh = originalMesh;
    }

    public void updateMesh(float timeDelta)
    {
        if (vr == null) return;
        Array.Copy(originalMeshVexs, workingMeshVexs, originalMeshVexs.Length);
        int asleep = 0;
        var toWorld = Node.LocalToWorld;
        Matrix4x4.Invert(toWorld, out var toLocal);
        WorldTopAndHeight(toWorld, out float top, out float height);
        float step = MathF.Min(timeDelta * 20f, 4f);
        for (int i = 0; i < vr.Length; i++)
        {
            ref var r = ref vr[i];
            if (r.sleeping) { asleep++; continue; }
            var local = workingMeshVexs[r.indexId];
            var w = Vector3.Transform(local, toWorld);
            r.mass = m_Mass;
            r.stiffness = m_Stiffness;
            r.damping = m_Damping;
            r.intensity = height > 0f ? (1f - (top - w.Y) / height) * effectIntensity : 0f;
            r.update(w, step);
            var end = Vector3.Transform(r.pos, toLocal);
            workingMeshVexs[r.indexId] = Vector3.Lerp(local, end, Math.Clamp(r.intensity, 0f, 1f));
        }
        workingMesh.Vertices = workingMeshVexs;
        workingMesh.MarkChanged();
        var at = Node.Position;
        if (Vector3.Distance(at, last_world_position) < 0.3f && asleep == vr.Length)
        {
            // At rest the wobble is gone: draw the shared mesh, so resting balls batch together.
            sleeping = true;
            Renderer.Mesh = originalMesh;
        }
        else last_world_position = at;
    }

    // The world bounding box of the undeformed mesh: its top and its height.
    void WorldTopAndHeight(Matrix4x4 toWorld, out float top, out float height)
    {
        float minY = float.MaxValue, maxY = float.MinValue;
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? boundsMin.X : boundsMax.X,
                                     (c & 2) == 0 ? boundsMin.Y : boundsMax.Y,
                                     (c & 4) == 0 ? boundsMin.Z : boundsMax.Z);
            float y = Vector3.Transform(corner, toWorld).Y;
            if (y < minY) minY = y;
            if (y > maxY) maxY = y;
        }
        top = maxY;
        height = maxY - minY;
    }

    protected override void OnDestroy()
    {
        if (originalMesh == null) return;
        if (!destoryCaches.TryGetValue(originalMesh, out var list)) destoryCaches[originalMesh] = list = new List<CacheDestoryObject>();
        list.Add(new CacheDestoryObject
        {
            workingMesh = workingMesh,
            workingMeshVexs = workingMeshVexs,
            vr = vr,
            activeVertex = activeVertex,
            originalMeshVexs = originalMeshVexs,
        });
    }
}
