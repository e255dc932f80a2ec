using System.Numerics;

namespace Outbreak.Engine.Scene;

/// <summary>
/// An object of a <see cref="World"/>: a name, tag, layer, active flag, a 2D position (relative to the
/// parent, if any), children and components. Create objects through <see cref="World.Create"/> or
/// <see cref="World.Instantiate"/>; destroy them through <see cref="World.Destroy(GameObject)"/>.
/// </summary>
public sealed class GameObject
{
    readonly List<Component> componentList = new();
    readonly List<GameObject> childList = new();
    GameObject? parentObject;
    bool activeSelfValue = true;
    bool activeInHierarchyValue = true;

    internal bool destroyRequested;

    // Changes whenever a component is added or removed, so caches of the component list can tell
    // they are out of date.
    internal int componentsVersion;

    internal GameObject(World world, string name)
    {
        this.world = world;
        this.name = name;
    }

    public World world { get; }

    public string name { get; set; }

    public string tag { get; set; } = "Untagged";

    /// <summary>Physics layer, 0 to 31.</summary>
    public int layer
    {
        get;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0 to 31");
            field = value;
        }
    }

    /// <summary>Position relative to the parent (the world position when there is no parent).
    /// Every assignment raises <see cref="World.objectMoved"/>.</summary>
    public Vector2 localPosition
    {
        get;
        set
        {
            field = value;
            world.RaiseObjectMoved(this);
        }
    }

    /// <summary>World position.</summary>
    public Vector2 position
    {
        get => parentObject == null ? localPosition : parentObject.position + localPosition;
        set => localPosition = parentObject == null ? value : value - parentObject.position;
    }

    /// <summary>True once the object has been removed from its world.</summary>
    public bool destroyed { get; internal set; }

    public GameObject? parent => parentObject;

    public IReadOnlyList<GameObject> children => childList;

    public IReadOnlyList<Component> components => componentList;

    public bool activeSelf => activeSelfValue;

    public bool activeInHierarchy => activeInHierarchyValue;

    /// <summary>True for an object that exists and has not been destroyed or asked to be.</summary>
    public static bool IsAlive(GameObject? go) => go != null && !go.destroyed && !go.destroyRequested;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    Component AddComponent(Component component)
    {
        if (destroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{name}'");
        component.gameObject = this;
        componentList.Add(component);
        componentsVersion++;
        world.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in componentList)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (Component c in componentList)
            if (c is T t && !c.destroyed) yield return t;
    }

    /// <summary>First component of type T on this object or, depth first, on any descendant.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchyValue)
        {
            T? own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (GameObject child in childList)
        {
            T? found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>This object and every descendant, depth first, inactive ones included.</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        foreach (GameObject child in childList)
            foreach (GameObject d in child.SelfAndDescendants())
                yield return d;
    }

    /// <summary>Re-parents the object, keeping its world position. Null makes it a root object.</summary>
    public void SetParent(GameObject? newParent)
    {
        if (newParent == parentObject) return;
        for (GameObject? p = newParent; p != null; p = p.parentObject)
            if (p == this) throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant");
        if (newParent != null && newParent.world != world)
            throw new InvalidOperationException("objects of different worlds cannot be parented");
        Vector2 worldPosition = position;
        parentObject?.childList.Remove(this);
        parentObject = newParent;
        newParent?.childList.Add(this);
        position = worldPosition;
        UpdateActiveInHierarchy();
    }

    public void SetActive(bool value)
    {
        if (activeSelfValue == value) return;
        activeSelfValue = value;
        UpdateActiveInHierarchy();
    }

    void UpdateActiveInHierarchy()
    {
        bool now = activeSelfValue && (parentObject == null || parentObject.activeInHierarchyValue);
        if (now == activeInHierarchyValue) return;
        activeInHierarchyValue = now;
        foreach (Component c in componentList) c.RefreshRunsInPasses();
        foreach (Component c in componentList.ToArray()) RefreshEnabled(c);
        foreach (GameObject child in childList.ToArray()) child.UpdateActiveInHierarchy();
    }

    internal void RefreshEnabled(Component component) => world.RefreshEnabled(component);

    internal void RemoveComponent(Component component)
    {
        if (componentList.Remove(component)) componentsVersion++;
    }

    internal void DetachFromParent()
    {
        parentObject?.childList.Remove(this);
        parentObject = null;
    }

    public override string ToString() => name;
}
