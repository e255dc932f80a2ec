using Outbreak.Engine.Scene;
using YamlDotNet.RepresentationModel;

namespace Outbreak.Game.Content;

/// <summary>What one load run knows while reading values: the errors so far, the definitions
/// and templates by name, and the file being read.</summary>
sealed class LoadContext
{
    readonly Dictionary<Type, DefinitionKind> kindOfType = new();

    public LoadContext(IReadOnlyList<DefinitionKind> kinds, TypeDirectory types)
    {
        this.kinds = kinds;
        this.types = types;
        foreach (DefinitionKind kind in kinds) definitionsByName[kind] = new Dictionary<string, Definition>(StringComparer.Ordinal);
    }

    public IReadOnlyList<DefinitionKind> kinds { get; }

    public TypeDirectory types { get; }

    public List<ContentError> errors { get; } = new();

    public Dictionary<DefinitionKind, Dictionary<string, Definition>> definitionsByName { get; } = new();

    public Dictionary<string, IObjectTemplate> templatesByName { get; } = new(StringComparer.Ordinal);

    /// <summary>Templates that exist before loading (made in code); content may refer to them.</summary>
    public TemplateCatalog? existingTemplates { get; set; }

    /// <summary>The file being read, relative to the content root.</summary>
    public string file { get; set; } = "";

    public void Error(YamlNode? node, string message) =>
        errors.Add(node == null
            ? new ContentError(file, 0, 0, message)
            : new ContentError(file, (int)node.Start.Line, (int)node.Start.Column, message));

    public DefinitionKind? KindOf(Type type)
    {
        if (kindOfType.TryGetValue(type, out DefinitionKind? known)) return known;
        DefinitionKind? found = kinds.FirstOrDefault(k => k.Contains(type));
        if (found != null) kindOfType[type] = found;
        return found;
    }

    public IObjectTemplate? FindTemplate(string name)
    {
        if (templatesByName.TryGetValue(name, out IObjectTemplate? loaded)) return loaded;
        if (existingTemplates != null && existingTemplates.TryGet(name, out IObjectTemplate existing)) return existing;
        return null;
    }
}
