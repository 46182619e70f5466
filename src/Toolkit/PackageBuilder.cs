using System.Numerics;
using System.Text.Json;
using Engine;

namespace Toolkit;

/// <summary>
/// Builds UI objects from package items. A component item lists its controllers, its children
/// (each of a kind: component, button, list, text, image, loader, shape), the children's gears
/// and relations, and its transitions. A child that cannot be built is logged and skipped.
/// </summary>
internal static class PackageBuilder
{
    [ThreadStatic] static int depth;

    public static UIObject Create(PackageItem item)
    {
        switch (item.type)
        {
            case PackageItemType.Image:
            {
                var img = new UIImage { packageItem = item, name = item.name };
                img.SetSize(item.width, item.height);
                return img;
            }
            case PackageItemType.Component:
                return CreateComponent(item, item.extension);
            default:
                Log.Error("UI package " + item.owner.name + ", item " + item.name + ": a sound item makes no object");
                return null;
        }
    }

    static UIComponent NewComponent(string extension) => extension switch
    {
        "button" => new UIButton(),
        "list" => new UIList(),
        _ => new UIComponent(),
    };

    static UIComponent CreateComponent(PackageItem item, string extension)
    {
        if (depth > 32)
        {
            Log.Error("UI package " + item.owner.name + ", item " + item.name + ": components nest too deeply (a loop?)");
            return null;
        }
        depth++;
        try
        {
            var c = NewComponent(extension);
            c.packageItem = item;
            c.name = item.name;
            c.underConstruct = true;
            c.SetSize(item.width, item.height);
            FillComponent(c, item.description, item.owner);
            c.underConstruct = false;
            if (c is UIButton b) b.ConstructFinished();
            return c;
        }
        finally { depth--; }
    }

    /// <summary>Controllers, children (with their gears and relations) and transitions of a component description.</summary>
    static void FillComponent(UIComponent c, JsonElement d, UIPackage pkg)
    {
        c.opaque = Json.Bool(d, "opaque", c.opaque);
        c.clipChildren = Json.Bool(d, "clip", c.clipChildren);
        var ctrls = Json.Get(d, "controllers");
        if (ctrls.ValueKind == JsonValueKind.Array)
            foreach (var ce in ctrls.EnumerateArray())
            {
                var ctrl = new Controller(Json.Str(ce, "name"));
                var pages = Json.Get(ce, "pages");
                if (pages.ValueKind == JsonValueKind.Array)
                    foreach (var p in pages.EnumerateArray()) ctrl.AddPage(p.ValueKind == JsonValueKind.String ? p.GetString() : "");
                c.AddController(ctrl);
                var sel = Json.Str(ce, "selected", null);
                if (sel != null) ctrl.selectedPage = sel;
            }

        var kids = Json.Get(d, "children");
        var built = new List<(UIObject obj, JsonElement desc)>();
        if (kids.ValueKind == JsonValueKind.Array)
            foreach (var ke in kids.EnumerateArray())
            {
                var child = CreateChild(ke, pkg, c);
                if (child == null) continue;
                c.AddChild(child);
                built.Add((child, ke));
            }
        // Gears and relations once every sibling exists.
        foreach (var (obj, desc) in built)
        {
            ReadGears(obj, desc, c, pkg);
            ReadRelations(obj, desc, c, pkg);
        }

        var trans = Json.Get(d, "transitions");
        if (trans.ValueKind == JsonValueKind.Array)
            foreach (var te in trans.EnumerateArray()) c.AddTransition(ReadTransition(te));
    }

