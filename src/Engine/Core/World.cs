using System.Buffers;
using System.Reflection;

namespace Engine;

/// <summary>
/// The live objects and the component life cycle: which hooks each component overrides, who awaits
/// Awake or Start, and what is destroyed at the end of the frame. Internal to the engine.
/// </summary>
internal static class World
{
    static readonly List<SceneObject> roots = new();
    static readonly List<SceneObject> templateRoots = new();
    static readonly List<Component> pendingAwake = new();
    static readonly List<Component> pendingStart = new();
    static readonly List<Component> updaters = new();
    static readonly List<Component> fixedUpdaters = new();
    static readonly List<Component> lateUpdaters = new();
    static readonly List<SceneObject> destroyQueue = new();
    static readonly List<Component> componentDestroyQueue = new();
    static readonly Dictionary<Type, HookSet> hooks = new();
    static int templateDepth, deferDepth;
    static bool listsHaveHoles;

    [Flags]
    enum HookSet { None = 0, Update = 1, Fixed = 2, Late = 4, LookOnlyUpdate = 8, LookOnlyLate = 16 }

    public static bool BuildingTemplate => templateDepth > 0;
    /// <summary>While a scene or a clone is being built, Awake and OnEnable wait until it is complete.</summary>
    public static bool DeferLifecycle => deferDepth > 0;
    public static int RootCount => roots.Count;
    public static SceneObject GetRoot(int i) => roots[i];
    public static int TemplateRootCount => templateRoots.Count;
    public static SceneObject GetTemplateRoot(int i) => templateRoots[i];

    public static void BeginTemplate() => templateDepth++;
    public static void EndTemplate() => templateDepth--;

    public static void BeginDeferred() => deferDepth++;

    /// <summary>Ends a deferred block; at the outermost end, wakes what was created in creation order.</summary>
    public static void EndDeferred()
    {
        if (--deferDepth > 0) return;
        for (int i = 0; i < pendingAwake.Count; i++)
        {
            var c = pendingAwake[i];
            if (c.IsDestroyed || c.awoken || c.SceneObject.IsDestroyed) continue;
            if (c.SceneObject.ActiveInHierarchy) Activate(c);
        }
        pendingAwake.Clear();
    }

    public static void AddRoot(SceneObject o)
    {
        if (o.IsTemplate) { if (!templateRoots.Contains(o)) templateRoots.Add(o); return; }
        roots.Add(o);
    }

    public static void RemoveRoot(SceneObject o)
    {
        if (o.IsTemplate) templateRoots.Remove(o);
        else roots.Remove(o);
    }

    /// <summary>Forgets a template tree (one read from a bundle that is unloaded with its objects).</summary>
    public static void DiscardTemplate(SceneObject o)
    {
        if (o == null || !o.IsTemplate) return;
        templateRoots.Remove(o);
        MarkDestroyed(o);
    }

    static void MarkDestroyed(SceneObject o)
    {
        o.IsDestroyed = true;
        foreach (var c in o.components) c.IsDestroyed = true;
        foreach (var child in o.Node.children) MarkDestroyed(child.Object);
    }

    public static int RootIndex(SceneObject o) => o.IsTemplate ? templateRoots.IndexOf(o) : roots.IndexOf(o);

    public static SceneObject FindRoot(string name)
    {
        foreach (var r in roots)
            if (!r.IsDestroyed && r.Name == name) return r;
        return null;
    }

    public static void OnComponentAdded(Component c)
    {
        if (DeferLifecycle) { pendingAwake.Add(c); return; }
        if (c.SceneObject.ActiveInHierarchy) Activate(c);
    }

    /// <summary>Awake, registration for the update loops, and OnEnable when enabled.</summary>
    static void Activate(Component c)
    {
        if (!c.awoken)
        {
            c.awoken = true;
            Register(c);
            Call(c, Hook.Awake);
            if (c.IsDestroyed) return;
        }
        if (c.Enabled && c.SceneObject.ActiveInHierarchy) EnableNow(c);
    }

