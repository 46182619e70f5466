using System.Numerics;
using Engine;

namespace MergeBox;

/// <summary>
/// The soft sky behind the box: a screen-filling panel far behind the board that follows the main
/// camera (also through room changes) and shades the camera's background colour into a vertical
/// gradient, lighter at the top, with a faint glow behind the box. If the scene has no camera when
/// the backdrop starts, it adds the stage camera.
/// </summary>
public sealed class Backdrop : Component
{
    /// <summary>Distance of the panel in front of the camera (inside its far plane).</summary>
    public float Distance = 80f;
    /// <summary>Where the glow sits, as a share of the view from the bottom.</summary>
    public float GlowHeight = 0.45f;

    const int Columns = 12, Rows = 24;
    Mesh mesh;
    MeshRenderer meshRenderer;
    Color shadedFor = new(-1, -1, -1);

    // Stage camera used when the scene brings none: on -z looking at +z, one room in view.
    static readonly Vector3 StageCameraPosition = new(0f, 0f, -28f);
    const float StageCameraFov = 41.2f;

    protected override void Awake()
    {
        mesh = BuildPanel();
        meshRenderer = SceneObject.AddComponent<MeshRenderer>();
        meshRenderer.Mesh = mesh;
        meshRenderer.SharedMaterial = new Material("Unlit") { Name = "backdrop" };
        // It follows the camera, so it stands still whenever the camera does.
        meshRenderer.Static = true;
    }

    protected override void Start()
    {
        if (SceneObject.FindObjectOfType<Camera>(true) != null) return;
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Node.Position = StageCameraPosition;
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = StageCameraFov;
        cam.NearClipPlane = 1f;
        cam.FarClipPlane = 200f;
        cam.BackgroundColor = Color.FromColor32(GameContent.ClearColor);
    }

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var rot = cam.Node.Rotation;
        Node.Rotation = rot;
        Node.Position = cam.Node.Position + Vector3.Transform(Vector3.UnitZ, rot) * Distance;
        float h = cam.Orthographic ? cam.OrthographicSize * 2f : 2f * Distance * MathF.Tan(cam.FieldOfView * EulerMath.Deg2Rad / 2f);
        // A little larger than the view, so a camera shake never shows an edge.
        Node.LocalScale = new Vector3(h * cam.Aspect * 1.1f, h * 1.1f, 1f);
        if (cam.BackgroundColor != shadedFor) Shade(cam.BackgroundColor);
        FillBars(cam);
    }

    protected override void OnDestroy() => Screen.Background = null;

    /// <summary>
    /// The bars beside the letterboxed picture show the background the box stands in front of: the
    /// current room's (its first or its later colour), else the camera's.
    /// </summary>
    static void FillBars(Camera cam)
    {
        var board = Level3d.Instance;
        var room = board != null && board.rooms.Count > 0 ? board.rooms[0] : null;
        var c = room == null ? cam.BackgroundColor : room.isFirst ? BoardValues.BackgroundFirst : BoardValues.BackgroundOther;
        var c32 = c.ToColor32();
        var bars = new Color32(c32.R, c32.G, c32.B, 255);
        if (Screen.Background != bars) Screen.Background = bars;
    }

    /// <summary>A unit panel in the xy plane facing the camera, as a grid so colours can vary across it.</summary>
    static Mesh BuildPanel()
    {
        var verts = new Vector3[(Columns + 1) * (Rows + 1)];
        var normals = new Vector3[verts.Length];
        var uv = new Vector2[verts.Length];
        for (int r = 0; r <= Rows; r++)
            for (int c = 0; c <= Columns; c++)
            {
                int i = r * (Columns + 1) + c;
                float u = c / (float)Columns, v = r / (float)Rows;
                verts[i] = new Vector3(u - 0.5f, v - 0.5f, 0f);
                normals[i] = -Vector3.UnitZ;
                uv[i] = new Vector2(u, 1f - v);
            }
        var tris = new ushort[Columns * Rows * 6];
        int t = 0;
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
            {
                int bl = r * (Columns + 1) + c, br = bl + 1, tl = bl + Columns + 1, tr = tl + 1;
                // Clockwise as seen from the camera.
                tris[t++] = (ushort)bl; tris[t++] = (ushort)tr; tris[t++] = (ushort)br;
                tris[t++] = (ushort)bl; tris[t++] = (ushort)tl; tris[t++] = (ushort)tr;
            }
        return new Mesh { Name = "backdrop", Vertices = verts, Normals = normals, UV = uv, Triangles = tris, Colors = new Color32[verts.Length] };
    }

    /// <summary>Vertex colours from a base colour: deeper at the bottom, lighter and bluer at the top, a soft glow behind the box.</summary>
    void Shade(Color bg)
    {
        shadedFor = bg;
        var top = Color.Lerp(bg * 1.55f, new Color(0.36f, 0.42f, 0.72f), 0.35f);
        var bottom = bg * 0.55f;
        var glow = Color.Lerp(bg * 1.9f, new Color(0.55f, 0.45f, 0.8f), 0.3f);
        for (int r = 0; r <= Rows; r++)
            for (int c = 0; c <= Columns; c++)
            {
                float u = c / (float)Columns, v = r / (float)Rows;
                float s = v * v * (3f - 2f * v);
                var col = Color.Lerp(bottom, top, s);
                // Round in screen terms (the panel is 9:16).
                float dx = (u - 0.5f) * 0.5625f, dy = v - GlowHeight;
                float g = MathF.Max(0f, 1f - MathF.Sqrt(dx * dx + dy * dy) / 0.5f);
                col = Color.Lerp(col, glow, g * g * (3f - 2f * g) * 0.3f);
                col.A = 1f;
                mesh.Colors[r * (Columns + 1) + c] = col.ToColor32();
            }
        mesh.MarkChanged();
    }
}
