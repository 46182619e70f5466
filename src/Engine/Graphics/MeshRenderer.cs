using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a <see cref="Mesh"/> with a <see cref="Engine.Material"/> at its node. <see cref="SharedMaterial"/>
/// may be shared by many renderers; reading <see cref="Material"/> gives this renderer its own copy
/// (made once) so that property changes touch only it. Vertex changes of the mesh (its Version)
/// reach the GPU on the next draw.
/// </summary>
public sealed class MeshRenderer : Component
{
    internal static readonly List<MeshRenderer> Active = new();

    public Mesh Mesh;
    Material sharedMaterial;
    bool ownMaterial;
    Bounds localBounds;
    Mesh boundsMesh;
    int boundsVersion = -1;

    /// <summary>Renderers draw no shadows (kept for content that sets it).</summary>
    public bool CastShadows;

    /// <summary>
    /// Scenery that seldom changes (a room's walls, a backdrop). A camera that draws to the window
    /// keeps a picture of its solid static meshes and copies it in instead of drawing them again, for
    /// as long as they, the camera and the window stay as they were; any change is drawn afresh. Only
    /// a hint: a static mesh may still move or change, at the cost of redrawing.
    /// </summary>
    public bool Static;

    public Material SharedMaterial
    {
        get => sharedMaterial;
        set { sharedMaterial = value; ownMaterial = false; }
    }

    /// <summary>This renderer's own material (a copy of the shared one, made on first use).</summary>
    [NotSaved]
    public Material Material
    {
        get
        {
            if (!ownMaterial)
            {
                sharedMaterial = sharedMaterial != null ? new Material(sharedMaterial) : new Material("Lit");
                ownMaterial = true;
            }
            return sharedMaterial;
        }
        set { sharedMaterial = value; ownMaterial = value != null; }
    }

    /// <summary>The mesh's box in local space (recomputed when the mesh changes).</summary>
    public Bounds LocalBounds
    {
        get
        {
            if (Mesh == null) return default;
            if (!ReferenceEquals(boundsMesh, Mesh) || boundsVersion != Mesh.Version)
            {
                var (min, max) = Mesh.Bounds();
                localBounds = Bounds.FromMinMax(min, max);
                boundsMesh = Mesh;
                boundsVersion = Mesh.Version;
            }
            return localBounds;
        }
    }

    /// <summary>The world-space box around the mesh.</summary>
    public Bounds Bounds => Bounds.Transform(LocalBounds, Node.LocalToWorld);

    protected override void OnEnable() { if (!Active.Contains(this)) Active.Add(this); }
    protected override void OnDisable() => Active.Remove(this);

    protected override void OnCloned(Component original)
    {
        // An own material stays own: clones must not share property changes.
        if (ownMaterial && sharedMaterial != null) sharedMaterial = new Material(sharedMaterial);
        boundsMesh = null;
        boundsVersion = -1;
    }

    internal static void Reset() => Active.Clear();
}
