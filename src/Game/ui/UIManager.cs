/*
 * Init sets the UI up once, in a fixed order: toolkit settings, the Base package, window
 * registration, the layer components, then the key handler. After that, windows are driven by name
 * through winInfos: OpenWindow creates an instance or shows a hidden one again, HideWindow keeps
 * the instance, and CloseWindow drops it from its record. Init fills layerRoots, which gives
 * OpenWindow the parent for a window and GetTopWindow the stack it searches for key input.
 * CreateObject loads a package on demand before it builds a component from it.
 */
using Engine;
using Toolkit;

namespace MergeBox;

/// <summary>
/// The owner of the game's screens: sets the UI toolkit up once (font, button sound, layers), loads
/// UI packages on demand, and opens, hides, closes and messages windows by name. One record per
/// registered window class keeps its live instance, its layer and a few flags.
/// </summary>
public class UIManager : SingletonTemplate<UIManager>
{
    /// <summary>What the manager knows of one registered window class.</summary>
    public class WindowInfo
    {
        public Type type;
        public string scptName;
        /// <summary>
        /// Null until the first open and again after CloseWindow. A window that closed by itself
        /// can still be held here, so OpenWindow and GetWindow also test isClose.
        /// </summary>
        public BaseWindow ins;
        /// <summary>
        /// Rewritten by each OpenWindow call; CloseAllWindow(false) closes only the windows that
        /// have it set.
        /// </summary>
        public bool isCloseOnCloseAll;
        /// <summary>
        /// The layer of the latest OpenWindow call, and Bottom (0) before the first one.
        /// </summary>
        public UILayer layer;
        public bool isHideAllHud;
        /// <summary>
        /// While the window is open, a true value here makes CanOprScene return false.
        /// </summary>
        public bool ingoreSceneOprWhenOpen;
    }

    /// <summary>
    /// Keyed by the registered name with ordinal comparison, so a lookup must match the case
    /// exactly.
    /// </summary>
    public readonly Dictionary<string, WindowInfo> winInfos = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds only the layers whose component was found in the Base package; the readers here get
    /// null for an absent one.
    /// </summary>
    public readonly Dictionary<UILayer, UIComponent> layerRoots = new();
    public bool isInit;
    /// <summary>
    /// Both lists stay empty, so OpenWindow looks for the public parameterless constructor and
    /// calls it without arguments.
    /// </summary>
    readonly List<Type> tCache = new();
    readonly List<object> pCache = new();

    public void Init()
    {
        // A second run would wrap the sound player again and add a second set of layers.
        if (isInit) return;
        isInit = true;
        // Set before the first object is created, so that loaders built from packages are of this
        // type.
        UIConfig.LoaderType = typeof(ResourceIconLoader);

        var font = Resources.Load<Font>("SAIRA-BLACK");
        if (font != null)
        {
            FontRegistry.RegisterFont(new DynamicFont("Saira", font), "Saira");
            UIConfig.DefaultFont = "Saira";
        }
        else Log.Error("font SAIRA-BLACK is missing");

        UIConfig.BringWindowToFrontOnClick = false;
        // Must come before the button sound lookup and the layer creation, since both read from
        // Base.
        LoadPackage("Base");

        var soundUrl = UIPackage.GetItemURL("Base", "button");
        var soundItem = soundUrl != null ? UIPackage.GetItemByURL(soundUrl) : null;
        // A missing item, or one that is not a sound, clears the button sound by passing null.
        SetButtonAudio(soundItem != null && soundItem.Type == PackageItemType.Sound ? soundItem.Sound : null);
        // The toolkit's click sounds obey the player's sound switch, as every other sound does.
        var playUISound = UIConfig.SoundPlayer;
        UIConfig.SoundPlayer = (sound, volume) =>
        {
            // Read at each sound, not once in Init, so a change of the switch applies from the
            // next sound.
            var data = GameData.Singleton;
            if (data.audioToggle && !data.isAdShow) playUISound?.Invoke(sound, volume);
        };

        CSWindowRegister.Register();

        var root = UIRoot.Instance;
        if (UIPackage.CreateObject("Base", "UILayer") is UIComponent layers)
        {
            layers.SetSize(root.Width, root.Height);
            layers.AddRelation(root, RelationType.Size);
            root.AddChild(layers);
            // Steps through the enum by value, 0 to 8, so the values must stay contiguous, with
            // Bottom first and God last. A layer without a child of its name is skipped and gets
            // no entry in layerRoots.
            for (var layer = UILayer.Bottom; layer <= UILayer.God; layer++)
            {
                var name = layer.ToString();
                if (layers.GetChild(name) is UIComponent c)
                {
                    c.SceneObject.Name = name;
                    layerRoots[layer] = c;
                }
            }
        }
        root.DrawBatching = false;
        InputManager.Singleton.RegisterKeyDownHandle(keyDownHandler ??= key => HandleKeyDown(key));
    }

