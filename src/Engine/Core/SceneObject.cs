namespace Engine;

/// <summary>
/// An object of the scene: a name, an active flag, a render layer, a <see cref="SceneNode"/> and
/// components. Objects built inside <see cref="Resources"/> template builders are templates: they
/// never update and are only cloned by <see cref="Instantiate(SceneObject, SceneNode)"/>.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> components = new();
    /// <summary>Bumped whenever a component is added or removed (physics caches who listens for contacts).</summary>
    internal int componentsVersion;
    /// <summary>Bumped with every object's <see cref="componentsVersion"/>: unchanged, no object's components changed.</summary>
    internal static int anyComponentsVersion;
    bool activeSelf = true;
    /// <summary>
    /// Bumped whenever any object's active flag, parent or destroyed state changes: until then every
    /// object's <see cref="ActiveInHierarchy"/> is what it was last found (the frame asks it of every
    /// component it calls, and walking up to the root each time was a good part of the loop's cost).
    /// </summary>
    static int hierarchyVersion;
    int activeFoundAt = -1;
    bool activeFound;

    internal static void HierarchyChanged() => Interlocked.Increment(ref hierarchyVersion);

    /// <summary>Creates an active object as a root of the current scene (or of the template being built).</summary>
    public SceneObject(string name = "SceneObject") : this(name, World.BuildingTemplate) { }

    /// <summary>Creates an object under a parent node.</summary>
    public SceneObject(string name, SceneNode parent) : this(name, parent?.Object.IsTemplate ?? World.BuildingTemplate)
    {
        if (parent != null) Node.SetParent(parent, false);
    }

    SceneObject(string name, bool template)
    {
        Name = name ?? "SceneObject";
        IsTemplate = template;
        Node = new SceneNode(this);
        Scene = template ? null : SceneManager.SceneForNewObjects;
        World.AddRoot(this);
    }

    public string Name { get; set; }
    public SceneNode Node { get; }
    /// <summary>Render layer index (see <see cref="Layers"/>).</summary>
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";
    public bool IsTemplate { get; }
    /// <summary>True once destroyed (after the end of the frame in which Destroy was called).</summary>
    public bool IsDestroyed
    {
        get => isDestroyed;
        internal set { isDestroyed = value; HierarchyChanged(); }
    }
    bool isDestroyed;
    /// <summary>True from Destroy until the object is gone.</summary>
    public bool IsDestroying { get; internal set; }
    /// <summary>The scene the object belongs to; null for templates and objects kept across loads.</summary>
    public Scene Scene { get; internal set; }
    public bool KeepAcrossLoads => Node.Root.Object.Scene == null && !IsTemplate;
    /// <summary>A template root that was asked to be kept across loads (see <see cref="DontDestroyOnLoad"/>).</summary>
    internal bool KeepMark { get; set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            int version = Volatile.Read(ref hierarchyVersion);
            if (activeFoundAt == version) return activeFound;
            bool active = !isDestroyed;
            for (var n = Node; n != null && active; n = n.Parent)
                if (!n.Object.activeSelf) active = false;
            activeFound = active;
            Volatile.Write(ref activeFoundAt, version);
            return active;
        }
    }

    /// <summary>Live: not a template and not destroyed.</summary>
    public bool IsLive => !IsTemplate && !IsDestroyed;

    /// <summary>True for an object that exists and is not destroyed (a null-safe check).</summary>
    public static bool Alive(SceneObject o) => o != null && !o.IsDestroyed;

    public int ComponentCount => components.Count;
    public Component GetComponentAt(int index) => components[index];

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        HierarchyChanged();
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        // Also inside a scene or clone build: objects that are already awake hear of the change now.
        if (IsTemplate || IsDestroyed) return;
        bool now = ActiveInHierarchy;
        if (now == wasActive) return;
        World.PropagateActive(this, now);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException(type + " is not a component type");
        return AddComponent((Component)Activator.CreateInstance(type));
    }

    Component AddComponent(Component c)
    {
        c.SceneObject = this;
        components.Add(c);
        componentsVersion++;
        anyComponentsVersion++;
        if (!IsTemplate) World.OnComponentAdded(c);
        return c;
    }

    public T GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    /// <summary>Adds every component of type T to the list (the list is not cleared).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Node.children)
        {
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Adds the components of type T of this object and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var child in Node.children) child.Object.GetComponentsInChildren(results, includeInactive);
    }

    public T GetComponentInParent<T>() where T : class
    {
        for (var n = Node; n != null; n = n.Parent)
        {
            var c = n.Object.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal int RootIndex() => World.RootIndex(this);

    public override string ToString() => Name;

    // ---- object-level operations, named as an engine would ----

    /// <summary>Destroys the object at the end of the current frame (children included).</summary>
    public static void Destroy(SceneObject obj) => World.Destroy(obj);

    /// <summary>Destroys a component at the end of the current frame.</summary>
    public static void Destroy(Component component) => World.Destroy(component);

    /// <summary>Forgets a template (one read from a bundle): it can no longer be instantiated.</summary>
    public static void DestroyTemplate(SceneObject template)
    {
        if (template != null && template.IsTemplate && template.Node.Parent == null) World.DiscardTemplate(template);
    }

    /// <summary>Destroys at once; for pools and for objects never seen by this frame's loops.</summary>
    public static void DestroyImmediate(SceneObject obj) => World.DestroyNow(obj);

    /// <summary>Clones an object (a template or a live object) with its children into the live scene.</summary>
    public static SceneObject Instantiate(SceneObject original, SceneNode parent = null, bool worldPositionStays = false)
        => Cloner.Instantiate(original, parent, worldPositionStays);

    /// <summary>Keeps the object (its root) alive when another scene is loaded.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        if (obj == null) return;
        // A template remembers it, so that a scene written from templates keeps the object too.
        if (obj.IsTemplate) { obj.Node.Root.Object.KeepMark = true; return; }
        var root = obj.Node.Root.Object;
        SetSceneRecursive(root, null);
    }

    internal static void SetSceneRecursive(SceneObject o, Scene scene)
    {
        o.Scene = scene;
        foreach (var c in o.Node.children) SetSceneRecursive(c.Object, scene);
    }

    /// <summary>First live component of type T on an active object, in creation order.</summary>
    public static T FindObjectOfType<T>(bool includeInactive = false) where T : class => World.FindObjectOfType<T>(includeInactive);

    /// <summary>Adds every live component of type T to the list.</summary>
    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
        => World.FindObjectsOfType(results, includeInactive);

    /// <summary>A live root object by name, or null.</summary>
    public static SceneObject Find(string name) => World.FindRoot(name);
}
