/*
 * Turns the YAML tree of one template into a flat list of object plans in which parents, children
 * and linked components are plain indices. ReadObject walks the tree depth first and queues each
 * accepted component with its node; ReadFields then works through that queue, and ReadField turns
 * a given value into a fixed value or an index link. Those indices are used again when the
 * template is built, so entries may only be appended, never reordered or removed. A problem in the
 * content is recorded in the context with its node and reading goes on, so one run can report
 * several.
 */
using System.Numerics;
using System.Reflection;
using Outbreak.Engine.Scene;
using YamlDotNet.RepresentationModel;

namespace Outbreak.Game.Content;

/// <summary>
/// Reads a template document into the plan its <see cref="ContentTemplate"/> builds from: first the
/// objects and their component classes, then the component fields, so a field can refer to any
/// component of the template, on its own object or another.
/// </summary>
sealed class TemplateReader(LoadContext context, TypeDirectory componentTypes)
{
    /// <summary>
    /// The two key lists only feed the unknown-key message. The switch in ReadObject decides what
    /// is accepted, so a new key has to be added in both places.
    /// </summary>
    static readonly string[] RootKeys = ["name", "tag", "layer", "active", "components", "children"];
    static readonly string[] ChildKeys = ["name", "tag", "layer", "active", "position", "components", "children"];

    readonly ValueReader values = new(context);

    // One new component of each class, made the way building makes them (before any object holds
    // them), to read the defaults that partly given struct values start from.
    readonly Dictionary<Type, Component?> prototypes = new();

    /// <summary>
    /// The plan is handed over even when errors were recorded, holding whatever could be read. The
    /// root's name comes from the template because ReadObject skips that key for the root.
    /// </summary>
    public void Read(ContentTemplate template, YamlMappingNode document)
    {
        List<ObjectPlan> plan = new();
        List<(int objectIndex, int componentIndex, YamlNode node)> pending = new();
        ReadObject(document, -1, plan, pending);
        plan[0].name = template.name;
        foreach ((int objectIndex, int componentIndex, YamlNode node) in pending)
            ReadFields(plan, objectIndex, componentIndex, node);
        template.SetPlan(plan);
    }

    /// <summary>
    /// Adds the object before descending, so a parent's index is lower than its children's, which
    /// Build needs when it looks up the parent already made. A root with children A (holding B) and
    /// C gives root 0, A 1, B 2, C 3, with parents -1, 0, 1, 0.
    /// </summary>
    void ReadObject(YamlMappingNode mapping, int parent, List<ObjectPlan> plan, List<(int, int, YamlNode)> pending)
    {
        bool root = parent < 0;
        ObjectPlan obj = new() { parent = parent };
        int index = plan.Count;
        plan.Add(obj);
        if (!root) plan[parent].children.Add(index);

        YamlSequenceNode? children = null;
        foreach ((YamlNode keyNode, YamlNode value) in mapping.Children)
        {
            // A key that is not a scalar becomes empty text and ends in the unknown-key error.
            string key = (keyNode as YamlScalarNode)?.Value ?? "";
            switch (key)
            {
                case "name":
                    if (root) break; // the template's name, read by the loader
                    // The slash is refused because FindObject splits paths on it.
                    if (value is YamlScalarNode { Value: { Length: > 0 } childName } && !childName.Contains('/')) obj.name = childName;
                    else context.Error(value, "a child object's name must be non-empty text without '/'");
                    break;
                case "tag":
                    if (values.Read(value, typeof(string), "tag")?.Create() is string tag) obj.tag = tag;
                    break;
                case "layer":
                    if (values.Read(value, typeof(int), "layer")?.Create() is int layer)
                    {
                        // A layer outside the range stays null, and Build then leaves the object's
                        // layer alone.
                        if (layer is >= 0 and <= 31) obj.layer = layer;
                        else context.Error(value, "layer: layers are 0 to 31");
                    }
                    break;
                case "active":
                    if (values.Read(value, typeof(bool), "active")?.Create() is bool active) obj.active = active;
                    break;
                // For the root this key falls through to the unknown-key error, as Build applies
                // positions to child objects only.
                case "position" when !root:
                    if (values.Read(value, typeof(Vector2), "position")?.Create() is Vector2 position) obj.localPosition = position;
                    break;
                case "components":
                    ReadComponentList(value, index, obj, pending);
                    break;
                case "children":
                    if (value is YamlSequenceNode list) children = list;
                    else if (!ValueReader.IsNull(value)) context.Error(value, "children: expected a list of objects");
                    break;
                default:
                    string[] known = root ? RootKeys : ChildKeys;
                    context.Error(keyNode, $"{(root ? "a template" : "a child object")} has no key '{key}'; known keys: {string.Join(", ", known)}");
                    break;
            }
        }
        // The switch sees only keys that are present, so a missing name is caught here. The lookup
        // works because scalar nodes compare by content, not by reference.
        if (!root && !mapping.Children.ContainsKey(new YamlScalarNode("name")))
            context.Error(mapping, "a child object needs a name");

        if (children == null) return;
        foreach (YamlNode child in children.Children)
        {
            if (child is YamlMappingNode childMapping) ReadObject(childMapping, index, plan, pending);
            else context.Error(child, "children: each child is a mapping with a name, components and so on");
        }
    }

