namespace Engine;

/// <summary>The six contact messages, in the order both worlds name them.</summary>
internal enum ContactKind : byte { CollisionEnter, CollisionStay, CollisionExit, TriggerEnter, TriggerStay, TriggerExit }

/// <summary>
/// The contact bookkeeping both physics worlds share: the ledger of touching pairs, stamped once per
/// step, with pooled records; the messages that the step queues (enter, stay, exit for both sides);
/// the exits of colliders that left the world between steps; and the delivery after the step, to the
/// collider's object and to its body's object when that is another one. A world supplies what differs:
/// its pair key, the hooks each message calls and who listens for them, and the fill of the message it
/// hands to a component. Main thread only; nothing here runs inside the physics library's callbacks.
/// </summary>
internal abstract class ContactLedger<TCollider, TVector> where TCollider : Component
{
    internal sealed class Pair
    {
        public long Key;
        public TCollider A, B;
        public bool Trigger;
        public int Stamp;
        /// <summary>Who listens on each side, as found when the pair was last touched (this step's, for its queue).</summary>
        public ContactHooks HooksA, HooksB;
        /// <summary>Where and how the pair touches, seen from A: normal towards A, velocity A minus B.</summary>
        public TVector Point, Normal, RelVel;
    }

    internal struct Message
    {
        public ContactKind Kind;
        public TCollider Self, Other;
        public TVector Point, Normal, RelVel;
    }

    /// <summary>A message of this step: the pair and its kind; each side's message is made from the pair when delivered.</summary>
    struct Queued
    {
        public Pair Pair;
        public ContactKind Kind;
    }

    // The pairs by key: open addressing with linear probing (a removal shifts its followers back), since
    // every touching pair is looked up once a step.
    Pair[] slots = new Pair[64];
    int slotCount;
    readonly List<Pair> pairList = new();
    readonly Stack<Pair> pairPool = new();
    // Pairs ended since the last delivery keep their colliders and contact until then (this step's queue
    // may still name them); only then do they go back to the pool.
    readonly List<Pair> retired = new();
    // Only the step's collection queues here (handlers cannot), so delivery reads it in place.
    Queued[] queue = new Queued[64];
    int queued;
    bool delivering;
    List<Message> pendingExits = new();
    List<Message> deliveringExits = new();
    readonly ContactHooks[] hookOf;
    readonly ContactHooks collisionHooks, triggerHooks;
    int stamp;

    /// <param name="hooks">The hook of each <see cref="ContactKind"/>, in its order.</param>
    protected ContactLedger(ContactHooks[] hooks)
    {
        hookOf = hooks;
        collisionHooks = hooks[0] | hooks[1] | hooks[2];
        triggerHooks = hooks[3] | hooks[4] | hooks[5];
    }

    // ---- what a world supplies ----

    /// <summary>One key per unordered pair of colliders and kind of contact.</summary>
    protected abstract long KeyOf(TCollider a, TCollider b, bool trigger);
    /// <summary>The contact hooks that some component of the collider's object, or of its body's object, overrides.</summary>
    protected abstract ContactHooks ListenerHooks(TCollider c);
    protected abstract bool IsTrigger(TCollider c);
    /// <summary>The object of the collider's rigid body, when it is not the collider's own object (it hears the messages too).</summary>
    protected abstract SceneObject BodyObjectOf(TCollider c);
    protected abstract TVector Negate(TVector v);
    /// <summary>Calls the component's hook for the message (filling the world's message object).</summary>
    protected abstract void Invoke(Component comp, in Message m);
    /// <summary>A pair the step did not report: true keeps it touching (sleeping pairs, for instance).</summary>
    protected virtual bool KeepUnseen(Pair p) => false;

    /// <summary>The packed key both worlds use: collider ids low and high, the trigger flag in bit 0.</summary>
    protected static long PackKey(int idA, int idB, bool trigger)
    {
        int lo = Math.Min(idA, idB), hi = Math.Max(idA, idB);
        return ((long)lo << 32) | ((long)(uint)hi << 1) | (trigger ? 1L : 0L);
    }

    // ---- the step ----

    public int PairCount => pairList.Count;

    /// <summary>Starts the bookkeeping of a step: pairs touched from now on are this step's.</summary>
    public void BeginStep()
    {
        stamp++;
        touchedThisStep = 0;
    }

    /// <summary>Pairs stamped by <see cref="Touch"/> in this step.</summary>
    int touchedThisStep;