    static UIObject CreateChild(JsonElement e, UIPackage pkg, UIComponent owner)
    {
        string childName = Json.Str(e, "name");
        string kind = Json.Str(e, "type");
        string src = Json.Str(e, "src");
        UIObject o;
        switch (kind)
        {
            case "component":
            case "button":
            case "list":
                if (src.Length > 0)
                {
                    var item = ResolveItem(src, pkg, owner, childName);
                    if (item == null) return null;
                    if (item.type != PackageItemType.Component)
                    {
                        Log.Error("UI package " + pkg.name + ", item " + owner.packageItem?.name + ": child " + childName + " names " + src + ", which is not a component");
                        return null;
                    }
                    string ext = kind == "component" ? item.extension : kind;
                    o = CreateComponent(item, ext);
                    if (o == null) return null;
                }
                else
                {
                    var inner = NewComponent(kind == "component" ? Json.Str(e, "extension") : kind);
                    inner.underConstruct = true;
                    inner.SetSize(Json.Num(e, "width", 100), Json.Num(e, "height", 100));
                    FillComponent(inner, e, pkg);
                    inner.underConstruct = false;
                    if (inner is UIButton ib) ib.ConstructFinished();
                    o = inner;
                }
                break;
            case "text":
                o = new UITextField();
                break;
            case "image":
            {
                var img = new UIImage();
                if (src.Length > 0)
                {
                    var item = ResolveItem(src, pkg, owner, childName);
                    if (item == null) return null;
                    if (item.type != PackageItemType.Image)
                    {
                        Log.Error("UI package " + pkg.name + ", item " + owner.packageItem?.name + ": child " + childName + " names " + src + ", which is not an image");
                        return null;
                    }
                    img.packageItem = item;
                    img.SetSize(item.width, item.height);
                }
                o = img;
                break;
            }
            case "loader":
            {
                UILoader loader = null;
                var t = UIConfig.loaderType;
                if (t != null && typeof(UILoader).IsAssignableFrom(t))
                {
                    try { loader = (UILoader)Activator.CreateInstance(t); }
                    catch (Exception ex) { Log.Error("UI loader type " + t.Name + " cannot be made: " + ex.Message); }
                }
                o = loader ?? new UILoader();
                break;
            }
            case "shape":
                o = new UIShape();
                break;
            default:
                Log.Error("UI package " + pkg.name + ", item " + owner.packageItem?.name + ": child " + childName + " has an unknown type \"" + kind + "\"");
                return null;
        }
        o.name = childName;
        Setup(o, e, pkg, owner);
        return o;
    }

    static PackageItem ResolveItem(string src, UIPackage pkg, UIComponent owner, string childName)
    {
        if (src.StartsWith(UIPackage.URL_PREFIX, StringComparison.Ordinal)) return UIPackage.GetItemByURL(src);
        var item = pkg.GetItem(src);
        if (item == null)
            Log.Error("UI package " + pkg.name + ", item " + src + ": no such item (child " + childName + " of " + owner.packageItem?.name + ")");
        return item;
    }

