using System.Globalization;
using System.Numerics;
using System.Reflection;
using Outbreak.Engine.Scene;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Outbreak.Game.Content;

/// <summary>
/// Turns YAML nodes into values of a member's type: numbers, text, booleans, enumerations,
/// vectors, definitions and templates referred to by name, arrays, lists and nested structs or
/// classes given as mappings of their members. A struct given as a mapping starts from the value its
/// member already holds, so `buffTime: { bonusPerLevel: 5 }` keeps the configured base value. Every
/// problem is recorded with the node's position; a value with a problem reads as null (and its member
/// is left as it was).
/// </summary>
sealed class ValueReader(LoadContext context)
{
    /// <summary>Reads <paramref name="node"/> as a value of <paramref name="type"/>; <paramref name="path"/>
    /// names the member in messages ("spawns[1].amount"). <paramref name="current"/> is the value the
    /// member holds before content sets it (its configured default; see <see cref="CurrentValue"/>): a
    /// struct given as a mapping starts from it, so the fields the mapping leaves out keep their defaults.</summary>
    public ValueSource? Read(YamlNode node, Type type, string path, object? current = null)
    {
        if (!node.Tag.IsEmpty && node.Tag.Value.StartsWith('!'))
            return Fail(node, $"{path}: unexpected tag {node.Tag.Value}; tags name the class of a definition or a component");

        if (type == typeof(string) && node is YamlScalarNode { Value: null or "" })
            return new SharedValue("");
        if (IsNull(node))
        {
            if (!type.IsValueType || Nullable.GetUnderlyingType(type) != null) return SharedValue.Null;
            return Fail(node, $"{path}: needs {Describe(type)}");
        }

        Type? underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null) type = underlying;