    static void Register(Component c)
    {
        var set = HooksOf(c.GetType());
        c.lookOnlyUpdate = (set & HookSet.LookOnlyUpdate) != 0;
        c.lookOnlyLate = (set & HookSet.LookOnlyLate) != 0;
        if ((set & HookSet.Update) != 0) { c.updateSlot = updaters.Count; updaters.Add(c); }
        if ((set & HookSet.Fixed) != 0) { c.fixedSlot = fixedUpdaters.Count; fixedUpdaters.Add(c); }
        if ((set & HookSet.Late) != 0) { c.lateSlot = lateUpdaters.Count; lateUpdaters.Add(c); }
        pendingStart.Add(c);
    }

    static void Unregister(Component c)
    {
        if (c.updateSlot >= 0) { updaters[c.updateSlot] = null; listsHaveHoles = true; }
        if (c.fixedSlot >= 0) { fixedUpdaters[c.fixedSlot] = null; listsHaveHoles = true; }
        if (c.lateSlot >= 0) { lateUpdaters[c.lateSlot] = null; listsHaveHoles = true; }
        c.updateSlot = c.fixedSlot = c.lateSlot = -1;
    }

    static HookSet HooksOf(Type t)
    {
        if (hooks.TryGetValue(t, out var set)) return set;
        set = HookSet.None;
        if (Overrides(t, "Update")) set |= HookSet.Update | (LookOnly(t, "Update") ? HookSet.LookOnlyUpdate : HookSet.None);
        if (Overrides(t, "FixedUpdate")) set |= HookSet.Fixed;
        if (Overrides(t, "LateUpdate")) set |= HookSet.Late | (LookOnly(t, "LateUpdate") ? HookSet.LookOnlyLate : HookSet.None);
        hooks[t] = set;
        return set;
    }

    static bool LookOnly(Type t, string method)
        => t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.IsDefined(typeof(LookOnlyAttribute), false) == true;