    /// <summary>
    /// The pair touches in this step. Answers the pair when this is its first report of the step and
    /// someone listens for its messages (the world then describes it and calls <see cref="Queue"/>), else null.
    /// </summary>
    public Pair Touch(TCollider a, TCollider b, bool trigger, out bool isNew)
    {
        long key = KeyOf(a, b, trigger);
        var p = Find(key);
        isNew = p == null;
        if (!isNew && p.Stamp == stamp) return null;
        if (isNew)
        {
            p = pairPool.Count > 0 ? pairPool.Pop() : new Pair();
            p.Key = key;
            p.A = a;
            p.B = b;
            p.Trigger = trigger;
            p.Point = p.Normal = p.RelVel = default;
            AddSlot(p);
            pairList.Add(p);
        }
        p.Stamp = stamp;
        touchedThisStep++;
        var hooks = trigger ? triggerHooks : collisionHooks;
        // The pair keeps the order it was made in; a later report may name its colliders the other way round.
        p.HooksA = ListenerHooks(p.A);
        p.HooksB = ListenerHooks(p.B);
        return ((p.HooksA | p.HooksB) & hooks) != 0 ? p : null;
    }

    /// <summary>Queues enter (new pair) or stay for the listening sides of a pair just touched (its listeners as <see cref="Touch"/> found them).</summary>
    public void Queue(Pair p, bool isNew)
    {
        var kind = p.Trigger
            ? (isNew ? ContactKind.TriggerEnter : ContactKind.TriggerStay)
            : (isNew ? ContactKind.CollisionEnter : ContactKind.CollisionStay);
        if (((p.HooksA | p.HooksB) & hookOf[(int)kind]) != 0) Enqueue(p, kind);
    }

    void Enqueue(Pair p, ContactKind kind)
    {
        if (queued == queue.Length) Array.Resize(ref queue, queue.Length * 2);
        ref var q = ref queue[queued++];
        q.Pair = p;
        q.Kind = kind;
    }

    /// <summary>Ends the pairs the step did not touch (unless the world keeps them): their exits go out with this step's messages.</summary>
    public void EndUntouched()
    {
        // Usually every pair was touched again: nothing to look for.
        if (touchedThisStep == pairList.Count) return;
        for (int i = pairList.Count - 1; i >= 0; i--)
        {
            var p = pairList[i];
            if (p.Stamp == stamp) continue;
            if (KeepUnseen(p)) { p.Stamp = stamp; touchedThisStep++; continue; }
            // Its listeners as they are now; the pair holds still until its exit is delivered.
            p.HooksA = ListenerHooks(p.A);
            p.HooksB = ListenerHooks(p.B);
            var kind = p.Trigger ? ContactKind.TriggerExit : ContactKind.CollisionExit;
            if (((p.HooksA | p.HooksB) & hookOf[(int)kind]) != 0) Enqueue(p, kind);
            RemovePairAt(i);
        }
    }

    /// <summary>
    /// A collider leaves the world (disabled, destroyed, its body removed): the library says nothing, so
    /// every pair it was in ends here, and both sides get their exit after the next step.
    /// </summary>
    public void EndPairsOf(TCollider c)
    {
        for (int i = pairList.Count - 1; i >= 0; i--)
        {
            var p = pairList[i];
            if (p.A != c && p.B != c) continue;
            QueueEnd(p, pendingExits);
            RemovePairAt(i);
        }
    }

    /// <summary>A collider became (or stopped being) a trigger: its pairs of the other kind end at once.</summary>
    public void ResetPairs(TCollider c)
    {
        for (int i = pairList.Count - 1; i >= 0; i--)
        {
            var p = pairList[i];
            if (p.A != c && p.B != c) continue;
            if (p.Trigger == (IsTrigger(p.A) || IsTrigger(p.B))) continue;
            QueueEnd(p, pendingExits);
            RemovePairAt(i);
        }
    }

    /// <summary>The exits of a pair that ends between steps (copies: the pair may be made anew before they go out).</summary>
    void QueueEnd(Pair p, List<Message> into)
    {
        var kind = p.Trigger ? ContactKind.TriggerExit : ContactKind.CollisionExit;
        var hook = hookOf[(int)kind];
        if ((ListenerHooks(p.A) & hook) != 0) into.Add(SideA(p, kind));
        if ((ListenerHooks(p.B) & hook) != 0) into.Add(SideB(p, kind));
    }

    Message SideA(Pair p, ContactKind kind) => new() { Kind = kind, Self = p.A, Other = p.B, Point = p.Point, Normal = p.Normal, RelVel = p.RelVel };
    Message SideB(Pair p, ContactKind kind) => new() { Kind = kind, Self = p.B, Other = p.A, Point = p.Point, Normal = Negate(p.Normal), RelVel = Negate(p.RelVel) };

