using System.Numerics;

namespace Engine;

/// <summary>A half-line in world space.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction) { Origin = origin; Direction = Vector3.Normalize(direction); }
    public Vector3 Origin { get; }
    public Vector3 Direction { get; }
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"Ray({Origin} -> {Direction})";
}

/// <summary>What a camera does to its target before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Fill with <see cref="Camera.BackgroundColor"/> and clear depth.</summary>
    SolidColor,
    /// <summary>Keep what is drawn, clear depth only (draws on top of cameras before it).</summary>
    Depth,
    /// <summary>Keep colour and depth.</summary>
    Nothing,
}

/// <summary>
/// Draws the objects of its culling mask's layers as seen from its node: the node's forward (+z)
/// is the view direction, +x is right on screen, +y up (a left-handed world). Cameras draw in
/// <see cref="Depth"/> order; one with a <see cref="TargetTexture"/> draws into it before the
/// window's frame (so the UI can show it). Screen points are in pixels of the target (the window
/// or the texture) with the origin at the top left, like pointer positions; their z is the distance
/// in front of the camera along its forward axis.
/// </summary>
public sealed class Camera : Component
{
    internal static readonly List<Camera> Active = new();

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;
    public bool Orthographic;
    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float OrthographicSize = 5f;
    public CameraClearFlags ClearFlags = CameraClearFlags.SolidColor;
    public Color BackgroundColor = new(0.1f, 0.11f, 0.19f);
    /// <summary>Bit per layer (see <see cref="Layers.GetMask"/>).</summary>
    public int CullingMask = Layers.Everything;
    /// <summary>Draw into this texture instead of the window.</summary>
    public RenderTexture TargetTexture;
    /// <summary>Lower depth draws first.</summary>
    public float Depth;
    /// <summary>
    /// Keep a picture of the solid static meshes (<see cref="MeshRenderer.Static"/>) and copy it in
    /// while nothing in it changes (window cameras that clear to their colour). Off: draw them every frame.
    /// </summary>
    public bool CacheStaticScenery = true;
    /// <summary>The camera's last frame copied its static scenery in from the picture instead of drawing it.</summary>
    public bool SceneryFromPicture { get; internal set; }
    /// <summary>The renderer's picture of this camera's static scenery.</summary>
    internal SceneryCache Scenery;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera that draws to the window.</summary>
    public static Camera Main
    {
        get
        {
            Camera fallback = null;
            foreach (var c in Active)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.SceneObject.Tag == "MainCamera") return c;
                if (c.TargetTexture == null && (fallback == null || c.Depth < fallback.Depth)) fallback = c;
            }
            return fallback;
        }
    }

    /// <summary>Every enabled camera, in no particular order.</summary>
    public static IReadOnlyList<Camera> AllCameras => Active;

    /// <summary>
    /// Width / height that cameras drawing to the window keep (0: fill the window): they draw into the
    /// largest centred rectangle of that shape and leave bars beside or above it.
    /// </summary>
    public static float LetterboxAspect { get; set; }

    /// <summary>Where the camera draws, in pixels of its target (top-left origin).</summary>
    public Rect PixelRect
    {
        get
        {
            if (TargetTexture != null) return new Rect(0, 0, TargetTexture.Width, TargetTexture.Height);
            float w = Screen.Width, h = Screen.Height, a = LetterboxAspect;
            if (a <= 0 || MathF.Abs(w / h - a) < 1e-3f) return new Rect(0, 0, w, h);
            if (w / h > a) { float vw = MathF.Round(h * a); return new Rect(MathF.Floor((w - vw) / 2f), 0, vw, h); }
            float vh = MathF.Round(w / a);
            return new Rect(0, MathF.Floor((h - vh) / 2f), w, vh);
        }
    }

    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;
    public float Aspect => PixelRect.Width / MathF.Max(1f, PixelRect.Height);

    /// <summary>Row-vector matrix from world to camera space (x right, y up, z forward).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            Matrix4x4.Invert(CameraToWorld, out var inv);
            return inv;
        }
    }

    Matrix4x4 CameraToWorld => Matrix4x4.CreateFromQuaternion(Node.Rotation) * Matrix4x4.CreateTranslation(Node.Position);

    /// <summary>Row-vector projection from camera space to clip space (OpenGL depth range -1..1, w = view depth).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = MathF.Max(1e-4f, NearClipPlane), f = MathF.Max(n + 1e-3f, FarClipPlane);
            var m = new Matrix4x4();
            if (Orthographic)
            {
                float h = MathF.Max(1e-4f, OrthographicSize), w = h * Aspect;
                m.M11 = 1f / w; m.M22 = 1f / h;
                m.M33 = 2f / (f - n); m.M43 = -(f + n) / (f - n); m.M44 = 1f;
            }
            else
            {
                float ys = 1f / MathF.Tan(Math.Clamp(FieldOfView, 0.1f, 179f) * EulerMath.Deg2Rad / 2f), xs = ys / Aspect;
                m.M11 = xs; m.M22 = ys;
                m.M33 = (f + n) / (f - n); m.M34 = 1f; m.M43 = -2f * f * n / (f - n);
            }
            return m;
        }
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var rect = PixelRect;
        var clip = Vector4.Transform(new Vector4(world, 1f), WorldToCameraMatrix * ProjectionMatrix);
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        float w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        float nx = clip.X / w, ny = clip.Y / w;
        return new Vector3(rect.X + (nx * 0.5f + 0.5f) * rect.Width, rect.Y + (0.5f - ny * 0.5f) * rect.Height, view.Z);
    }

    /// <summary>The world point under a screen point at distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var rect = PixelRect;
        float nx = (screen.X - rect.X) / rect.Width * 2f - 1f, ny = 1f - (screen.Y - rect.Y) / rect.Height * 2f;
        Vector3 view;
        if (Orthographic)
        {
            float h = OrthographicSize, w = h * Aspect;
            view = new Vector3(nx * w, ny * h, screen.Z);
        }
        else
        {
            float t = MathF.Tan(FieldOfView * EulerMath.Deg2Rad / 2f);
            view = new Vector3(nx * t * Aspect * screen.Z, ny * t * screen.Z, screen.Z);
        }
        return Vector3.Transform(view, CameraToWorld);
    }

    /// <summary>The ray from the camera through a screen point (starting on the near plane).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, NearClipPlane));
        var far = ScreenToWorldPoint(new Vector3(screen, NearClipPlane + 1f));
        return new Ray(near, far - near);
    }

    protected override void OnEnable()
    {
        if (!Active.Contains(this)) Active.Add(this);
        Renderer.EnsureRegistered();
    }

    // A copy makes its own picture.
    protected override void OnCloned(Component original) => Scenery = null;

    protected override void OnDisable()
    {
        Active.Remove(this);
        Scenery?.Release();
        Scenery = null;
    }

    internal static void Reset()
    {
        Active.Clear();
        LetterboxAspect = 0;
    }
}