    static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }

    static void EnableNow(Component c)
    {
        if (c.enabledCalled) return;
        c.enabledCalled = true;
        Call(c, Hook.OnEnable);
    }

    static void DisableNow(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        Call(c, Hook.OnDisable);
    }

    public static void OnEnabledChanged(Component c)
    {
        if (!c.awoken || c.IsDestroyed) return;
        if (c.Enabled && c.SceneObject.ActiveInHierarchy) EnableNow(c);
        else DisableNow(c);
    }

    public static void PropagateActive(SceneObject o, bool active)
    {
        for (int i = 0; i < o.components.Count; i++)
        {
            // A hook that turned this object back (OnEnable hiding it, OnDisable showing it) has run
            // that change through the whole subtree already; going on would undo it for the rest.
            if (o.ActiveInHierarchy != active) return;
            var c = o.components[i];
            if (c.IsDestroyed) continue;
            if (active)
            {
                // Inside a build the new components wake together when it ends.
                if (!c.awoken && DeferLifecycle) pendingAwake.Add(c);
                else if (!c.awoken) Activate(c);
                else if (c.Enabled) EnableNow(c);
            }
            else
            {
                DisableNow(c);
                Routines.StopAll(c);
            }
        }
        // A hook may move children in or out of this node: walk a copy, and skip a child that has left
        // (its new parent decided its state). A child added meanwhile began in the right state.
        var children = o.Node.children;
        int count = children.Count;
        if (count == 0) return;
        var copy = ArrayPool<SceneNode>.Shared.Rent(count);
        children.CopyTo(copy);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var child = copy[i];
                if (o.ActiveInHierarchy != active) return;
                if (child.Parent == o.Node && child.Object.ActiveSelf) PropagateActive(child.Object, active);
            }
        }
        finally
        {
            Array.Clear(copy, 0, count);
            ArrayPool<SceneNode>.Shared.Return(copy);
        }
    }

    // ---- per-frame loops ----

    public static void RunPendingStarts()
    {
        if (pendingStart.Count == 0) return;
        // Starts may add components; those wait for the next call.
        int n = pendingStart.Count, keep = 0;
        for (int i = 0; i < n; i++)
        {
            var c = pendingStart[i];
            if (c.IsDestroyed || c.started) continue;
            if (!c.IsActiveAndEnabled) { pendingStart[keep++] = c; continue; }
            c.started = true;
            Call(c, Hook.Start);
        }
        int added = pendingStart.Count - n;
        for (int i = 0; i < added; i++) pendingStart[keep + i] = pendingStart[n + i];
        pendingStart.RemoveRange(keep + added, pendingStart.Count - keep - added);
    }

    public static void RunUpdate() => RunLoop(updaters, Hook.Update);
    public static void RunFixedUpdate() => RunLoop(fixedUpdaters, Hook.FixedUpdate);
    public static void RunLateUpdate() => RunLoop(lateUpdaters, Hook.LateUpdate);

    static void RunLoop(List<Component> list, Hook hook)
    {
        // Look-only hooks wait for a frame that is drawn (they are left in the list, so the order holds).
        bool skipLook = !GameLoop.FrameIsDrawn;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c == null || !c.started) continue;
            if (skipLook && (hook == Hook.Update ? c.lookOnlyUpdate : hook == Hook.LateUpdate && c.lookOnlyLate)) continue;
            if (!c.IsActiveAndEnabled) continue;
            Call(c, hook);
        }
    }

    enum Hook { Awake, OnEnable, Start, FixedUpdate, Update, LateUpdate, OnDisable, OnDestroy }

    static void Call(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: c.InvokeAwake(); break;
                case Hook.OnEnable: c.InvokeOnEnable(); break;
                case Hook.Start: c.InvokeStart(); break;
                case Hook.FixedUpdate: c.InvokeFixedUpdate(); break;
                case Hook.Update: c.InvokeUpdate(); break;
                case Hook.LateUpdate: c.InvokeLateUpdate(); break;
                case Hook.OnDisable: c.InvokeOnDisable(); break;
                case Hook.OnDestroy: c.InvokeOnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            ReportHookFailure(c, hook.ToString(), e);
        }
    }

    /// <summary>Logs a failure inside a component callback; the frame goes on.</summary>
    public static void ReportHookFailure(Component c, string hook, Exception e)
        => Log.Error(c.SceneObject?.Name + " " + c.GetType().Name + "." + hook + " failed: " + e);

    // ---- destruction ----

    public static void Destroy(SceneObject o)
    {
        if (o == null || o.IsDestroyed || o.IsDestroying) return;
        if (o.IsTemplate) { Log.Error("cannot destroy a template: " + o.Name); return; }
        MarkDestroying(o);
        destroyQueue.Add(o);
    }

    static void MarkDestroying(SceneObject o)
    {
        o.IsDestroying = true;
        foreach (var c in o.Node.children) MarkDestroying(c.Object);
    }

    /// <summary>
    /// After a move: an object taken out of a tree that is to be destroyed lives on (and can be destroyed
    /// later); one put into such a tree goes with it at the end of the frame.
    /// </summary>
    public static void OnParentChanged(SceneObject o)
    {
        bool parentDying = o.Node.Parent?.Object.IsDestroying ?? false;
        if (o.IsDestroyed || (!o.IsDestroying && !parentDying)) return;
        SetDestroying(o, parentDying || destroyQueue.Contains(o));
    }

    static void SetDestroying(SceneObject o, bool dying)
    {
        if (o.IsDestroying == dying) return;
        o.IsDestroying = dying;
        foreach (var c in o.Node.children)
            if (dying || !destroyQueue.Contains(c.Object)) SetDestroying(c.Object, dying);
    }

    public static void Destroy(Component c)
    {
        if (c == null || c.IsDestroyed || componentDestroyQueue.Contains(c)) return;
        componentDestroyQueue.Add(c);
    }

    /// <summary>Runs at the end of every frame: the destroys asked for during the frame.</summary>
    public static void ProcessDestroys()
    {
        // Destroying may queue more destroys (OnDestroy hooks) of either kind; those run in the same pass.
        while (componentDestroyQueue.Count > 0 || destroyQueue.Count > 0)
        {
            for (int i = 0; i < componentDestroyQueue.Count; i++)
            {
                var c = componentDestroyQueue[i];
                if (c.IsDestroyed) continue;
                DestroyComponentNow(c);
                c.SceneObject.components.Remove(c);
                c.SceneObject.componentsVersion++;
                SceneObject.anyComponentsVersion++;
            }
            componentDestroyQueue.Clear();
            for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
            destroyQueue.Clear();
        }
        if (listsHaveHoles) Compact();
    }

    public static void DestroyNow(SceneObject o)
    {
        if (o == null || o.IsDestroyed) return;
        if (o.IsTemplate) { Log.Error("cannot destroy a template: " + o.Name); return; }
        o.IsDestroying = true;
        DestroyTree(o);
        if (o.Node.Parent == null) roots.Remove(o);
        o.Node.DetachForDestroy();
    }

    static void DestroyTree(SceneObject o)
    {
        for (int i = 0; i < o.components.Count; i++)
        {
            var c = o.components[i];
            if (!c.IsDestroyed) DestroyComponentNow(c);
        }
        // Children are destroyed with their parent; walk a copy since hooks may reparent.
        for (int i = o.Node.children.Count - 1; i >= 0; i--)
        {
            if (i >= o.Node.children.Count) continue;
            DestroyTree(o.Node.children[i].Object);
        }
        o.IsDestroyed = true;
    }

    static void DestroyComponentNow(Component c)
    {
        if (c.awoken)
        {
            DisableNow(c);
            Call(c, Hook.OnDestroy);
        }
        Routines.StopAll(c);
        c.IsDestroyed = true;
        Unregister(c);
    }

    static void Compact()
    {
        CompactList(updaters, static (c, i) => c.updateSlot = i);
        CompactList(fixedUpdaters, static (c, i) => c.fixedSlot = i);
        CompactList(lateUpdaters, static (c, i) => c.lateSlot = i);
        listsHaveHoles = false;
    }

    static void CompactList(List<Component> list, Action<Component, int> setSlot)
    {
        int keep = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c == null) continue;
            list[keep] = c;
            setSlot(c, keep);
            keep++;
        }
        list.RemoveRange(keep, list.Count - keep);
    }

    // ---- queries ----

    public static T FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var r in roots)
        {
            if (r.IsDestroyed) continue;
            var found = r.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive) where T : class
    {
        foreach (var r in roots)
            if (!r.IsDestroyed) r.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>Destroys every live object of a scene (used by scene loads).</summary>
    public static void DestroyScene(Scene scene)
    {
        if (scene == null) return;
        // An OnDestroy may create objects (they join the scene going away): those go too, in later passes.
        for (int pass = 0; pass < 8 && DestroyRootsOf(scene); pass++) { }
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].Scene == scene && !roots[i].IsDestroyed)
            {
                Log.Error("scene " + scene.Name + ": objects made while it unloads keep making more; some stay");
                return;
            }
    }

    static bool DestroyRootsOf(Scene scene)
    {
        bool any = false;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            if (i >= roots.Count) continue;
            var r = roots[i];
            if (r.Scene == scene && !r.IsDestroyed) { DestroyNow(r); any = true; }
        }
        return any;
    }

    /// <summary>Forgets everything: for tests and for a host that shuts down.</summary>
    public static void Reset()
    {
        for (int i = roots.Count - 1; i >= 0; i--)
            if (i < roots.Count) DestroyNow(roots[i]);
        roots.Clear();
        templateRoots.Clear();
        pendingAwake.Clear();
        pendingStart.Clear();
        updaters.Clear();
        fixedUpdaters.Clear();
        lateUpdaters.Clear();
        destroyQueue.Clear();
        componentDestroyQueue.Clear();
        templateDepth = deferDepth = 0;
        listsHaveHoles = false;
    }
}
