using System.Numerics;
using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Physics2D;

public sealed partial class Physics2DWorld
{
    // ---- contact filters ----------------------------------------------------------------------------

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> form trigger
    /// contacts with each other (they do unless told otherwise). The setting is symmetric and may be
    /// the same layer twice. Contacts that a new setting excludes end in the next physics step.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        if (ignore)
        {
            layerContacts[a] &= ~(1u << b);
            layerContacts[b] &= ~(1u << a);
        }
        else
        {
            layerContacts[a] |= 1u << b;
            layerContacts[b] |= 1u << a;
        }
    }

    /// <summary>True if colliders on the two layers form no trigger contacts with each other.</summary>
    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        return (layerContacts[a] & (1u << b)) == 0;
    }

    static void CheckLayer(int layer, string name)
    {
        if ((uint)layer >= Layers.Count) throw new ArgumentOutOfRangeException(name, layer, "layers are 0 to 31");
    }

    /// <summary>Whether the filters let the two colliders form a contact: contact groups that each
    /// one's mask includes, layers that do not ignore each other, and neither one ignoring triggers
    /// while the other is one.</summary>
    bool MayTouch(Collider2D a, Collider2D b) =>
        (a.contactGroups & b.contactMask) != 0 && (b.contactGroups & a.contactMask) != 0
        && (layerContacts[a.gameObject.layer] & (1u << b.gameObject.layer)) != 0
        && !(a.ignoreTriggers && b.isTrigger) && !(b.ignoreTriggers && a.isTrigger);

    // ---- trigger events ----------------------------------------------------------------------------

    void IWorldService.FixedStep(float deltaTime) => StepTriggers();

    void StepTriggers()
    {
        bool workersWoken = WakeSearchWorkers();
        try
        {
            if (workersWoken && movedObjects.Count >= parallelSyncThreshold)
            {
                // The workers woken for the search pick out the moved colliders first; then they are
                // woken again, for the search.
                workersWoken = false;
                RefreshMovedInChunks();
                workersWoken = ChunkWorkers.shared.Wake();
            }
            Sync();
        }
        catch
        {
            // The woken workers wait for work: give them none.
            if (workersWoken) ChunkWorkers.shared.Run(workersWoken, 0, static _ => { });
            throw;
        }
        if (++step == int.MaxValue)
        {
            // Start the stamps over so an old one can never match a new step.
            foreach (Contact ct in held) ct.seen = 0;
            step = 1;
        }
        FindContacts(workersWoken);

        // Held contacts not seen this step end; the rest stay, in the order they are kept.
        endedContacts.Clear();
        int kept = 0;
        for (int i = 0; i < held.Count; i++)
        {
            Contact ct = held[i];
            if (!ct.live)
            {
                Release(ct);
                continue;
            }
            if (ct.seen != step)
            {
                EndContact(ct);
                endedContacts.Add(ct);
                continue;
            }
            held[kept++] = ct;
        }
        held.RemoveRange(kept, held.Count - kept);

        // The step is never re-entered and listeners cannot touch these lists, so they are walked
        // directly; a contact that a listener ends meanwhile is skipped through its live flag.
        foreach (Contact ct in endedContacts) Deliver(ct, TriggerCall.Exit);
        foreach (Contact ct in endedContacts) Release(ct);
        endedContacts.Clear();

        if (began.Count > 1) began.Sort(ByKey);
        foreach (Contact ct in began)
        {
            if (!ct.first.registered || !ct.second.registered || contacts.ContainsKey(ct.key)) continue;
            ct.live = true;
            ct.seen = step;
            contacts.Add(ct.key, ct);
            ct.first.contacts.Add(ct.second);
            ct.second.contacts.Add(ct.first);
            Deliver(ct, TriggerCall.Enter);
        }

        DeliverStays();

        if (began.Count > 0) MergeBegan();
    }

    /// <summary>Adds the contacts that began this step to the held ones, keeping pair order.</summary>
    void MergeBegan()
    {
        merged.Clear();
        int h = 0;
        foreach (Contact ct in began)
        {
            if (!ct.live)
            {
                // Never registered, or ended by a listener already.
                Release(ct);
                continue;
            }
            while (h < held.Count && held[h].key < ct.key) merged.Add(held[h++]);
            merged.Add(ct);
        }
        while (h < held.Count) merged.Add(held[h++]);
        (held, merged) = (merged, held);
        merged.Clear();
        began.Clear();
    }

    /// <summary>Removes a live contact from the registry and from both colliders.</summary>
    void EndContact(Contact ct)
    {
        ct.live = false;
        contacts.Remove(ct.key);
        ct.first.contacts.Remove(ct.second);
        ct.second.contacts.Remove(ct.first);
    }

    Contact Acquire(Collider2D a, Collider2D b, long key)
    {
        Contact ct = spareContacts.Count > 0 ? spareContacts.Pop() : new Contact();
        if (a.id < b.id) (ct.first, ct.second) = (a, b);
        else (ct.first, ct.second) = (b, a);
        ct.key = key;
        ct.live = false;
        ct.seen = 0;
        return ct;
    }

    void Release(Contact ct)
    {
        ct.first = ct.second = null!;
        spareContacts.Push(ct);
    }

    void Deliver(Contact ct, TriggerCall call)
    {
        DeliverTo(ct.first, ct, ct.second, call);
        DeliverTo(ct.second, ct, ct.first, call);
    }

    /// <summary>Calls the listeners on <paramref name="own"/>'s object: every component that implements
    /// <see cref="ITriggerListener2D"/> and is not destroyed, in component order. Those whose type
    /// leaves this call to the interface's empty default are passed over: calling them does nothing.</summary>
    static void DeliverTo(Collider2D own, Contact ct, Collider2D other, TriggerCall call)
    {
        GameObject go = own.gameObject;
        own.triggerListeners.Refresh(go);
        int version = go.componentsVersion;
        ReadOnlySpan<TriggerListeners.Entry> listeners = own.triggerListeners.For(call);
        for (int n = 0; n < listeners.Length; n++)
        {
            TriggerListeners.Entry entry = listeners[n];
            if (entry.component.destroyed) continue;
            // An earlier listener may have ended the contact; then nobody hears more of it.
            if (call != TriggerCall.Exit && !ct.live) return;
            Call(entry.listener, other, call);
            if (go.componentsVersion != version)
            {
                // The listener added or removed components: go on through the list as it is now.
                DeliverFrom(go, entry.index + 1, ct, other, call);
                return;
            }
        }
    }

    static void DeliverFrom(GameObject go, int start, Contact ct, Collider2D other, TriggerCall call)
    {
        IReadOnlyList<Component> components = go.components;
        for (int i = start; i < components.Count; i++)
        {
            if (components[i] is not ITriggerListener2D listener || components[i].destroyed) continue;
            if (call != TriggerCall.Exit && !ct.live) return;
            Call(listener, other, call);
        }
    }

    static void Call(ITriggerListener2D listener, Collider2D other, TriggerCall call)
    {
        switch (call)
        {
            case TriggerCall.Enter: listener.OnTriggerEnter2D(other); break;
            case TriggerCall.Stay: listener.OnTriggerStay2D(other); break;
            default: listener.OnTriggerExit2D(other); break;
        }
    }

    static long Key(Collider2D a, Collider2D b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    static readonly Comparison<Contact> ByKey = static (a, b) => a.key.CompareTo(b.key);

    /// <summary>A pair of colliders in trigger contact, the lower id first. Reused once it has ended
    /// and no list of the step refers to it any more.</summary>
    sealed class Contact
    {
        public Collider2D first = null!;
        public Collider2D second = null!;
        public long key;
        // Registered in contacts (the contact holds); cleared the moment it ends.
        public bool live;
        // The last step that found the pair overlapping.
        public int seen;
    }

    readonly struct QueryShape
    {
        readonly int kind; // 0 point, 1 circle, 2 box
        readonly Vector2 center;
        readonly float radius;
        public readonly Bounds2D area;

        QueryShape(int kind, Vector2 center, float radius, Bounds2D area)
        {
            this.kind = kind;
            this.center = center;
            this.radius = radius;
            this.area = area;
        }

        public static QueryShape Point(Vector2 p) => new(0, p, 0, new Bounds2D(p, Vector2.Zero));

        public static QueryShape Circle(Vector2 c, float r)
        {
            r = MathF.Abs(r);
            return new(1, c, r, new Bounds2D(c, new Vector2(r * 2)));
        }

        public static QueryShape Box(Bounds2D b) => new(2, b.center, 0, b);

        public bool Test(Collider2D c) => kind switch
        {
            0 => c.OverlapPoint(center),
            1 => c.OverlapsCircle(center, radius),
            _ => c.OverlapsBox(area),
        };
    }
}