        if (type == typeof(string))
            return node is YamlScalarNode text ? new SharedValue(text.Value ?? "") : Mismatch(node, type, path);
        if (type == typeof(bool) || type.IsPrimitive || type == typeof(decimal) || type.IsEnum)
            return node is YamlScalarNode scalar ? ReadScalar(scalar, type, path) : Mismatch(node, type, path);
        if (type == typeof(Vector2))
            return ReadVector2(node, path, current);
        if (typeof(Definition).IsAssignableFrom(type))
            return ReadDefinitionReference(node, type, path);
        if (type == typeof(IObjectTemplate))
            return ReadTemplateReference(node, path);
        if (typeof(Component).IsAssignableFrom(type) || type == typeof(GameObject))
            return Fail(node, $"{path}: objects and components can only be referred to from the component fields of a template");
        if (type.IsArray && type.GetArrayRank() == 1)
            return ReadSequence(node, type, type.GetElementType()!, path, items => new ArrayValue(type.GetElementType()!, items));
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return ReadSequence(node, type, type.GetGenericArguments()[0], path, items => new ListValue(type, items));
        if (IsPlainObject(type))
            return ReadObject(node, type, path, current);
        return Fail(node, $"{path}: content cannot set a value of type {type.Name}");
    }

    public static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any } s && s.Value is null or "" or "~" or "null" or "Null" or "NULL";

    static bool IsPlainObject(Type type) =>
        type.IsValueType || type.IsClass && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) != null;

    /// <summary>What <paramref name="target"/>'s member holds now, for members whose value content may
    /// give in part: structs written as mappings (level-scaled values, vectors, records). Null for
    /// other members, and when the value cannot be read.</summary>
    public static object? CurrentValue(ConfigurableMember member, object? target)
    {
        if (target == null) return null;
        Type type = Nullable.GetUnderlyingType(member.type) ?? member.type;
        if (!type.IsValueType || type.IsPrimitive || type.IsEnum || type == typeof(decimal)) return null;
        try
        {
            return member.GetSlow(target);
        }
        catch (TargetInvocationException)
        {
            return null; // a getter that needs more than a fresh object; the value starts from the type's default
        }
    }

    /// <summary>A new instance of a struct or class, to read its members' defaults from; null when it cannot be made.</summary>
    static object? NewInstance(Type type)
    {
        try
        {
            return Activator.CreateInstance(type, nonPublic: true);
        }
        catch (Exception e) when (e is TargetInvocationException or MissingMethodException or MemberAccessException)
        {
            return null;
        }
    }

    ValueSource? ReadScalar(YamlScalarNode node, Type type, string path)
    {
        string text = node.Value ?? "";
        object? value = type.IsEnum ? ParseEnum(text, type) : ParseNumberOrBool(text, type);
        return value == null ? Mismatch(node, type, path) : new SharedValue(value);
    }

    static object? ParseEnum(string text, Type type)
    {
        foreach (string name in Enum.GetNames(type))
            if (name == text) return Enum.Parse(type, name);
        return null;
    }

    static object? ParseNumberOrBool(string text, Type type)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        const NumberStyles Whole = NumberStyles.AllowLeadingSign;
        const NumberStyles Real = NumberStyles.Float;
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean:
                if (text is "true" or "True" or "TRUE") return true;
                if (text is "false" or "False" or "FALSE") return false;
                return null;
            case TypeCode.SByte: return sbyte.TryParse(text, Whole, c, out sbyte sb) ? sb : null;
            case TypeCode.Byte: return byte.TryParse(text, Whole, c, out byte b) ? b : null;
            case TypeCode.Int16: return short.TryParse(text, Whole, c, out short s) ? s : null;
            case TypeCode.UInt16: return ushort.TryParse(text, Whole, c, out ushort us) ? us : null;
            case TypeCode.Int32: return int.TryParse(text, Whole, c, out int i) ? i : null;
            case TypeCode.UInt32: return uint.TryParse(text, Whole, c, out uint ui) ? ui : null;
            case TypeCode.Int64: return long.TryParse(text, Whole, c, out long l) ? l : null;
            case TypeCode.UInt64: return ulong.TryParse(text, Whole, c, out ulong ul) ? ul : null;
            case TypeCode.Single: return float.TryParse(text, Real, c, out float f) && float.IsFinite(f) ? f : null;
            case TypeCode.Double: return double.TryParse(text, Real, c, out double d) && double.IsFinite(d) ? d : null;
            case TypeCode.Decimal: return decimal.TryParse(text, Real, c, out decimal m) ? m : null;
            default: return null;
        }
    }

    ValueSource? ReadVector2(YamlNode node, string path, object? current)
    {
        if (node is YamlSequenceNode { Children.Count: 2 } pair
            && pair[0] is YamlScalarNode xs && ParseNumberOrBool(xs.Value ?? "", typeof(float)) is float x
            && pair[1] is YamlScalarNode ys && ParseNumberOrBool(ys.Value ?? "", typeof(float)) is float y)
            return new SharedValue(new Vector2(x, y));
        if (node is YamlMappingNode)
            return ReadObject(node, typeof(Vector2), path, current);
        return Mismatch(node, typeof(Vector2), path);
    }

    ValueSource? ReadDefinitionReference(YamlNode node, Type type, string path)
    {
        DefinitionKind? kind = context.KindOf(type);
        if (kind == null) return Fail(node, $"{path}: {type.Name} is not a kind of definition this content knows");
        if (node is not YamlScalarNode { Value: { } name })
            return Fail(node, $"{path}: refer to a {kind.name} by its name");
        if (!context.definitionsByName[kind].TryGetValue(name, out Definition? found))
            return Fail(node, $"{path}: no {kind.name} named '{name}'");
        if (!type.IsInstanceOfType(found))
            return Fail(node, $"{path}: '{name}' is a {found.GetType().Name}, but this field needs a {type.Name}");
        return new SharedValue(found);
    }

    ValueSource? ReadTemplateReference(YamlNode node, string path)
    {
        if (node is not YamlScalarNode { Value: { } name })
            return Fail(node, $"{path}: refer to a template by its name");
        IObjectTemplate? template = context.FindTemplate(name);
        return template == null ? Fail(node, $"{path}: no template named '{name}'") : new SharedValue(template);
    }

    ValueSource? ReadSequence(YamlNode node, Type type, Type elementType, string path, Func<ValueSource[], ValueSource> make)
    {
        if (node is not YamlSequenceNode sequence) return Mismatch(node, type, path);
        ValueSource[] items = new ValueSource[sequence.Children.Count];
        bool ok = true;
        for (int i = 0; i < items.Length; i++)
        {
            ValueSource? item = Read(sequence.Children[i], elementType, $"{path}[{i}]");
            if (item == null) ok = false;
            else items[i] = item;
        }
        return ok ? make(items) : null;
    }

    /// <summary>A mapping of the type's members. The members it leaves out keep what they held: a struct
    /// starts from <paramref name="current"/> when that is a value of the type, else from the type's
    /// own default; a class instance is made new. Nested structs start from what the members hold there.</summary>
    ValueSource? ReadObject(YamlNode node, Type type, string path, object? current)
    {
        if (node is not YamlMappingNode mapping) return Mismatch(node, type, path);
        object? start = current?.GetType() == type ? current : NewInstance(type);
        IReadOnlyDictionary<string, ConfigurableMember> members = ConfigurableMember.Of(type);
        List<(ConfigurableMember, ValueSource)> set = new();
        bool ok = true;
        foreach ((YamlNode keyNode, YamlNode valueNode) in mapping.Children)
        {
            ConfigurableMember? member = FindMember(members, type, keyNode, path);
            if (member == null)
            {
                ok = false;
                continue;
            }
            ValueSource? value = Read(valueNode, member.type, $"{path}.{member.name}", CurrentValue(member, start));
            if (value == null) ok = false;
            else set.Add((member, value));
        }
        return ok ? new ObjectValue(type, set.ToArray(), start).Simplify() : null;
    }

    /// <summary>The member a mapping key names, or null after recording why there is none.</summary>
    public ConfigurableMember? FindMember(IReadOnlyDictionary<string, ConfigurableMember> members, Type type, YamlNode keyNode, string? path)
    {
        string prefix = path == null ? "" : path + ": ";
        if (keyNode is not YamlScalarNode { Value: { } key })
        {
            context.Error(keyNode, $"{prefix}field names must be plain text");
            return null;
        }
        if (members.TryGetValue(key, out ConfigurableMember? member)) return member;
        string? near = members.Keys.FirstOrDefault(k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase)
                                                       || string.Equals(k.TrimStart('_'), key.TrimStart('_'), StringComparison.Ordinal));
        context.Error(keyNode, $"{prefix}{type.Name} has no field '{key}'" + (near == null ? "" : $" (did you mean '{near}'?)"));
        return null;
    }

    ValueSource? Mismatch(YamlNode node, Type type, string path)
    {
        string found = node switch
        {
            YamlScalarNode s => $"'{s.Value}'",
            YamlSequenceNode => "a list",
            YamlMappingNode => "a mapping",
            _ => "something else",
        };
        return Fail(node, $"{path}: expected {Describe(type)}, found {found}");
    }

    ValueSource? Fail(YamlNode node, string message)
    {
        context.Error(node, message);
        return null;
    }

    public static string Describe(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type.IsEnum) return "one of " + string.Join(", ", Enum.GetNames(type));
        return Type.GetTypeCode(type) switch
        {
            TypeCode.Boolean => "true or false",
            TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32
                or TypeCode.Int64 or TypeCode.UInt64 => $"a whole number ({type.Name} range)",
            TypeCode.Single or TypeCode.Double or TypeCode.Decimal => "a finite number",
            TypeCode.String => "text",
            _ when type == typeof(Vector2) => "a vector [x, y]",
            _ when type.IsArray || type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) => "a list",
            _ => $"a mapping of {type.Name} fields",
        };
    }
}
