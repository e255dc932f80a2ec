using System.Numerics;
using Outbreak.Engine.Scene;

namespace Outbreak.Game.Content;

/// <summary>One object of a template: the root (index 0) or a child, listed parents first.</summary>
sealed class ObjectPlan
{
    public string name = "";
    public int parent = -1;
    public string? tag;
    public int? layer;
    public bool active = true;
    public Vector2 localPosition;
    public List<int> children = new();
    public List<ComponentPlan> components = new();
}

/// <summary>A component of a template object and the fields content sets on it.</summary>
sealed class ComponentPlan(Type type)
{
    public Type type { get; } = type;

    public List<FieldPlan> fields { get; } = new();
}

/// <summary>Sets one field of a component being built.</summary>
abstract class FieldPlan(ConfigurableMember member)
{
    public ConfigurableMember member { get; } = member;

    public abstract void Apply(Component target, GameObject[] objects, Component[][] components);
}

sealed class ValueFieldPlan(ConfigurableMember member, ValueSource value) : FieldPlan(member)
{
    readonly Action<object, object?> set = member.setter;

    public override void Apply(Component target, GameObject[] objects, Component[][] components) => set(target, value.Create());
}

/// <summary>A field that holds another component of the object being built.</summary>
sealed class ComponentLinkPlan(ConfigurableMember member, int objectIndex, int componentIndex) : FieldPlan(member)
{
    readonly Action<object, object?> set = member.setter;

    public override void Apply(Component target, GameObject[] objects, Component[][] components) =>
        set(target, components[objectIndex][componentIndex]);
}

/// <summary>A field that holds one of the objects being built (such as an effect mount point).</summary>
sealed class ObjectLinkPlan(ConfigurableMember member, int objectIndex) : FieldPlan(member)
{
    readonly Action<object, object?> set = member.setter;

    public override void Apply(Component target, GameObject[] objects, Component[][] components) =>
        set(target, objects[objectIndex]);
}