    void ReadComponentList(YamlNode node, int objectIndex, ObjectPlan obj, List<(int, int, YamlNode)> pending)
    {
        // An empty value means no components, but a tagged one such as "components: !Health" is a
        // forgotten list dash and gets the error below.
        if (ValueReader.IsNull(node) && node.Tag.IsEmpty) return;
        if (node is not YamlSequenceNode list)
        {
            context.Error(node, "components: expected a list of components, each tagged with its class (- !ClassName)");
            return;
        }
        foreach (YamlNode item in list.Children)
        {
            // Standard YAML tags such as !!str resolve to a form without a leading '!', so they
            // are refused here too.
            if (item.Tag.IsEmpty || !item.Tag.Value.StartsWith('!'))
            {
                context.Error(item, "a component needs a tag naming its class, such as - !ClassName");
                continue;
            }
            string className = item.Tag.Value[1..];
            Type? type = componentTypes.Find(className, out string? hint);
            if (type == null)
            {
                context.Error(item, $"unknown component class !{className}" + (hint == null ? "" : $" ({hint})"));
                continue;
            }
            if (type.IsAbstract)
            {
                context.Error(item, $"!{className} is abstract; name one of its concrete subclasses");
                continue;
            }
            // Prototype creates the class through this constructor.
            if (type.GetConstructor(Type.EmptyTypes) == null)
            {
                context.Error(item, $"!{className} has no public constructor without arguments");
                continue;
            }
            obj.components.Add(new ComponentPlan(type));
            // Rejected items take no index: if the second of three items is unknown, the third is
            // queued as component 1, matching its place in the plan.
            pending.Add((objectIndex, obj.components.Count - 1, item));
        }
    }

    void ReadFields(List<ObjectPlan> plan, int objectIndex, int componentIndex, YamlNode node)
    {
        ComponentPlan component = plan[objectIndex].components[componentIndex];
        IReadOnlyDictionary<string, ConfigurableMember> members = ConfigurableMember.Of(component.type);
        HashSet<string> given = new(StringComparer.Ordinal);
        if (node is YamlMappingNode mapping)
        {
            foreach ((YamlNode keyNode, YamlNode valueNode) in mapping.Children)
            {
                ConfigurableMember? member = values.FindMember(members, component.type, keyNode, null);
                if (member == null) continue;
                // Noted before the value is read, so a field given as null or with a faulty value
                // is not filled by the automatic link below.
                given.Add(member.name);
                FieldPlan? field = ReadField(plan, objectIndex, componentIndex, member, valueNode);
                if (field != null) component.fields.Add(field);
            }
        }
        else if (!ValueReader.IsNull(node))
        {
            context.Error(node, $"!{component.type.Name}: expected a mapping of its fields");
        }

        // Component fields left unset take the first other component of their type on the same object.
        foreach (ConfigurableMember member in members.Values)
        {
            // Runs for a component without a body as well. When nothing matches, no plan is added
            // and no error is raised.
            if (!member.isField || given.Contains(member.name) || !typeof(Component).IsAssignableFrom(member.type)) continue;
            int found = FindComponent(plan[objectIndex], member.type, except: componentIndex);
            if (found >= 0) component.fields.Add(new ComponentLinkPlan(member, objectIndex, found));
        }
    }

