/*
 * Keeps the grids, the trigger list and the contacts in line with colliders that join, leave or
 * change. A registered collider lives in one grid, its home, picked by GridOf; a change of trigger
 * flag or contact groups moves it at once if it belongs elsewhere. Object moves and shape changes
 * are only queued, and Sync works them off before a query or ray cast reads the grids.
 */
using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Physics2D;

public sealed partial class Physics2DWorld
{
    // ---- registration -------------------------------------------------------------------------

    internal void Register(Collider2D c)
    {
        if (c.registered) return;
        // An id is given once and kept when the collider registers again; 0 means none yet.
        if (c.id == 0) c.id = nextId++;
        c.physics = this;
        c.registered = true;
        AddToGrid(c);
        if (c.isTrigger) AddTrigger(c);
    }

    internal void Unregister(Collider2D c)
    {
        if (!c.registered || c.physics != this) return;
        c.registered = false;
        c.home!.Remove(c);
        if (c.triggerIndex >= 0) RemoveTrigger(c);
        if (c.shapeChangePending)
        {
            // Left set, the flag would make OnShapeChanged ignore changes after a new
            // registration.
            c.shapeChangePending = false;
            changedShapes.Remove(c);
        }
        if (c.contacts.Count == 0) return;

        Collider2D[] others = c.contacts.ToArray();
        Contact[] ended = new Contact[others.Length];
        // The contacts are all ended before the first Exit call runs listener code.
        for (int i = 0; i < others.Length; i++)
        {
            ended[i] = contacts[Key(c, others[i])];
            EndContact(ended[i]);
        }
        // The ended contacts stay in the held list until the next step sweeps them out.
        foreach (Contact ct in ended) Deliver(ct, TriggerCall.Exit);
    }

    /// <summary>
    /// The trigger flag outranks the groups, and a solid collider with the Default bit goes to grid
    /// even if it has other groups too.
    /// </summary>
    SpatialHash2D GridOf(Collider2D c) =>
        c.isTrigger ? triggerGrid : (c.contactGroups & ContactGroups.Default) != 0 ? grid : groupedGrid;

    void AddToGrid(Collider2D c)
    {
        SpatialHash2D target = GridOf(c);
        // The mask only gains bits here: a leftover bit costs SearchTrigger a needless gather, a
        // missing one would lose contacts.
        if (target == groupedGrid) groupedGroups |= c.contactGroups;
        target.Add(c);
    }

    internal void OnTriggerFlagChanged(Collider2D c)
    {
        // The flag has changed already: the collider leaves its grid for the one it belongs in now.
        c.home!.Remove(c);
        AddToGrid(c);
        if (c.isTrigger) AddTrigger(c);
        else RemoveTrigger(c);
    }

    internal void OnContactGroupsChanged(Collider2D c)
    {
        if (GridOf(c) == c.home)
        {
            if (c.home == groupedGrid) groupedGroups |= c.contactGroups;
            return;
        }
        c.home!.Remove(c);
        AddToGrid(c);
    }

    internal void OnShapeChanged(Collider2D c)
    {
        // The flag keeps a collider from being queued twice between syncs.
        if (c.shapeChangePending) return;
        c.shapeChangePending = true;
        changedShapes.Add(c);
    }

    void AddTrigger(Collider2D c)
    {
        if (c.triggerIndex >= 0) return;
        c.triggerIndex = triggers.Count;
        triggers.Add(c);
    }

    void RemoveTrigger(Collider2D c)
    {
        if (c.triggerIndex < 0) return;
        int last = triggers.Count - 1;
        Collider2D moved = triggers[last];
        // The last trigger fills the gap: removing B from A, B, C, D leaves A, D, C. When c is
        // itself last, moved is c, so its index must be set to -1 after this.
        triggers[c.triggerIndex] = moved;
        moved.triggerIndex = c.triggerIndex;
        triggers.RemoveAt(last);
        c.triggerIndex = -1;
    }

    void OnObjectMoved(GameObject go)
    {
        if (colliderCount > 0) movedObjects.Add(go);
    }

    /// <summary>Brings the spatial hash up to date with moved objects and changed shapes.</summary>
    void Sync()
    {
        if (movedObjects.Count > 0)
        {
            foreach (GameObject go in movedObjects) RefreshTree(go);
            movedObjects.Clear();
        }
        if (changedShapes.Count > 0)
        {
            foreach (Collider2D c in changedShapes)
            {
                c.shapeChangePending = false;
                if (c.registered) c.home!.Refresh(c);
            }
            changedShapes.Clear();
        }
    }

    void RefreshTree(GameObject go)
    {
        IReadOnlyList<Component> components = go.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider2D { registered: true } c && c.physics == this) c.home!.Refresh(c);
        IReadOnlyList<GameObject> children = go.children;
        for (int i = 0; i < children.Count; i++) RefreshTree(children[i]);
    }

    internal static bool Accepts(Collider2D c, int layerMask, bool hitTriggers) =>
        (hitTriggers || !c.isTrigger) && LayerMask.Contains(layerMask, c.gameObject.layer);
}
