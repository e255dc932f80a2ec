using System.Reflection;

namespace Outbreak.Game.Content;

/// <summary>
/// One kind of definition: a root class (such as the base class of all items), whose concrete
/// subclasses documents may be tagged with, and the error text its catalogue uses for a name
/// that more than one definition of the kind carries.
/// </summary>
public sealed class DefinitionKind
{
    readonly Func<string, string> duplicateMessage;

    public DefinitionKind(Type baseType, Func<string, string>? duplicateMessage = null)
    {
        ArgumentNullException.ThrowIfNull(baseType);
        if (!typeof(Definition).IsAssignableFrom(baseType))
            throw new ArgumentException($"{baseType.FullName} does not derive from {nameof(Definition)}", nameof(baseType));
        this.baseType = baseType;
        this.duplicateMessage = duplicateMessage ?? (name => $"multiple {baseType.Name} definitions are named '{name}'");
    }

    public Type baseType { get; }

    /// <summary>The kind's name in summaries and messages: the root class's name.</summary>
    public string name => baseType.Name;

    /// <summary>The error text for a name that several definitions of this kind share.</summary>
    public string DuplicateMessage(string definitionName) => duplicateMessage(definitionName);

    public bool Contains(Type type) => baseType.IsAssignableFrom(type);

    /// <summary>The kind described by the <see cref="DefinitionKindAttribute"/> on the class.</summary>
    public static DefinitionKind FromAttribute(Type baseType)
    {
        DefinitionKindAttribute attribute = baseType.GetCustomAttribute<DefinitionKindAttribute>(inherit: false)
            ?? throw new ArgumentException($"{baseType.FullName} is not marked as a definition kind", nameof(baseType));
        string? format = attribute.duplicateMessageFormat;
        return new DefinitionKind(baseType, format == null ? null : name => string.Format(System.Globalization.CultureInfo.InvariantCulture, format, name));
    }

    /// <summary>Every class of the assemblies marked with <see cref="DefinitionKindAttribute"/>.</summary>
    public static List<DefinitionKind> Discover(IEnumerable<Assembly> assemblies)
    {
        List<DefinitionKind> kinds = new();
        foreach (Assembly assembly in assemblies.Distinct())
            foreach (Type type in assembly.GetTypes())
                if (type.IsClass && type.IsDefined(typeof(DefinitionKindAttribute), inherit: false))
                    kinds.Add(FromAttribute(type));
        kinds.Sort((a, b) => string.CompareOrdinal(a.name, b.name));
        return kinds;
    }

    public override string ToString() => name;
}