    FieldPlan? ReadField(List<ObjectPlan> plan, int objectIndex, int componentIndex, ConfigurableMember member, YamlNode value)
    {
        bool isComponent = typeof(Component).IsAssignableFrom(member.type);
        if (!isComponent && member.type != typeof(GameObject))
        {
            object? current = ValueReader.CurrentValue(member, Prototype(plan[objectIndex].components[componentIndex].type));
            ValueSource? source = values.Read(value, member.type, member.name, current);
            return source == null ? null : new ValueFieldPlan(member, source);
        }
        // An explicit null is planned as a value, so it overwrites what the constructor put there;
        // returning no plan would keep it.
        if (ValueReader.IsNull(value)) return new ValueFieldPlan(member, SharedValue.Null);
        if (value is not YamlScalarNode { Value: { } path })
        {
            context.Error(value, $"{member.name}: expected the path of an object of this template (., .., Child or Child/Grandchild)");
            return null;
        }
        int target = FindObject(plan, objectIndex, path, value, member.name);
        if (target < 0) return null;
        if (!isComponent) return new ObjectLinkPlan(member, target);
        // The component's own index is excluded only on its own object; on another object the same
        // number would hide an unrelated component.
        int found = FindComponent(plan[target], member.type, except: target == objectIndex ? componentIndex : -1);
        if (found < 0)
        {
            context.Error(value, $"{member.name}: object '{plan[target].name}' has no {member.type.Name} component");
            return null;
        }
        return new ComponentLinkPlan(member, target, found);
    }

    /// <summary>A new component of the class, or null when its constructor fails (building would then
    /// fail too, and the values start from their types' defaults).</summary>
    Component? Prototype(Type componentType)
    {
        // A stored null counts as known, so a failing constructor is not run again.
        if (prototypes.TryGetValue(componentType, out Component? known)) return known;
        Component? made;
        try
        {
            made = (Component?)Activator.CreateInstance(componentType);
        }
        catch (TargetInvocationException)
        {
            made = null;
        }
        prototypes[componentType] = made;
        return made;
    }

    /// <summary>
    /// List order in the document decides between several matches, and subclasses match too. An
    /// except of -1 excludes nothing.
    /// </summary>
    static int FindComponent(ObjectPlan obj, Type type, int except)
    {
        for (int i = 0; i < obj.components.Count; i++)
            if (i != except && type.IsAssignableFrom(obj.components[i].type)) return i;
        return -1;
    }

    /// <summary>Follows a path of child names from an object: "." is the object, ".." its parent.</summary>
    int FindObject(List<ObjectPlan> plan, int from, string path, YamlNode node, string what)
    {
        int current = from;
        // With root 0, Body 1, Hand 2 under Body and Gun 3 under the root, "../../Gun" from Hand
        // goes 2, 1, 0, 3.
        foreach (string segment in path.Split('/'))
        {
            // Empty segments are skipped, so a leading slash does not mean the root and "A//B"
            // equals "A/B".
            if (segment is "." or "") continue;
            if (segment == "..")
            {
                current = plan[current].parent;
                if (current < 0)
                {
                    context.Error(node, $"{what}: path '{path}' leads outside the template");
                    return -1;
                }
                continue;
            }
            // The explicit -1 matters: the default for int is 0, which is the root's index. Among
            // children of the same name the first wins.
            int next = plan[current].children.FirstOrDefault(c => plan[c].name == segment, -1);
            if (next < 0)
            {
                context.Error(node, $"{what}: object '{plan[current].name}' has no child named '{segment}'");
                return -1;
            }
            current = next;
        }
        return current;
    }
}
