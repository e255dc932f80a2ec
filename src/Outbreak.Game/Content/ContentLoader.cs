/*
 * Turns a tree of YAML files into a ContentSet, collecting problems in a list rather than throwing
 * them. The constructor fixes which classes count as definitions and components; Load then does
 * the work with one LoadContext, which carries the error list, the name tables and the file being
 * read. Parse yields documents, StartDefinition and StartTemplate make named but unfilled objects,
 * ReportDuplicates fills the name tables, and only then are fields read, OnLoaded steps run and
 * templates registered. That order matters, because each stage relies on the one before. Code that
 * reports against a node sets context.file first, since errors take their file from it.
 */
using System.Reflection;
using Outbreak.Engine.Scene;
using Outbreak.Game.Foundation;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Outbreak.Game.Content;

/// <summary>
/// Loads a content directory: every YAML file below it, in order of path. Documents under
/// "templates/" are object templates; every other document is a definition tagged with its class.
/// Loading runs in two passes: the first makes every definition and template with its name, the
/// second sets the fields, so documents may refer to each other by name in any order and across
/// files. Every problem becomes a <see cref="ContentError"/>; loading goes on to find them all,
/// and the set lists them by file and position.
/// </summary>
public sealed class ContentLoader
{
    /// <summary>Folder of the content root whose documents are templates.</summary>
    public const string TemplatesFolder = "templates";

    /// <summary>
    /// Holds the classes that belong to one of the kinds, so a class found here has a list to go
    /// into in Load.
    /// </summary>
    readonly TypeDirectory definitionTypes;
    readonly TypeDirectory componentTypes;

    /// <param name="assemblies">Where definition and component classes are looked for; by default the
    /// engine and game assemblies.</param>
    /// <param name="kinds">The kinds of definition to load; by default every class of the assemblies
    /// marked with <see cref="DefinitionKindAttribute"/>.</param>
    public ContentLoader(IEnumerable<Assembly>? assemblies = null, IEnumerable<DefinitionKind>? kinds = null)
    {
        this.assemblies = (assemblies ?? DefaultAssemblies).Distinct().ToList();
        // The kinds must be set before the type directories are made, because the filter of
        // definitionTypes reads them.
        this.kinds = kinds?.ToList() ?? DefinitionKind.Discover(this.assemblies);
        // A definition goes into the list of one kind, so no class may belong to two. Each pair is
        // tried in both orders, which finds the overlap whichever of the two has the wider base
        // class.
        foreach (DefinitionKind a in this.kinds)
            foreach (DefinitionKind b in this.kinds)
                if (a != b && a.Contains(b.baseType))
                    throw new ArgumentException($"definition kinds {a.name} and {b.name} overlap", nameof(kinds));
        definitionTypes = new TypeDirectory(this.assemblies, t => this.kinds.Any(k => k.Contains(t)));
        componentTypes = new TypeDirectory(this.assemblies, t => typeof(Component).IsAssignableFrom(t));
    }

    public static IReadOnlyList<Assembly> DefaultAssemblies => [typeof(Component).Assembly, typeof(Definition).Assembly];

    public IReadOnlyList<Assembly> assemblies { get; }

    public IReadOnlyList<DefinitionKind> kinds { get; }

