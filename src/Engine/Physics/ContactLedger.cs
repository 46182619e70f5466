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

    readonly Dictionary<long, Pair> pairs = new();
    readonly List<Pair> pairList = new();
    readonly Stack<Pair> pairPool = new();
    List<Message> messages = new();
    readonly List<Message> pendingExits = new();
    List<Message> delivering = new();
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
    public void BeginStep() => stamp++;

    /// <summary>
    /// The pair touches in this step. Answers the pair when this is its first report of the step and
    /// someone listens for its messages (the world then describes it and calls <see cref="Queue"/>), else null.
    /// </summary>
    public Pair Touch(TCollider a, TCollider b, bool trigger, out bool isNew)
    {
        long key = KeyOf(a, b, trigger);
        isNew = !pairs.TryGetValue(key, out var p);
        if (!isNew && p.Stamp == stamp) return null;
        if (isNew)
        {
            p = pairPool.Count > 0 ? pairPool.Pop() : new Pair();
            p.Key = key;
            p.A = a;
            p.B = b;
            p.Trigger = trigger;
            p.Point = p.Normal = p.RelVel = default;
            pairs.Add(key, p);
            pairList.Add(p);
        }
        p.Stamp = stamp;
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
        var hook = hookOf[(int)kind];
        if ((p.HooksA & hook) != 0) messages.Add(new Message { Kind = kind, Self = p.A, Other = p.B, Point = p.Point, Normal = p.Normal, RelVel = p.RelVel });
        if ((p.HooksB & hook) != 0) messages.Add(new Message { Kind = kind, Self = p.B, Other = p.A, Point = p.Point, Normal = Negate(p.Normal), RelVel = Negate(p.RelVel) });
    }

    /// <summary>Ends the pairs the step did not touch (unless the world keeps them): their exits go out with this step's messages.</summary>
    public void EndUntouched()
    {
        for (int i = pairList.Count - 1; i >= 0; i--)
        {
            var p = pairList[i];
            if (p.Stamp == stamp) continue;
            if (KeepUnseen(p)) { p.Stamp = stamp; continue; }
            QueueEnd(p, messages);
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

    void QueueEnd(Pair p, List<Message> into) => QueueBoth(p, p.Trigger ? ContactKind.TriggerExit : ContactKind.CollisionExit, into);

    void QueueBoth(Pair p, ContactKind kind, List<Message> into)
    {
        var hook = hookOf[(int)kind];
        if ((ListenerHooks(p.A) & hook) != 0) into.Add(new Message { Kind = kind, Self = p.A, Other = p.B, Point = p.Point, Normal = p.Normal, RelVel = p.RelVel });
        if ((ListenerHooks(p.B) & hook) != 0) into.Add(new Message { Kind = kind, Self = p.B, Other = p.A, Point = p.Point, Normal = Negate(p.Normal), RelVel = Negate(p.RelVel) });
    }

    void RemovePairAt(int i)
    {
        var p = pairList[i];
        int last = pairList.Count - 1;
        pairList[i] = pairList[last];
        pairList.RemoveAt(last);
        pairs.Remove(p.Key);
        p.A = p.B = null;
        pairPool.Push(p);
    }

    // ---- delivery ----

    /// <summary>Delivers the exits of colliders that left, then the step's messages, in the order they were queued.</summary>
    public void Deliver()
    {
        if (messages.Count == 0 && pendingExits.Count == 0) return;
        // Handlers may end pairs (and so queue exits) while we deliver: deliver from the other list.
        (delivering, messages) = (messages, delivering);
        messages.Clear();
        if (pendingExits.Count > 0)
        {
            delivering.InsertRange(0, pendingExits);
            pendingExits.Clear();
        }
        for (int i = 0; i < delivering.Count; i++)
        {
            // A copy: a handler that clears the world empties this list, and the body's object still hears this message.
            var m = delivering[i];
            var self = m.Self;
            DeliverTo(self.SceneObject, in m);
            var bodyObject = BodyObjectOf(self);
            if (bodyObject != null && bodyObject != self.SceneObject) DeliverTo(bodyObject, in m);
        }
        delivering.Clear();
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
            try { Invoke(comp, in m); }
            catch (Exception e) { World.ReportHookFailure(comp, flag.ToString(), e); }
        }
    }

    public void Clear()
    {
        for (int i = pairList.Count - 1; i >= 0; i--) RemovePairAt(i);
        messages.Clear();
        pendingExits.Clear();
        delivering.Clear();
    }
}