    /// <summary>Placement, look and the kind-specific settings of a child.</summary>
    static void Setup(UIObject o, JsonElement e, UIPackage pkg, UIComponent owner)
    {
        if (Json.Has(e, "width") || Json.Has(e, "height"))
            o.SetSize(Json.Num(e, "width", o.width), Json.Num(e, "height", o.height));
        o.SetXY(Json.Num(e, "x"), Json.Num(e, "y"));
        var pivot = Json.Vec(e, "pivot", Vector2.Zero);
        o.SetPivot(pivot.X, pivot.Y);
        var scale = Json.Vec(e, "scale", Vector2.One);
        o.SetScale(scale.X, scale.Y);
        o.rotation = Json.Num(e, "rotation");
        o.alpha = Json.Num(e, "alpha", 1);
        o.visible = Json.Bool(e, "visible", true);
        o.touchable = Json.Bool(e, "touchable", o.touchable);
        o.grayed = Json.Bool(e, "grayed", false);
        o.draggable = Json.Bool(e, "draggable", false);
        o.sortingOrder = Json.Int(e, "sortingOrder");
        var custom = Json.Get(e, "data");
        if (custom.ValueKind == JsonValueKind.String) o.data = custom.GetString();
        else if (custom.ValueKind == JsonValueKind.Number) o.data = custom.GetRawText();

        switch (o)
        {
            case UITextField t:
                t.text = Json.Str(e, "text");
                t.font = Json.Str(e, "font");
                t.fontSize = Json.Num(e, "fontSize", t.fontSize);
                t.color = Json.Col(e, "color", t.color);
                t.align = Align(Json.Str(e, "align"));
                t.verticalAlign = VAlign(Json.Str(e, "valign"));
                t.letterSpacing = Json.Num(e, "letterSpacing");
                t.stroke = Json.Num(e, "stroke");
                t.strokeColor = Json.Col(e, "strokeColor", t.strokeColor);
                t.shrinkToFit = Json.Bool(e, "shrink", false);
                break;
            case UIImage img:
                img.color = Json.Col(e, "color", img.color);
                img.fillMethod = Json.Str(e, "fillMethod") switch { "horizontal" => FillMethod.Horizontal, "vertical" => FillMethod.Vertical, _ => FillMethod.None };
                img.fillOrigin = Json.Int(e, "fillOrigin");
                img.fillAmount = Json.Num(e, "fillAmount", 1);
                break;
            case UILoader l:
                l.fill = Json.Str(e, "fill") switch { "none" => LoaderFillType.None, "scaleFree" => LoaderFillType.ScaleFree, _ => LoaderFillType.Scale };
                l.align = Align(Json.Str(e, "align", "center"));
                l.verticalAlign = VAlign(Json.Str(e, "valign", "middle"));
                l.color = Json.Col(e, "color", l.color);
                l.url = Json.Str(e, "url");
                break;
            case UIShape s:
                s.type = Json.Str(e, "shape") switch { "rect" => ShapeType.Rect, "roundRect" => ShapeType.RoundRect, "ellipse" => ShapeType.Ellipse, _ => ShapeType.Empty };
                s.fillColor = Json.Col(e, "fillColor", s.fillColor);
                s.lineColor = Json.Col(e, "lineColor", s.lineColor);
                s.lineSize = Json.Num(e, "lineSize");
                s.cornerRadius = Json.Num(e, "radius");
                break;
        }
        if (o is UIList list)
        {
            list.defaultItem = ItemUrl(Json.Str(e, "defaultItem"), pkg);
            list.layout = Json.Str(e, "layout") switch { "row" => ListLayoutType.SingleRow, "flow" => ListLayoutType.FlowHorizontal, _ => ListLayoutType.SingleColumn };
            list.lineGap = Json.Num(e, "lineGap");
            list.columnGap = Json.Num(e, "columnGap");
            list.columnCount = Json.Int(e, "columnCount");
            var scroll = Json.Str(e, "scroll") switch { "vertical" => ScrollType.Vertical, "horizontal" => ScrollType.Horizontal, _ => ScrollType.None };
            // Setting no scrolling would also take away a clip the component asked for.
            if (scroll != ScrollType.None) list.scroll = scroll;
            int n = Json.Int(e, "items");
            for (int i = 0; i < n; i++) list.AddItemFromPool();
        }
        if (o is UIButton b)
        {
            if (Json.Has(e, "title")) b.title = Json.Str(e, "title");
            if (Json.Has(e, "icon")) b.icon = ItemUrl(Json.Str(e, "icon"), pkg);
            b.mode = Json.Str(e, "mode") == "check" ? ButtonMode.Check : b.mode;
            b.selected = Json.Bool(e, "selected", false);
            b.downScale = Json.Num(e, "downScale", b.downScale);
            var snd = Json.Str(e, "sound");
            if (snd.Length > 0)
            {
                var si = UIPackage.GetItemByURL(ItemUrl(snd, pkg));
                if (si != null && si.type == PackageItemType.Sound) b.sound = si.sound;
            }
            if (Json.Has(e, "enabled")) b.enabled = Json.Bool(e, "enabled", true);
        }
        else if (o is UIComponent oc)
        {
            if (Json.Has(e, "title") && oc.GetChild("title") is { } tt) tt.text = Json.Str(e, "title");
            if (Json.Has(e, "icon") && oc.GetChild("icon") is { } ic) ic.icon = ItemUrl(Json.Str(e, "icon"), pkg);
        }
        // Pages chosen on an instance: {"pages": {"state": "open"}}.
        var pages = Json.Get(e, "pages");
        if (o is UIComponent pc && pages.ValueKind == JsonValueKind.Object)
            foreach (var p in pages.EnumerateObject())
                if (pc.GetController(p.Name) is { } ctrl && p.Value.ValueKind == JsonValueKind.String) ctrl.selectedPage = p.Value.GetString();
    }

    static string ItemUrl(string s, UIPackage pkg)
        => string.IsNullOrEmpty(s) || s.StartsWith(UIPackage.URL_PREFIX, StringComparison.Ordinal) ? s ?? "" : UIPackage.URL_PREFIX + pkg.name + "/" + s;

    static AlignType Align(string s) => s switch { "center" => AlignType.Center, "right" => AlignType.Right, _ => AlignType.Left };
    static VertAlignType VAlign(string s) => s switch { "middle" => VertAlignType.Middle, "bottom" => VertAlignType.Bottom, _ => VertAlignType.Top };