    /// <summary>Loads everything below <paramref name="root"/>. With a catalogue, content may refer to
    /// the templates it already holds, and the loaded templates are added to it (the first of each
    /// name; a name the catalogue already had is an error).</summary>
    public ContentSet Load(string root, TemplateCatalog? catalog = null)
    {
        // The absolute path keeps the stored root and the relative file names independent of later
        // changes to the working directory.
        root = Path.GetFullPath(root);
        LoadContext context = new(kinds, definitionTypes) { existingTemplates = catalog };
        // Each kind gets a list even if nothing is loaded for it; adding a definition below and
        // ContentSet.Definitions<T> both index by kind without checking for the key.
        Dictionary<DefinitionKind, List<Definition>> definitions = kinds.ToDictionary(k => k, _ => new List<Definition>());
        List<ContentTemplate> templates = new();
        // Keeps the YAML node and file beside each new object, so that the second pass can fill it
        // and still report errors at the right place.
        List<(Definition definition, YamlMappingNode node, string file)> pendingDefinitions = new();
        List<(ContentTemplate template, YamlMappingNode node, string file)> pendingTemplates = new();

        if (!Directory.Exists(root))
        {
            // The set returned here has empty lists and this single error, and the catalogue is
            // left untouched.
            context.errors.Add(new ContentError(root, 0, 0, "content directory not found"));
            return new ContentSet(root, kinds, definitions, templates, context.errors);
        }

        // Pass 1: every document's class and name.
        foreach (string path in YamlFiles(root))
        {
            // Forward slashes make the folder test below work on each platform. The test is
            // case-sensitive and looks only at the start: "templates/a.yaml" holds templates,
            // while "items/templates/a.yaml" holds definitions.
            context.file = Path.GetRelativePath(root, path).Replace('\\', '/');
            bool isTemplateFile = context.file.StartsWith(TemplatesFolder + "/", StringComparison.Ordinal);
            foreach (YamlDocument document in Parse(path, context))
            {
                YamlNode node = document.RootNode;
                // A null document with a tag is not skipped: "--- !SomeClass" without a body goes
                // on to StartDefinition, which reports that a mapping is needed.
                if (ValueReader.IsNull(node) && node.Tag.IsEmpty) continue; // an empty document
                if (isTemplateFile)
                {
                    ContentTemplate? template = StartTemplate(node, context);
                    if (template == null) continue;
                    templates.Add(template);
                    // The cast holds because StartTemplate returns a template only for a mapping
                    // node; StartDefinition keeps the same rule.
                    pendingTemplates.Add((template, (YamlMappingNode)node, context.file));
                }
                else
                {
                    Definition? definition = StartDefinition(node, context);
                    if (definition == null) continue;
                    definitions[context.KindOf(definition.GetType())!].Add(definition);
                    pendingDefinitions.Add((definition, (YamlMappingNode)node, context.file));
                }
            }
        }

        // Must come between the passes: besides reporting, it fills the name tables of the
        // context.
        ReportDuplicates(definitions, templates, pendingDefinitions, pendingTemplates, context);

        // Pass 2: fields, with every name known.
        ValueReader values = new(context);
        foreach ((Definition definition, YamlMappingNode node, string file) in pendingDefinitions)
        {
            context.file = file;
            ReadDefinitionFields(definition, node, values, context);
        }
        TemplateReader templateReader = new(context, componentTypes);
        foreach ((ContentTemplate template, YamlMappingNode node, string file) in pendingTemplates)
        {
            context.file = file;
            templateReader.Read(template, node);
        }
        // A loop of its own, so that each OnLoaded step runs after the fields of all definitions
        // and templates have been read. An exception from one definition becomes an error at its
        // node and the others still run.
        foreach ((Definition definition, YamlMappingNode node, string file) in pendingDefinitions)
        {
            try
            {
                definition.RunOnLoaded();
            }
            catch (Exception e)
            {
                context.file = file;
                context.Error(node, $"{definition}: {e.Message}");
            }
        }

        // Comes before the sort so that name clashes with the catalogue are listed too. Errors
        // found earlier do not stop the registration.
        if (catalog != null) Register(templates, catalog, context);
        List<ContentError> errors = context.errors
            .OrderBy(e => e.file, StringComparer.Ordinal).ThenBy(e => e.line).ThenBy(e => e.column)
            .ToList();
        return new ContentSet(root, kinds, definitions, templates, errors);
    }

