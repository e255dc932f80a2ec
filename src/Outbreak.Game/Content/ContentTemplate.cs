using Outbreak.Engine.Scene;

namespace Outbreak.Game.Content;

/// <summary>
/// A template read from content: an object with its tag, layer, components and configured fields,
/// and child objects of its own. Build makes the objects and components and sets every field from
/// values prepared at load time; nothing is parsed or looked up by name while building.
/// </summary>
public sealed class ContentTemplate : IObjectTemplate
{
    ObjectPlan[] objects = [new ObjectPlan()];

    internal ContentTemplate(string name, string file, int line)
    {
        this.name = name;
        this.file = file;
        this.line = line;
        objects[0].name = name;
    }

    public string name { get; }

    /// <summary>Where the template is defined, relative to the content root.</summary>
    public string file { get; }

    public int line { get; }

    /// <summary>The component classes of the root object, in order.</summary>
    public IEnumerable<Type> componentTypes => objects[0].components.Select(c => c.type);

    internal void SetPlan(List<ObjectPlan> plan) => objects = plan.ToArray();

    public void Build(GameObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        World world = target.world;
        world.BeginConstruction();
        try
        {
            GameObject[] made = new GameObject[objects.Length];
            Component[][] components = new Component[objects.Length][];
            for (int i = 0; i < objects.Length; i++)
            {
                ObjectPlan plan = objects[i];
                GameObject go = i == 0 ? target : world.Create(plan.name, default, made[plan.parent]);
                if (i > 0) go.localPosition = plan.localPosition;
                if (plan.tag != null) go.tag = plan.tag;
                if (plan.layer is int layer) go.layer = layer;
                made[i] = go;
                Component[] list = new Component[plan.components.Count];
                for (int c = 0; c < list.Length; c++) list[c] = go.AddComponent(plan.components[c].type);
                components[i] = list;
            }
            for (int i = 0; i < objects.Length; i++)
            {
                List<ComponentPlan> plans = objects[i].components;
                for (int c = 0; c < plans.Count; c++)
                    foreach (FieldPlan field in plans[c].fields)
                        field.Apply(components[i][c], made, components);
            }
            for (int i = 0; i < objects.Length; i++)
                if (!objects[i].active) made[i].SetActive(false);
        }
        finally
        {
            world.EndConstruction();
        }
    }

    public override string ToString() => $"template '{name}'";
}
