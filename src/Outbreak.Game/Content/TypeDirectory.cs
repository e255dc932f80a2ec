using System.Reflection;

namespace Outbreak.Game.Content;

/// <summary>
/// The classes content may name, found in a set of assemblies: by simple name, or by full name
/// when two namespaces use the same simple name.
/// </summary>
sealed class TypeDirectory
{
    readonly Dictionary<string, List<Type>> bySimpleName = new(StringComparer.Ordinal);
    readonly Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);

    public TypeDirectory(IEnumerable<Assembly> assemblies, Func<Type, bool> include)
    {
        foreach (Assembly assembly in assemblies.Distinct())
        {
            foreach (Type type in LoadableTypes(assembly))
            {
                if (!type.IsClass || type.IsGenericTypeDefinition || type.IsNested && !type.IsNestedPublic) continue;
                if (!include(type)) continue;
                if (!bySimpleName.TryGetValue(type.Name, out List<Type>? list)) bySimpleName[type.Name] = list = new();
                list.Add(type);
                byFullName[type.FullName!] = type;
            }
        }
    }

    public IEnumerable<Type> all => byFullName.Values;

    /// <summary>The type of that name, or null. <paramref name="hint"/> then says why: the name is
    /// ambiguous, or another name differs only in letter case; null when nothing comes close.</summary>
    public Type? Find(string name, out string? hint)
    {
        hint = null;
        if (byFullName.TryGetValue(name, out Type? exact)) return exact;
        if (bySimpleName.TryGetValue(name, out List<Type>? list))
        {
            if (list.Count == 1) return list[0];
            hint = $"the name is ambiguous; use one of {string.Join(", ", list.Select(t => t.FullName))}";
            return null;
        }
        string? near = bySimpleName.Keys.FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase));
        if (near != null) hint = $"did you mean {near}?";
        return null;
    }

    static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null)!;
        }
    }
}