    /// <summary>
    /// Load order decides which of two equal names is the first, so it must not vary by platform.
    /// With backslashes "a1\x.yaml" would sort before "a\x.yaml"; with forward slashes "a/x.yaml"
    /// comes first.
    /// </summary>
    static IEnumerable<string> YamlFiles(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
                 .Where(p => p.EndsWith(".yaml", StringComparison.OrdinalIgnoreCase) || p.EndsWith(".yml", StringComparison.OrdinalIgnoreCase))
                 .OrderBy(p => Path.GetRelativePath(root, p).Replace('\\', '/'), StringComparer.Ordinal);

    /// <summary>The documents of a file; on a syntax error, those before it and the error.</summary>
    static IReadOnlyList<YamlDocument> Parse(string path, LoadContext context)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable file costs one error and yields no documents; the remaining files are
            // still loaded.
            context.Error(null, $"cannot read the file: {e.Message}");
            return [];
        }
        // Kept in a variable because the last handler below asks it how far it got.
        Parser parser = new(new StringReader(text));
        // The stream keeps the documents read before a syntax error.
        YamlStream stream = new();
        try
        {
            stream.Load(parser);
        }
        catch (YamlException e)
        {
            // The text comes from the inner exception when that is a YAML error too, but the
            // position is the outer one's.
            string message = e.InnerException is YamlException inner ? inner.Message : e.Message;
            context.errors.Add(new ContentError(context.file, (int)e.Start.Line, (int)e.Start.Column, $"invalid YAML: {message}"));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // These exceptions carry no position, so the parser's current event supplies it.
            Mark at = parser.Current?.Start ?? Mark.Empty;
            context.errors.Add(new ContentError(context.file, (int)at.Line, (int)at.Column, "invalid YAML: the text cannot be parsed here"));
        }
        return stream.Documents.ToList();
    }

    /// <summary>
    /// Makes the object and sets only its name. Each refusal reports one error and returns null, so
    /// the document is dropped and loading continues.
    /// </summary>
    Definition? StartDefinition(YamlNode node, LoadContext context)
    {
        if (node.Tag.IsEmpty || !node.Tag.Value.StartsWith('!'))
        {
            context.Error(node, "a definition needs a tag naming its class, such as --- !ClassName");
            return null;
        }
        // Drops the leading mark: "!Weapon" looks up "Weapon".
        string className = node.Tag.Value[1..];
        Type? type = definitionTypes.Find(className, out string? hint);
        if (type == null)
        {
            string known = string.Join(", ", kinds.Select(k => k.name));
            context.Error(node, $"unknown definition class !{className}" + (hint == null ? $" (kinds: {known})" : $" ({hint})"));
            return null;
        }
        if (type.IsAbstract)
        {
            context.Error(node, $"!{className} is abstract; use one of its concrete subclasses");
            return null;
        }
        if (node is not YamlMappingNode mapping)
        {
            context.Error(node, $"!{className}: a definition is a mapping of its fields");
            return null;
        }
        string? name = ReadName(mapping, context, "a definition");
        if (name == null) return null;
        Definition definition;
        try
        {
            // The parameterless constructor may be non-public. A class without one, or one whose
            // constructor throws, ends in the handler below, which prefers the inner message
            // because the invocation wrapper's own text is generic.
            definition = (Definition)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception e) when (e is MissingMethodException or TargetInvocationException)
        {
            context.Error(node, $"!{className} cannot be made: {e.InnerException?.Message ?? e.Message}");
            return null;
        }
        definition.name = name;
        return definition;
    }

    static ContentTemplate? StartTemplate(YamlNode node, LoadContext context)
    {
        if (!node.Tag.IsEmpty && node.Tag.Value.StartsWith('!'))
        {
            context.Error(node, $"templates take no tag (found {node.Tag.Value}); their components do");
            return null;
        }
        if (node is not YamlMappingNode mapping)
        {
            context.Error(node, "a template is a mapping with a name, components and children");
            return null;
        }
        string? name = ReadName(mapping, context, "a template");
        // The template records its file and line for later messages about name clashes; its
        // contents are read in the second pass.
        return name == null ? null : new ContentTemplate(name, context.file, (int)node.Start.Line);
    }

    static string? ReadName(YamlMappingNode mapping, LoadContext context, string what)
    {
        // Nodes compare by content, so a newly made scalar finds the key.
        if (!mapping.Children.TryGetValue(new YamlScalarNode("name"), out YamlNode? nameNode))
        {
            context.Error(mapping, $"{what} needs a name");
            return null;
        }
        // Refuses a list, a mapping or blank text. The accepted name is returned as written,
        // without trimming.
        if (nameNode is not YamlScalarNode { Value: { } name } || string.IsNullOrWhiteSpace(name))
        {
            context.Error(nameNode, $"{what}'s name must be non-empty text");
            return null;
        }
        return name;
    }

    /// <summary>One error per name used twice within a kind (the kind's own text), at its second use.
    /// References to such a name go to its first definition.</summary>
    static void ReportDuplicates(Dictionary<DefinitionKind, List<Definition>> definitions, List<ContentTemplate> templates,
                                 List<(Definition definition, YamlMappingNode node, string file)> pendingDefinitions,
                                 List<(ContentTemplate template, YamlMappingNode node, string file)> pendingTemplates,
                                 LoadContext context)
    {
        Dictionary<Definition, (YamlMappingNode node, string file)> where = pendingDefinitions.ToDictionary(p => p.definition, p => (p.node, p.file));
        foreach ((DefinitionKind kind, List<Definition> list) in definitions)
        {
            // TryAdd keeps the first definition of a name. The table is per kind, so definitions
            // of different kinds may share a name.
            foreach (Definition d in list) context.definitionsByName[kind].TryAdd(d.name, d);
            foreach (string name in list.FindDuplicates(d => d.name))
            {
                (YamlMappingNode node, string file) = where[list.Where(d => d.name == name).Skip(1).First()];
                context.file = file;
                context.Error(NameNode(node), kind.DuplicateMessage(name));
            }
        }

        // Templates have a single table, so their names must be unique across all template files.
        foreach (ContentTemplate t in templates) context.templatesByName.TryAdd(t.name, t);
        foreach (string name in templates.FindDuplicates(t => t.name))
        {
            (ContentTemplate _, YamlMappingNode node, string file) = pendingTemplates.Where(p => p.template.name == name).Skip(1).First();
            ContentTemplate first = templates.First(t => t.name == name);
            context.file = file;
            context.Error(NameNode(node), $"another template is named '{name}' ({first.file}:{first.line})");
        }
    }

    static YamlNode NameNode(YamlMappingNode node) =>
        node.Children.TryGetValue(new YamlScalarNode("name"), out YamlNode? n) ? n : node;

    static void ReadDefinitionFields(Definition definition, YamlMappingNode node, ValueReader values, LoadContext context)
    {
        Type type = definition.GetType();
        IReadOnlyDictionary<string, ConfigurableMember> members = ConfigurableMember.Of(type);
        foreach ((YamlNode keyNode, YamlNode valueNode) in node.Children)
        {
            // The name was already set when the object was made.
            if (keyNode is YamlScalarNode { Value: "name" }) continue;
            ConfigurableMember? member = values.FindMember(members, type, keyNode, null);
            if (member == null) continue;
            // The reader is also given the member's present value, which at this point is what the
            // constructor left there. A null result skips this key only; the other fields are
            // still read.
            ValueSource? value = values.Read(valueNode, member.type, member.name, ValueReader.CurrentValue(member, definition));
            if (value == null) continue;
            try
            {
                member.SetSlow(definition, value.Create());
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps an exception thrown by a property setter, so the setter's own
                // message is the inner one.
                context.Error(valueNode, $"{member.name}: {e.InnerException?.Message ?? e.Message}");
            }
        }
    }

    static void Register(List<ContentTemplate> templates, TemplateCatalog catalog, LoadContext context)
    {
        HashSet<string> seen = new(StringComparer.Ordinal);
        foreach (ContentTemplate template in templates)
        {
            // Later templates of the same name were already reported as duplicates. Skipping them
            // before the catalogue test matters: the first one is in the catalogue by then, and
            // they would be wrongly reported as clashing with code.
            if (!seen.Add(template.name)) continue;
            if (catalog.Contains(template.name))
            {
                context.file = template.file;
                // A template records no column, so the error points at the start of its line.
                context.errors.Add(new ContentError(template.file, template.line, 1, $"a template named '{template.name}' already exists in code"));
                continue;
            }
            catalog.Add(template);
        }
    }
}