    void RemovePairAt(int i)
    {
        var p = pairList[i];
        int last = pairList.Count - 1;
        pairList[i] = pairList[last];
        pairList.RemoveAt(last);
        RemoveSlot(p.Key);
        if (p.Stamp == stamp) touchedThisStep--;
        retired.Add(p);
    }

    static int Home(long key, int mask) => (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15)) >> 32) & mask;

    Pair Find(long key)
    {
        var s = slots;
        int mask = s.Length - 1;
        for (int i = Home(key, mask); ; i = (i + 1) & mask)
        {
            var p = s[i];
            if (p == null || p.Key == key) return p;
        }
    }

    void AddSlot(Pair p)
    {
        if ((slotCount + 1) * 2 > slots.Length)
        {
            var old = slots;
            slots = new Pair[old.Length * 2];
            slotCount = 0;
            foreach (var q in old)
                if (q != null) AddSlot(q);
        }
        int mask = slots.Length - 1;
        int i = Home(p.Key, mask);
        while (slots[i] != null) i = (i + 1) & mask;
        slots[i] = p;
        slotCount++;
    }

    void RemoveSlot(long key)
    {
        var s = slots;
        int mask = s.Length - 1;
        int i = Home(key, mask);
        while (s[i] != null && s[i].Key != key) i = (i + 1) & mask;
        if (s[i] == null) return;
        // Pull later members of the run back into the gap when their home lies at or before it.
        for (int j = (i + 1) & mask; s[j] != null; j = (j + 1) & mask)
        {
            int home = Home(s[j].Key, mask);
            bool movable = i <= j ? home <= i || home > j : home <= i && home > j;
            if (!movable) continue;
            s[i] = s[j];
            i = j;
        }
        s[i] = null;
        slotCount--;
    }

    void RecycleRetired()
    {
        for (int i = 0; i < retired.Count; i++)
        {
            var p = retired[i];
            p.A = p.B = null;
            pairPool.Push(p);
        }
        retired.Clear();
    }

    // ---- delivery ----

    /// <summary>Delivers the exits of colliders that left, then the step's messages, in the order they were queued.</summary>
    public void Deliver()
    {
        if (queued == 0 && pendingExits.Count == 0)
        {
            if (retired.Count > 0) RecycleRetired();
            return;
        }
        // Handlers may end pairs (and so queue exits for the next step) while we deliver: deliver those from the other list.
        (deliveringExits, pendingExits) = (pendingExits, deliveringExits);
        cleared = false;
        delivering = true;
        try
        {
            for (int i = 0; i < deliveringExits.Count && !cleared; i++)
                DeliverBoth(deliveringExits[i]);
            var items = queue;
            int count = queued;
            for (int i = 0; i < count && !cleared; i++)
            {
                var p = items[i].Pair;
                var kind = items[i].Kind;
                var hook = hookOf[(int)kind];
                bool toB = (p.HooksB & hook) != 0;
                // Both sides as the pair was at queue time (a handler of A's may end the pair; it holds still until recycled).
                if ((p.HooksA & hook) != 0) DeliverBoth(SideA(p, kind));
                if (toB && !cleared) DeliverBoth(SideB(p, kind));
            }
        }
        finally
        {
            delivering = false;
            queued = 0;
            deliveringExits.Clear();
            RecycleRetired();
        }
    }

    /// <summary>Set when a handler clears the ledger (the world went away): delivery stops there.</summary>
    bool cleared;

    /// <summary>To the collider's object, and to its body's object when that is another one.</summary>
    void DeliverBoth(in Message m)
    {
        var self = m.Self;
        DeliverTo(self.SceneObject, in m);
        var bodyObject = BodyObjectOf(self);
        if (bodyObject != null && bodyObject != self.SceneObject) DeliverTo(bodyObject, in m);
    }

    void DeliverTo(SceneObject o, in Message m)
    {
        if (o == null || o.IsDestroyed) return;
        var flag = hookOf[(int)m.Kind];
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
        {
            var comp = list[i];
            if ((comp.ContactHookSet & flag) == 0 || !comp.IsActiveAndEnabled) continue;
            InvokeGuarded(comp, in m, flag);
        }
    }

    // Apart from the loop above: a handler region inside it made the loop keep its locals on the stack.
    void InvokeGuarded(Component comp, in Message m, ContactHooks flag)
    {
        try { Invoke(comp, in m); }
        catch (Exception e) { World.ReportHookFailure(comp, flag.ToString(), e); }
    }

    public void Clear()
    {
        for (int i = pairList.Count - 1; i >= 0; i--) RemovePairAt(i);
        queued = 0;
        pendingExits.Clear();
        cleared = true;
        // A delivery under way stops at once (see cleared) and recycles when it ends.
        if (!delivering) RecycleRetired();
    }
}