    static void ReadGears(UIObject o, JsonElement e, UIComponent owner, UIPackage pkg)
    {
        var gears = Json.Get(e, "gears");
        if (gears.ValueKind != JsonValueKind.Array) return;
        foreach (var g in gears.EnumerateArray())
        {
            string cname = Json.Str(g, "controller");
            var ctrl = owner.GetController(cname) ?? (o as UIComponent)?.GetController(cname);
            if (ctrl == null)
            {
                Log.Error("UI package " + pkg.name + ", item " + owner.packageItem?.name + ": child " + o.name + " follows an unknown controller " + cname);
                continue;
            }
            switch (Json.Str(g, "type"))
            {
                case "display":
                {
                    var pages = new List<string>();
                    var pe = Json.Get(g, "pages");
                    if (pe.ValueKind == JsonValueKind.Array)
                        foreach (var p in pe.EnumerateArray()) if (p.ValueKind == JsonValueKind.String) pages.Add(p.GetString());
                    o.gears.AddDisplay(ctrl, pages);
                    break;
                }
                case "xy":
                {
                    var values = new Dictionary<string, Vector2>(StringComparer.Ordinal);
                    var ve = Json.Get(g, "values");
                    if (ve.ValueKind == JsonValueKind.Object)
                        foreach (var p in ve.EnumerateObject()) values[p.Name] = Json.VecOf(p.Value, o.xy);
                    o.gears.AddXY(ctrl, values);
                    break;
                }
                case "alpha":
                {
                    var values = new Dictionary<string, float>(StringComparer.Ordinal);
                    var ve = Json.Get(g, "values");
                    if (ve.ValueKind == JsonValueKind.Object)
                        foreach (var p in ve.EnumerateObject()) if (p.Value.ValueKind == JsonValueKind.Number) values[p.Name] = p.Value.GetSingle();
                    o.gears.AddAlpha(ctrl, values);
                    break;
                }
                default:
                    Log.Error("UI package " + pkg.name + ", item " + owner.packageItem?.name + ": child " + o.name + " has an unknown gear " + Json.Str(g, "type"));
                    break;
            }
        }
    }

    static void ReadRelations(UIObject o, JsonElement e, UIComponent owner, UIPackage pkg)
    {
        var rels = Json.Get(e, "relations");
        if (rels.ValueKind != JsonValueKind.Array) return;
        foreach (var r in rels.EnumerateArray())
        {
            string tname = Json.Str(r, "target");
            UIObject target = tname.Length == 0 ? owner : tname == "$root" ? UIRoot.inst : owner.GetChild(tname);
            if (target == null) { Log.Error("UI package " + pkg.name + ", item " + owner.packageItem?.name + ": child " + o.name + " relates to an unknown " + tname); continue; }
            RelationType? type = Json.Str(r, "type") switch
            {
                "size" => RelationType.Size,
                "width" => RelationType.Width,
                "height" => RelationType.Height,
                "center" => RelationType.Center_Center,
                "middle" => RelationType.Middle_Middle,
                _ => null,
            };
            if (type == null) { Log.Error("UI package " + pkg.name + ", item " + owner.packageItem?.name + ": child " + o.name + " has an unknown relation " + Json.Str(r, "type")); continue; }
            o.AddRelation(target, type.Value);
        }
    }

    static Transition ReadTransition(JsonElement te)
    {
        var t = new Transition(Json.Str(te, "name"));
        var items = Json.Get(te, "items");
        if (items.ValueKind != JsonValueKind.Array) return t;
        foreach (var ie in items.EnumerateArray())
        {
            var prop = Json.Str(ie, "property") switch
            {
                "scale" => TransitionProperty.Scale,
                "rotation" => TransitionProperty.Rotation,
                "alpha" => TransitionProperty.Alpha,
                _ => TransitionProperty.XY,
            };
            t.AddItem(new TransitionItem
            {
                target = Json.Str(ie, "target"),
                property = prop,
                time = Json.Num(ie, "time"),
                duration = Json.Num(ie, "duration"),
                from = Json.Vec(ie, "from", Vector2.Zero),
                to = Json.Vec(ie, "to", Vector2.Zero),
                ease = ParseEase(Json.Str(ie, "ease", "QuadOut")),
            });
        }
        return t;
    }

    static readonly string[] EaseDirections = { "InOut", "In", "Out" };

    /// <summary>
    /// Package files name a curve by kind then direction ("QuadOut", "SineInOut"); the engine's own
    /// names ("OutQuad") are read too. Anything else eases out quadratically.
    /// </summary>
    internal static Ease ParseEase(string name)
    {
        if (TryEase(name, out var ease)) return ease;
        foreach (var dir in EaseDirections)
            if (name.Length > dir.Length && name.EndsWith(dir, StringComparison.OrdinalIgnoreCase)
                && TryEase(dir + name[..^dir.Length], out ease))
                return ease;
        return Ease.OutQuad;
    }

    static bool TryEase(string name, out Ease ease)
        => Enum.TryParse(name, true, out ease) && Enum.IsDefined(ease) && ease != Ease.Custom
           && !char.IsDigit(name[0]) && name[0] != '-';
}
