using System.Globalization;
using System.Numerics;
using Engine;
using Toolkit;

namespace MergeBox;

/// <summary>
/// A loading card over the screen while a scene bundle loads in the background: a panel across the
/// middle of the stage with a label and a bar that fills with the load's progress, which fades out once the
/// scene is in. It survives the scene change it shows. Drawing only reads what <see cref="Progress"/> set.
/// </summary>
public sealed class SceneLoadBar : Component
{
    static readonly Color Panel = Color.FromHex("#2C3A6B"), PanelTop = Color.FromHex("#3C4E8C"), Border = Color.FromHex("#10172E");
    static readonly Color FillTop = Color.FromHex("#6BCB77"), FillBottom = Color.FromHex("#3FA85A"), Shadow = new(0f, 0f, 0f, 0.35f);

    public string title = "Loading";
    float progress, shown, fade = 1f;
    bool done;
    readonly Action draw;
    char[] label = new char[64];
    int labelLength;

    public SceneLoadBar() => draw = Draw;

    /// <summary>Shows a bar for a scene load; feed it <see cref="Progress"/> and call <see cref="Finish"/>.</summary>
    public static SceneLoadBar Show(string title)
    {
        var o = new SceneObject("SceneLoadBar");
        SceneObject.DontDestroyOnLoad(o);
        var bar = o.AddComponent<SceneLoadBar>();
        bar.title = title;
        return bar;
    }

    /// <summary>The load's progress, 0 to 1.</summary>
    public float Progress
    {
        get => progress;
        set => progress = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The load is over: the bar fills, then fades out and goes.</summary>
    public void Finish()
    {
        progress = 1f;
        done = true;
    }

    protected override void OnEnable() => GameLoop.Register(LoopStage.Draw, LoopOrder.Draw.Loading, draw, "Scene load bar");
    protected override void OnDisable() => GameLoop.Unregister(LoopStage.Draw, draw);

    protected override void Update()
    {
        // The bar follows the progress over a few frames rather than jumping.
        shown += (progress - shown) * Math.Min(1f, Time.UnscaledDeltaTime * 12f);
        if (progress - shown < 0.002f) shown = progress;
        if (done && shown >= 0.999f)
        {
            fade -= Time.UnscaledDeltaTime / 0.3f;
            if (fade <= 0f) SceneObject.Destroy(SceneObject);
        }
        labelLength = 0;
        Append(title);
        Append("  ");
        int pct = (int)MathF.Round(shown * 100f);
        pct.TryFormat(label.AsSpan(labelLength), out int n, provider: CultureInfo.InvariantCulture);
        labelLength += n;
        Append("%");
    }

    void Append(string s)
    {
        if (labelLength + s.Length > label.Length) return;
        s.AsSpan().CopyTo(label.AsSpan(labelLength));
        labelLength += s.Length;
    }

    void Draw()
    {
        if (!Graphics2D.IsAvailable) return;
        // Design units of the 1080 x 1920 stage, placed as the UI is.
        float k = Stage.ContentScale;
        var o = Stage.Offset;
        Rect R(float x, float y, float w, float h) => new(o.X + x * k, o.Y + y * k, w * k, h * k);
        float a = Math.Clamp(fade, 0f, 1f);
        Color A(Color c) => new(c.R, c.G, c.B, c.A * a);
        var card = R(80, 850, 920, 220);
        Graphics2D.DrawRoundedRect(R(80, 862, 920, 220), 48 * k, A(Shadow));
        Graphics2D.DrawRoundedRect(card, 48 * k, A(Border));
        Graphics2D.DrawRoundedRect(R(86, 856, 908, 208), 44 * k, A(Panel));
        Graphics2D.DrawRoundedRect(R(86, 856, 908, 24), 12 * k, A(PanelTop));
        var font = Engine.Resources.Load<Font>(GameContent.FontName);
        if (font != null) Graphics2D.DrawText(font, label.AsSpan(0, labelLength), new Vector2(o.X + 140 * k, o.Y + 890 * k), 48 * k, A(Color.White));
        var track = R(140, 978, 800, 44);
        Graphics2D.DrawRoundedRect(track, 22 * k, A(Border));
        float w = MathF.Max(44f, 800f * shown);
        var fill = R(140, 978, w, 44);
        Graphics2D.DrawRoundedRect(fill, 22 * k, A(FillBottom));
        Graphics2D.DrawRoundedRect(R(140, 978, w, 26), 13 * k, A(FillTop));
    }
}