    KeyDownCallback keyDownHandler;

    /// <summary>
    /// A key press for the windows, offered to the topmost shown window only: Esc runs its back
    /// action, Enter its primary action, any other key its own shortcuts. Nothing reaches the windows
    /// while a full-window advert shows, and Alt+Enter belongs to the window host (fullscreen).
    /// True when the window did something with the key.
    /// </summary>
    public bool HandleKeyDown(KeyCode key)
    {
        if (GameData.Singleton.isAdShow) return false;
        if (key == KeyCode.Enter && (Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt))) return false;
        var top = GetTopWindow();
        if (top == null) return false;
        return key switch
        {
            KeyCode.Escape => top.OnBackKey(),
            KeyCode.Enter => top.OnPrimaryKey(),
            _ => top.OnShortcutKey(key),
        };
    }

    /// <summary>The shown window drawn over every other: the last shown window of the highest layer that has one.</summary>
    public BaseWindow GetTopWindow()
    {
        // Layers stack in the child order of the layer component, windows in the child order of their layer.
        var layers = layerRoots.GetValueOrDefault(UILayer.Bottom)?.Parent;
        // Before Init, or when the Bottom layer was not found, there is no stack to search, so no
        // window gets keys.
        if (layers == null) return null;
        for (int i = layers.NumChildren - 1; i >= 0; i--)
        {
            // A layer that is not shown is passed over together with all its windows.
            if (layers.GetChildAt(i) is not UIComponent layer || !layer.IsShown) continue;
            for (int j = layer.NumChildren - 1; j >= 0; j--)
                if (layer.GetChildAt(j) is BaseWindow w && w.IsShow && !w.IsDisposed && w.IsShown) return w;
        }
        return null;
    }

    public void SetButtonAudio(UISound clip) => UIConfig.ButtonSound = clip;

    public void SetButtonAudioVolume(float v) => UIConfig.ButtonSoundVolumeScale = v;

    /// <summary>Adds the package unless it is there: from the update directory's bundle when one of the name exists, else from the content.</summary>
    public void LoadPackage(string packageName)
    {
        // Makes repeated calls cheap, which CreateObject relies on: it calls this method each
        // time.
        if (UIPackage.GetByName(packageName) != null) return;
        // The name becomes part of a file path below, so it is checked first.
        if (!UIPackage.IsSafeName(packageName))
        {
            Log.Error("UI package " + packageName + ": not a valid package name");
            return;
        }
        // Only the update directory lookup and the bundle name use lower case: "Base" gives
        // "ui_base" plus the suffix. The content folder and the registered package keep the given
        // spelling.
        var lower = AsciiLower(packageName);
        if (!IOTools.IsResInUpdateDir(lower))
        {
            UIPackage.AddPackage(packageName, new FolderPackageSource(Path.Combine(Application.ContentPath, "UI", packageName)));
            return;
        }
        var bundle = BundleAsset.LoadBundle("ui_" + lower + IOTools.abSuffix, 0);
        if (bundle != null) UIPackage.AddPackage(packageName, new BundlePackageFiles(bundle));
    }

    /// <summary>
    /// Changes only A to Z, whatever the culture, and returns the same string when there is nothing
    /// to change. 'B' is 66 and becomes 98, 'b'.
    /// </summary>
    static string AsciiLower(string s)
    {
        bool upper = false;
        foreach (var ch in s) if (ch >= 'A' && ch <= 'Z') { upper = true; break; }
        if (!upper) return s;
        var chars = s.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (chars[i] >= 'A' && chars[i] <= 'Z') chars[i] = (char)(chars[i] + 32);
        return new string(chars);
    }

    public void RemovePackage(string packageName)
    {
        if (string.IsNullOrEmpty(packageName))
        {
            Log.Error("RemovePackage,packageName is null");
            return;
        }
        UIPackage.RemovePackage(packageName);
    }

    public string GetItemUrl(string pkgName, string resName) => UIPackage.GetItemURL(pkgName, resName);

    public UIObject CreateObject(string pkgName, string resName)
    {
        LoadPackage(pkgName);
        // LoadPackage returns no result, so a failed load is detected by looking the package up
        // again.
        return UIPackage.GetByName(pkgName) == null ? null : UIPackage.CreateObject(pkgName, resName);
    }

    public UIComponent CreateUIPage(string packageName, string resName, bool resize)
    {
        var obj = CreateObject(packageName, resName);
        if (obj is not UIComponent page)
        {
            // An object of another kind is not handed to the caller, so it is disposed here.
            obj?.Dispose();
            return null;
        }
        // With resize, the page takes the root's size now and the relation keeps it matched when
        // the root changes size.
        if (resize)
        {
            var root = UIRoot.Instance;
            page.SetSize(root.Width, root.Height);
            page.AddRelation(root, RelationType.Size);
        }
        return page;
    }

    public UIComponent CreateUIPage(PackageComNamePair resCfg, bool resize) => CreateUIPage(resCfg.package, resCfg.comName, resize);

    public void ReqisterWindowType(Type type) => ReqisterWindowType(type.Name, type, true);

    /// <summary>
    /// Registering a name again updates its record in place, so a live instance and its layer are
    /// kept.
    /// </summary>
    public void ReqisterWindowType(string name, Type type, bool ingoreSceneOprWhenOpen)
    {
        if (winInfos.TryGetValue(name, out var info)) info.scptName = type.Name;
        else winInfos[name] = info = new WindowInfo { scptName = type.Name };
        info.type = type;
        info.ingoreSceneOprWhenOpen = ingoreSceneOprWhenOpen;
    }

    public BaseWindow OpenWindow(Type type, UILayer layer, bool isCloseOnCloseAll, int sortingOrder)
        => OpenWindow(type.Name, layer, isCloseOnCloseAll, sortingOrder);

    /// <summary>
    /// Returns null for an unregistered name or a class without a suitable constructor. A window
    /// that is already shown is not shown again; only its record and its order change.
    /// </summary>
    public BaseWindow OpenWindow(string name, UILayer layer, bool isCloseOnCloseAll, int sortingOrder)
    {
        if (name == null || !winInfos.TryGetValue(name, out var info))
        {
            Log.Error("窗口类没有注册:" + name);
            return null;
        }
        info.isCloseOnCloseAll = isCloseOnCloseAll;
        info.isHideAllHud = false;
        info.layer = layer;
        var win = info.ins;
        // A closed instance is not reused; a new one replaces it in the record.
        if (win == null || win.isClose)
        {
            Log.Error("加载 cs win:" + info.type.FullName);
            var ctor = info.type.GetConstructor(tCache.ToArray());
            if (ctor == null) return null;
            win = (BaseWindow)ctor.Invoke(pCache.ToArray());
            info.ins = win;
            // A layer missing from the package leaves the window without a root: Show logs it and does nothing.
            win._root = layerRoots.GetValueOrDefault(layer);
            win.Show();
        }
        else if (win.isHide)
        {
            // Set again because this call may name another layer than the one the window was
            // hidden in.
            win._root = layerRoots.GetValueOrDefault(layer);
            info.isHideAllHud = false;
            win.Show();
        }
        // Zero means no explicit order: the window is brought to the front and SortingOrder is not
        // assigned.
        if (sortingOrder != 0) win.SortingOrder = sortingOrder;
        else win.BringToFront();
        return win;
    }

    public void HideWindow(string name)
    {
        if (name == null || !winInfos.TryGetValue(name, out var info)) return;
        var win = info.ins;
        if (win == null || win.isClose || win.isHide) return;
        if (info.isHideAllHud)
        {
            info.isHideAllHud = false;
            win.Visible = true;
        }
        win.Hide();
    }

    public void CloseWindow(Type type) => CloseWindow(type.Name);

    public void CloseWindow(string name)
    {
        if (name == null || !winInfos.TryGetValue(name, out var info) || info.ins == null) return;
        var win = info.ins;
        // Cleared before Close runs, so a nested CloseWindow for the same name finds no instance
        // and returns.
        info.ins = null;
        if (!win.isClose) win.Close();
    }

    public void CloseAllWindow(bool force)
    {
        // Works on a copy, because closing a window may run code that registers another, and
        // changing the dictionary would break the enumeration.
        foreach (var info in winInfos.Values.ToArray())
            if (force || info.isCloseOnCloseAll) CloseWindow(info.scptName);
    }

    /// <summary>
    /// A hidden window is still returned; a closed one counts as absent.
    /// </summary>
    public BaseWindow GetWindow(string name)
    {
        if (name == null || !winInfos.TryGetValue(name, out var info)) return null;
        var win = info.ins;
        return win != null && !win.isClose ? win : null;
    }

    public bool IsWindowOpen(string name)
    {
        var win = GetWindow(name);
        return win != null && !win.isClose && !win.isHide;
    }

    /// <summary>
    /// Unlike IsWindowOpen, this is also true for a hidden window.
    /// </summary>
    public bool IsWindowInit(string name) => GetWindow(name) != null;

    /// <summary>
    /// Does not need a live instance: a closed window reports its last layer, and an unregistered
    /// name reports MainUI.
    /// </summary>
    public UILayer GetOpenWindowLayer(string name)
        => name != null && winInfos.TryGetValue(name, out var info) ? info.layer : UILayer.MainUI;

    public int GetOpenWindowSortingOrder(string name)
        => name != null && winInfos.TryGetValue(name, out var info) && info.ins != null ? info.ins.SortingOrder : -1;

    /// <summary>
    /// Needs an instance in the record, otherwise the answer is Bottom.
    /// </summary>
    public UILayer GetWinLayer(string winName)
        => winName != null && winInfos.TryGetValue(winName, out var info) && info.ins != null ? info.layer : UILayer.Bottom;

    public UIComponent GetLayerRoot(UILayer layer) => layerRoots.GetValueOrDefault(layer);

    /// <summary>
    /// Hidden windows get the message too; without an unclosed instance it is dropped.
    /// </summary>
    public void SendWindowMessage(string winName, int msgId, object data) => GetWindow(winName)?.HandleMessage(msgId, data);

    /// <summary>
    /// One open window with ingoreSceneOprWhenOpen set is enough to block scene input; hidden
    /// windows do not count.
    /// </summary>
    public bool CanOprScene()
    {
        foreach (var info in winInfos.Values)
        {
            var win = info.ins;
            if (win != null && !win.isHide && !win.isClose && info.ingoreSceneOprWhenOpen) return false;
        }
        return true;
    }

    /// <summary>Whether the pointer (or touch) is over a touchable UI object.</summary>
    public bool IsTouchUI() => StageInput.IsTouchOnUI;

    /// <summary>
    /// The first part of the path is a window name, and the rest are child names below the window's
    /// first child. "MainWindow/coinBtn" takes that first child of MainWindow and returns its child
    /// "coinBtn"; "MainWindow" alone returns the first child itself.
    /// </summary>
    public UIObject GetWindowChildByPath(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var parts = path.Split('/');
        var win = GetWindow(parts[0]);
        if (win == null)
        {
            Log.Error("win is null");
            return null;
        }
        if (win.GetChildAt(0) is not UIComponent cur) return null;
        if (parts.Length == 1) return cur;
        for (int i = 1; i < parts.Length; i++)
        {
            var child = cur.GetChild(parts[i]);
            if (child == null)
            {
                Log.Error("2 tempobj is null " + parts[i] + " " + i);
                return null;
            }
            if (i == parts.Length - 1) return child;
            // Only a component can be searched further, so each part before the last must be one;
            // the last may be any UI object.
            if (child is not UIComponent next)
            {
                Log.Error("1 tempobj is null");
                return null;
            }
            cur = next;
        }
        return cur;
    }

    /// <summary>True when the object, or the scene object behind it, is gone.</summary>
    public bool IsNull(UIObject gObj)
        => gObj == null || gObj.IsDisposed || gObj.SceneObject == null || !SceneObject.Alive(gObj.SceneObject) || gObj.SceneObject.IsDestroying;
}
