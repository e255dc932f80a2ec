using System.Collections;
using System.Runtime.CompilerServices;

namespace Outbreak.Game.Content;

/// <summary>
/// A value read from content, ready to be produced as often as objects need it. Shared values
/// (numbers, strings, definitions, templates, structs of those) are made once; arrays, lists and
/// class instances are made fresh each time, so objects built from one template never share them.
/// </summary>
abstract class ValueSource
{
    public abstract object? Create();

    public virtual bool isShared => false;
}

sealed class SharedValue(object? value) : ValueSource
{
    public static readonly SharedValue Null = new(null);

    public object? value { get; } = value;

    public override object? Create() => value;

    public override bool isShared => true;
}

sealed class ArrayValue(Type elementType, ValueSource[] items) : ValueSource
{
    public override object? Create()
    {
        Array array = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++) array.SetValue(items[i].Create(), i);
        return array;
    }
}

sealed class ListValue(Type listType, ValueSource[] items) : ValueSource
{
    public override object? Create()
    {
        IList list = (IList)Activator.CreateInstance(listType)!;
        foreach (ValueSource item in items) list.Add(item.Create());
        return list;
    }
}

/// <summary>A struct or class instance with some of its members set. A struct starts as a copy of
/// <paramref name="start"/> (the value its member held before), a class instance as a new one.</summary>
sealed class ObjectValue(Type type, (ConfigurableMember member, ValueSource value)[] members, object? start) : ValueSource
{
    public override object? Create()
    {
        // GetObjectValue boxes a copy of a struct, so the start value itself is never changed.
        object instance = type.IsValueType && start != null
            ? RuntimeHelpers.GetObjectValue(start)!
            : Activator.CreateInstance(type, nonPublic: true)!;
        foreach ((ConfigurableMember member, ValueSource value) in members) member.SetSlow(instance, value.Create());
        return instance;
    }

    /// <summary>A struct whose members are all shared values is itself shared: made once.</summary>
    public ValueSource Simplify() =>
        type.IsValueType && members.All(m => m.value.isShared) ? new SharedValue(Create()) : this;
}
