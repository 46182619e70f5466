/*
 * Turns the JSON descriptions of package items into live UI objects, recursively. Create starts
 * the per-thread counters, CreateComponent guards the nesting depth, and FillComponent reads
 * controllers, then children, then gears and relations, then transitions. CreateChild makes one
 * child, going back to CreateComponent when the child names another component item, and Setup then
 * lays the instance's own settings over what the item gave. A null result means the object could
 * not be built, and the caller leaves it out.
 */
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
    /// <summary>
    /// CreateComponent calls now running on this thread. Zero tells Create that it is the outermost
    /// call, so the value must return to zero after every build, failed ones included.
    /// </summary>
    [ThreadStatic] static int depth;
    // Objects made by the Create in progress, and whether it has already said it went over the limit.
    [ThreadStatic] static int made;
    /// <summary>
    /// Keeps the limit to one error line per outermost Create, since each child after the limit is
    /// refused in turn.
    /// </summary>
    [ThreadStatic] static bool overLimitSaid;

    /// <summary>Items a list description may ask for at build time (a list shows far fewer).</summary>
    public const int MaxListItems = 1000;
    /// <summary>Objects one Create may build: nesting multiplies, so a few small components can ask for billions.</summary>
    public const int MaxObjects = 20000;

    public static UIObject Create(PackageItem item)
    {
        // A Create that starts while a component is being built keeps counting on the running
        // totals. Resetting them here would give each nested call a fresh allowance and make
        // MaxObjects meaningless.
        if (depth > 0) return CreateItem(item);
        made = 0;
        overLimitSaid = false;
        return CreateItem(item);
    }

    static UIObject CreateItem(PackageItem item)
    {
        switch (item.Type)
        {
            case PackageItemType.Image:
            {
                // Made on its own, an image gets only its item's name and natural size; placement
                // and colour come from Setup, which runs only for children of a component.
                var img = new UIImage { PackageItem = item, Name = item.Name };
                img.SetSize(item.Width, item.Height);
                return img;
            }
            case PackageItemType.Component:
                return CreateComponent(item, item.Extension);
            default:
                Log.Error("UI package " + item.Owner.Name + ", item " + item.Name + ": a sound item makes no object");
                return null;
        }
    }

    /// <summary>
    /// An extension that is neither "button" nor "list", an empty one included, gives a plain
    /// component without an error line.
    /// </summary>
    static UIComponent NewComponent(string extension) => extension switch
    {
        "button" => new UIButton(),
        "list" => new UIList(),
        _ => new UIComponent(),
    };

    static UIComponent CreateComponent(PackageItem item, string extension)
    {
        // Stops items that contain each other. The outermost component sees depth 0, so 33 levels
        // are built and the 34th is refused. Components written inline do not raise depth, as
        // their nesting ends with the JSON text itself.
        if (depth > 32)
        {
            Log.Error("UI package " + item.Owner.Name + ", item " + item.Name + ": components nest too deeply (a loop?)");
            return null;
        }
        // Paired with the decrement in the finally block. Were an exception to leave it raised,
        // the next Create on this thread would take itself for a nested one and would not reset
        // the counters.
        depth++;
        try
        {
            var c = NewComponent(extension);
            // Set before the children are built, because their error lines name the item through
            // owner.PackageItem.
            c.PackageItem = item;
            c.Name = item.Name;
            // Stays set while the component is sized and filled, and is cleared before
            // ConstructFinished, so a button finishes only once its controllers and children are
            // in place.
            c.underConstruct = true;
            c.SetSize(item.Width, item.Height);
            // A button item may give its own press scale; an instance can still change it.
            if (c is UIButton ib) ib.DownScale = Json.Num(item.description, "downScale", ib.DownScale);
            FillComponent(c, item.description, item.Owner);
            c.underConstruct = false;
            if (c is UIButton b) b.ConstructFinished();
            return c;
        }
        finally { depth--; }
    }

    /// <summary>Controllers, children (with their gears and relations) and transitions of a component description.</summary>
    static void FillComponent(UIComponent c, JsonElement d, UIPackage pkg)
    {
        // The current values serve as fallbacks, so an entry left out keeps what the component's
        // class set itself.
        c.Opaque = Json.Bool(d, "opaque", c.Opaque);
        c.ClipChildren = Json.Bool(d, "clip", c.ClipChildren);
        // Controllers come before the children because ReadGears looks them up by name on this
        // component.
        var ctrls = Json.Get(d, "controllers");
        if (ctrls.ValueKind == JsonValueKind.Array)
            foreach (var ce in ctrls.EnumerateArray())
            {
                var ctrl = new Controller(Json.Str(ce, "name"));
                var pages = Json.Get(ce, "pages");
                // A page entry that is not a string is still added, with an empty name, so that
                // the pages after it keep their indexes.
                if (pages.ValueKind == JsonValueKind.Array)
                    foreach (var p in pages.EnumerateArray()) ctrl.AddPage(p.ValueKind == JsonValueKind.String ? JsonText.GetString(p) : "");
                c.AddController(ctrl);
                var sel = Json.Str(ce, "selected", null);
                // Chosen after the pages are added, since SelectedPage ignores a name it does not
                // know. With pages "closed" and "open", adding the first selects index 0 and
                // "selected": "open" then moves to index 1. The gears do not exist yet; each
                // applies the current page when it is added.
                if (sel != null) ctrl.SelectedPage = sel;
            }

        var kids = Json.Get(d, "children");
        // Pairs each child with its own description. Children that fail are skipped, so positions
        // in the component and in the JSON array can differ and cannot be matched by index.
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
            // Adding a gear applies the controller's current page at once, so a gear's value for
            // that page replaces the x, y or alpha that Setup gave, before the relations are
            // added.
            ReadGears(obj, desc, c, pkg);
            ReadRelations(obj, desc, c, pkg);
        }

        var trans = Json.Get(d, "transitions");
        // Transitions are read after the children, but their targets are kept as names and are not
        // looked up here.
        if (trans.ValueKind == JsonValueKind.Array)
            foreach (var te in trans.EnumerateArray()) c.AddTransition(ReadTransition(te));
    }

    static UIObject CreateChild(JsonElement e, UIPackage pkg, UIComponent owner)
    {
        // Counts every child asked for, including those that fail further down, but not the
        // outermost object. Child 20000 is still built; child 20001 and all later ones return
        // null, and their own children are never read.
        if (++made > MaxObjects)
        {
            if (!overLimitSaid) Log.Error("UI package " + pkg.Name + ", item " + owner.PackageItem?.Name + ": more than " + MaxObjects + " objects; the rest are not built");
            overLimitSaid = true;
            return null;
        }
        string childName = Json.Str(e, "name");
        string kind = Json.Str(e, "type");
        string src = Json.Str(e, "src");
        UIObject o;
        switch (kind)
        {
            case "component":
            case "button":
            case "list":
                // With "src" the contents come from another component item; without it this same
                // element carries the contents and, for Setup, the placement.
                if (src.Length > 0)
                {
                    var item = ResolveItem(src, pkg, owner, childName);
                    if (item == null) return null;
                    if (item.Type != PackageItemType.Component)
                    {
                        Log.Error("UI package " + pkg.Name + ", item " + owner.PackageItem?.Name + ": child " + childName + " names " + src + ", which is not a component");
                        return null;
                    }
                    // A child of type "component" takes the class its item asks for, while
                    // "button" and "list" override it. A "button" child naming an item without an
                    // extension therefore becomes a UIButton.
                    string ext = kind == "component" ? item.Extension : kind;
                    o = CreateComponent(item, ext);
                    if (o == null) return null;
                }
                else
                {
                    // For an inline child, "component" may name its class through "extension"; the
                    // other two kinds are the class themselves.
                    var inner = NewComponent(kind == "component" ? Json.Str(e, "extension") : kind);
                    inner.underConstruct = true;
                    // Without "width" or "height" an inline component starts at 100 x 100, so its
                    // contents are never built in a component of unknown size.
                    inner.SetSize(Json.Num(e, "width", 100), Json.Num(e, "height", 100));
                    FillComponent(inner, e, pkg);
                    inner.underConstruct = false;
                    // Follows the same order as CreateComponent: fill, clear the flag, finish.
                    // Setup runs later and so sets title, icon and state on a finished button.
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
                    if (item.Type != PackageItemType.Image)
                    {
                        Log.Error("UI package " + pkg.Name + ", item " + owner.PackageItem?.Name + ": child " + childName + " names " + src + ", which is not an image");
                        return null;
                    }
                    img.PackageItem = item;
                    // The natural size goes in first and is the fallback in Setup. A 64 x 32 image
                    // with only "width": 100 ends up 100 x 32; the proportions are not kept.
                    img.SetSize(item.Width, item.Height);
                }
                o = img;
                break;
            }
            case "loader":
            {
                UILoader loader = null;
                // The game can supply its own loader class. A type that does not derive from
                // UILoader is passed over silently, one that fails to construct is logged, and
                // either way a plain UILoader takes its place.
                var t = UIConfig.LoaderType;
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
                Log.Error("UI package " + pkg.Name + ", item " + owner.PackageItem?.Name + ": child " + childName + " has an unknown type \"" + kind + "\"");
                return null;
        }
        // Named before Setup, whose error line for too many list items contains the name.
        o.Name = childName;
        Setup(o, e, pkg, owner);
        return o;
    }

    static PackageItem ResolveItem(string src, UIPackage pkg, UIComponent owner, string childName)
    {
        // A full URL is looked up by UIPackage and may lead to another package; a bare name is
        // searched only in the package whose description is being read. Callers treat null as a
        // child that cannot be built.
        if (src.StartsWith(UIPackage.URL_PREFIX, StringComparison.Ordinal)) return UIPackage.GetItemByURL(src);
        var item = pkg.GetItem(src);
        if (item == null)
            Log.Error("UI package " + pkg.Name + ", item " + src + ": no such item (child " + childName + " of " + owner.PackageItem?.Name + ")");
        return item;
    }

    /// <summary>Placement, look and the kind-specific settings of a child.</summary>
    static void Setup(UIObject o, JsonElement e, UIPackage pkg, UIComponent owner)
    {
        // Skipped when neither entry is present, so the size from the item or the class stays.
        // With just one of them, the other side keeps its current value.
        if (Json.Has(e, "width") || Json.Has(e, "height"))
            o.SetSize(Json.Num(e, "width", o.Width), Json.Num(e, "height", o.Height));
        o.SetXY(Json.Num(e, "x"), Json.Num(e, "y"));
        var pivot = Json.Vec(e, "pivot", Vector2.Zero);
        o.SetPivot(pivot.X, pivot.Y);
        var scale = Json.Vec(e, "scale", Vector2.One);
        o.SetScale(scale.X, scale.Y);
        o.Rotation = Json.Num(e, "rotation");
        o.Alpha = Json.Num(e, "alpha", 1);
        o.Visible = Json.Bool(e, "visible", true);
        o.Touchable = Json.Bool(e, "touchable", o.Touchable);
        o.Grayed = Json.Bool(e, "grayed", false);
        o.Draggable = Json.Bool(e, "draggable", false);
        o.SortingOrder = Json.Int(e, "sortingOrder");
        // Data ends up as text in both cases. A number keeps the spelling of the file, so 1.50 is
        // stored as "1.50"; any other kind of value leaves Data untouched.
        var custom = Json.Get(e, "data");
        if (custom.ValueKind == JsonValueKind.String) o.Data = JsonText.GetString(custom);
        else if (custom.ValueKind == JsonValueKind.Number) o.Data = custom.GetRawText();

        // Chosen by the object's class, not by the "type" entry, so a custom loader made from
        // UIConfig.LoaderType gets the loader settings too.
        switch (o)
        {
            case UITextField t:
                t.Text = Json.Str(e, "text");
                t.Font = Json.Str(e, "font");
                t.FontSize = Json.Num(e, "fontSize", t.FontSize);
                t.Color = Json.Col(e, "color", t.Color);
                t.Align = Align(Json.Str(e, "align"));
                t.VerticalAlign = VAlign(Json.Str(e, "valign"));
                t.LetterSpacing = Json.Num(e, "letterSpacing");
                t.Stroke = Json.Num(e, "stroke");
                t.StrokeColor = Json.Col(e, "strokeColor", t.StrokeColor);
                t.ShrinkToFit = Json.Bool(e, "shrink", false);
                break;
            case UIImage img:
                img.Color = Json.Col(e, "color", img.Color);
                img.FillMethod = Json.Str(e, "fillMethod") switch { "horizontal" => FillMethod.Horizontal, "vertical" => FillMethod.Vertical, _ => FillMethod.None };
                img.FillOrigin = Json.Int(e, "fillOrigin");
                img.FillAmount = Json.Num(e, "fillAmount", 1);
                break;
            case UILoader l:
                l.Fill = Json.Str(e, "fill") switch { "none" => LoaderFillType.None, "scaleFree" => LoaderFillType.ScaleFree, _ => LoaderFillType.Scale };
                l.Align = Align(Json.Str(e, "align", "center"));
                l.VerticalAlign = VAlign(Json.Str(e, "valign", "middle"));
                l.Color = Json.Col(e, "color", l.Color);
                // Assigned last, so that whatever a loader does on receiving its address already
                // sees the fill, alignment and colour.
                l.Url = Json.Str(e, "url");
                break;
            case UIShape s:
                s.Type = Json.Str(e, "shape") switch { "rect" => ShapeType.Rect, "roundRect" => ShapeType.RoundRect, "ellipse" => ShapeType.Ellipse, _ => ShapeType.Empty };
                s.FillColor = Json.Col(e, "fillColor", s.FillColor);
                // Assigned only when the entry exists, so a shape without one is not given a
                // gradient. The fill colour just read is the fallback for the gradient's colour.
                if (e.TryGetProperty("fillGradient", out _)) s.FillGradient = Json.Col(e, "fillGradient", s.FillColor);
                s.LineColor = Json.Col(e, "lineColor", s.LineColor);
                s.LineSize = Json.Num(e, "lineSize");
                s.CornerRadius = Json.Num(e, "radius");
                break;
        }
        if (o is UIList list)
        {
            // The default item, layout and gaps are set before the loop below asks for items.
            list.DefaultItem = ItemUrl(Json.Str(e, "defaultItem"), pkg);
            list.Layout = Json.Str(e, "layout") switch { "row" => ListLayoutType.SingleRow, "flow" => ListLayoutType.FlowHorizontal, _ => ListLayoutType.SingleColumn };
            list.LineGap = Json.Num(e, "lineGap");
            list.ColumnGap = Json.Num(e, "columnGap");
            list.ColumnCount = Json.Int(e, "columnCount");
            var scroll = Json.Str(e, "scroll") switch { "vertical" => ScrollType.Vertical, "horizontal" => ScrollType.Horizontal, _ => ScrollType.None };
            // Setting no scrolling would also take away a clip the component asked for.
            if (scroll != ScrollType.None) list.Scroll = scroll;
            // Zero or a negative number makes no items, and 5000 is logged and cut to 1000. Setup
            // runs inside the parent's build, so items that come through Create also count their
            // children towards MaxObjects.
            int n = Json.Int(e, "items");
            if (n > MaxListItems)
            {
                Log.Error("UI package " + pkg.Name + ", list " + list.Name + ": " + n + " items asked for; at most " + MaxListItems + " are made");
                n = MaxListItems;
            }
            for (int i = 0; i < n; i++) list.AddItemFromPool();
        }
        if (o is UIButton b)
        {
            // Title, icon and enabled are touched only when the instance names them; otherwise the
            // values built from the item remain.
            if (Json.Has(e, "title")) b.Title = Json.Str(e, "title");
            if (Json.Has(e, "icon")) b.Icon = ItemUrl(Json.Str(e, "icon"), pkg);
            // Only "check" changes the mode. Any other text, or none, keeps the mode the button
            // already has.
            b.Mode = Json.Str(e, "mode") == "check" ? ButtonMode.Check : b.Mode;
            b.Selected = Json.Bool(e, "selected", false);
            b.DownScale = Json.Num(e, "downScale", b.DownScale);
            var snd = Json.Str(e, "sound");
            if (snd.Length > 0)
            {
                // An address that finds nothing, or an item of another type, leaves the button's
                // sound as it was.
                var si = UIPackage.GetItemByURL(ItemUrl(snd, pkg));
                if (si != null && si.Type == PackageItemType.Sound) b.Sound = si.Sound;
            }
            if (Json.Has(e, "enabled")) b.Enabled = Json.Bool(e, "enabled", true);
        }
        else if (o is UIComponent oc)
        {
            // A component that is not a button, lists included, passes the text or icon to its
            // child of that name; without such a child the entry has no effect.
            if (Json.Has(e, "title") && oc.GetChild("title") is { } tt) tt.Text = Json.Str(e, "title");
            if (Json.Has(e, "icon") && oc.GetChild("icon") is { } ic) ic.Icon = ItemUrl(Json.Str(e, "icon"), pkg);
        }
        // Pages chosen on an instance: {"pages": {"state": "open"}}.
        var pages = Json.Get(e, "pages");
        // By now the component's own children and gears exist, so selecting a page moves and shows
        // them at once. An unknown controller, an unknown page or a value that is not text is
        // ignored.
        if (o is UIComponent pc && pages.ValueKind == JsonValueKind.Object)
            foreach (var p in pages.EnumerateObject())
                if (pc.GetController(JsonText.GetName(p, out _)) is { } ctrl && p.Value.ValueKind == JsonValueKind.String) ctrl.SelectedPage = JsonText.GetString(p.Value);
    }

    /// <summary>
    /// Gives a bare name its package, because the objects receiving the address do not know which
    /// package described them. "ok" in package "Main" becomes the prefix followed by "Main/ok"; a
    /// full URL passes unchanged, and null becomes an empty string.
    /// </summary>
    static string ItemUrl(string s, UIPackage pkg)
        => string.IsNullOrEmpty(s) || s.StartsWith(UIPackage.URL_PREFIX, StringComparison.Ordinal) ? s ?? "" : UIPackage.URL_PREFIX + pkg.Name + "/" + s;

    /// <summary>
    /// Unknown words fall back to left here and to top below. The loader's "center" and "middle"
    /// stand in only for missing entries, so a misspelt one still gives left or top.
    /// </summary>
    static AlignType Align(string s) => s switch { "center" => AlignType.Center, "right" => AlignType.Right, _ => AlignType.Left };
    static VertAlignType VAlign(string s) => s switch { "middle" => VertAlignType.Middle, "bottom" => VertAlignType.Bottom, _ => VertAlignType.Top };

    static void ReadGears(UIObject o, JsonElement e, UIComponent owner, UIPackage pkg)
    {
        var gears = Json.Get(e, "gears");
        if (gears.ValueKind != JsonValueKind.Array) return;
        foreach (var g in gears.EnumerateArray())
        {
            string cname = Json.Str(g, "controller");
            // The parent's controller wins when the child has one of the same name; the child's
            // own are searched only after that.
            var ctrl = owner.GetController(cname) ?? (o as UIComponent)?.GetController(cname);
            if (ctrl == null)
            {
                Log.Error("UI package " + pkg.Name + ", item " + owner.PackageItem?.Name + ": child " + o.Name + " follows an unknown controller " + cname);
                continue;
            }
            switch (Json.Str(g, "type"))
            {
                case "display":
                {
                    var pages = new List<string>();
                    var pe = Json.Get(g, "pages");
                    if (pe.ValueKind == JsonValueKind.Array)
                        foreach (var p in pe.EnumerateArray()) if (p.ValueKind == JsonValueKind.String) pages.Add(JsonText.GetString(p));
                    // An empty page set is accepted, and then gearVisible is false whatever page
                    // is selected. Several display gears on one child must all agree before it
                    // shows.
                    o.gears.AddDisplay(ctrl, pages);
                    break;
                }
                case "xy":
                {
                    var values = new Dictionary<string, Vector2>(StringComparer.Ordinal);
                    var ve = Json.Get(g, "values");
                    // A position that cannot be read becomes where the child stands now, and a
                    // repeated page name keeps its last value. A page left out does not move the
                    // child: with only "open" listed, going back to "closed" leaves it at the
                    // "open" position.
                    if (ve.ValueKind == JsonValueKind.Object)
                        foreach (var p in ve.EnumerateObject()) values[JsonText.GetName(p, out _)] = Json.VecOf(p.Value, o.XY);
                    o.gears.AddXY(ctrl, values);
                    break;
                }
                case "alpha":
                {
                    var values = new Dictionary<string, float>(StringComparer.Ordinal);
                    var ve = Json.Get(g, "values");
                    // Entries that are not numbers are left out, so on those pages the child keeps
                    // the alpha it had before.
                    if (ve.ValueKind == JsonValueKind.Object)
                        foreach (var p in ve.EnumerateObject()) if (p.Value.ValueKind == JsonValueKind.Number) values[JsonText.GetName(p, out _)] = p.Value.GetSingle();
                    o.gears.AddAlpha(ctrl, values);
                    break;
                }
                default:
                    Log.Error("UI package " + pkg.Name + ", item " + owner.PackageItem?.Name + ": child " + o.Name + " has an unknown gear " + Json.Str(g, "type"));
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
            // An empty target means the parent and "$root" the UI root; any other name is a
            // sibling, which may stand later in the file because all siblings exist by now.
            UIObject target = tname.Length == 0 ? owner : tname == "$root" ? UIRoot.Instance : owner.GetChild(tname);
            if (target == null) { Log.Error("UI package " + pkg.Name + ", item " + owner.PackageItem?.Name + ": child " + o.Name + " relates to an unknown " + tname); continue; }
            // Nullable, so that an unknown word can be told from a real relation; it is logged and
            // skipped while the child's other relations are still read.
            RelationType? type = Json.Str(r, "type") switch
            {
                "size" => RelationType.Size,
                "width" => RelationType.Width,
                "height" => RelationType.Height,
                "center" => RelationType.Center_Center,
                "middle" => RelationType.Middle_Middle,
                _ => null,
            };
            if (type == null) { Log.Error("UI package " + pkg.Name + ", item " + owner.PackageItem?.Name + ": child " + o.Name + " has an unknown relation " + Json.Str(r, "type")); continue; }
            o.AddRelation(target, type.Value);
        }
    }

    static Transition ReadTransition(JsonElement te)
    {
        var t = new Transition(Json.Str(te, "name"));
        var items = Json.Get(te, "items");
        // A transition without items is still returned, so the component has one of that name and
        // it simply contains nothing.
        if (items.ValueKind != JsonValueKind.Array) return t;
        foreach (var ie in items.EnumerateArray())
        {
            // A missing or unknown property animates the position, without an error line.
            var prop = Json.Str(ie, "property") switch
            {
                "scale" => TransitionProperty.Scale,
                "rotation" => TransitionProperty.Rotation,
                "alpha" => TransitionProperty.Alpha,
                _ => TransitionProperty.XY,
            };
            t.AddItem(new TransitionItem
            {
                Target = Json.Str(ie, "target"),
                Property = prop,
                Time = Json.Num(ie, "time"),
                Duration = Json.Num(ie, "duration"),
                From = Json.Vec(ie, "from", Vector2.Zero),
                To = Json.Vec(ie, "to", Vector2.Zero),
                Ease = ParseEase(Json.Str(ie, "ease", "QuadOut")),
            });
        }
        return t;
    }

    /// <summary>
    /// "InOut" stands first so that "SineInOut" is split into "Sine" and "InOut", not into "SineIn"
    /// and "Out".
    /// </summary>
    static readonly string[] EaseDirections = { "InOut", "In", "Out" };

    /// <summary>
    /// Package files name a curve by kind then direction ("QuadOut", "SineInOut"); the engine's own
    /// names ("OutQuad") are read too. Anything else eases out quadratically.
    /// </summary>
    internal static Ease ParseEase(string name)
    {
        // The name is tried as it stands, then with its ending moved to the front: "QuadOut" ends
        // in "Out", leaves "Quad", and is tried as "OutQuad". The length check demands that
        // something is left besides the direction.
        if (TryEase(name, out var ease)) return ease;
        foreach (var dir in EaseDirections)
            if (name.Length > dir.Length && name.EndsWith(dir, StringComparison.OrdinalIgnoreCase)
                && TryEase(dir + name[..^dir.Length], out ease))
                return ease;
        return Ease.OutQuad;
    }

    /// <summary>
    /// Enum.TryParse also reads numbers such as "3", so a leading digit or minus sign is refused.
    /// An empty name fails the parse first, which keeps name[0] from being reached. "Custom" is
    /// refused as well and ends as OutQuad.
    /// </summary>
    static bool TryEase(string name, out Ease ease)
        => Enum.TryParse(name, true, out ease) && Enum.IsDefined(ease) && ease != Ease.Custom
           && !char.IsDigit(name[0]) && name[0] != '-';
}
