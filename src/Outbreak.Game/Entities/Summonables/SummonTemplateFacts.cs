using Outbreak.Engine.Scene;

namespace Outbreak.Game.Entities;

/// <summary>
/// What a summoning item needs to know of its creature's template before any creature exists: the
/// creature's kind and its maximum health as the template configures it (at the template's own level,
/// without buffs or an item's level). Read once from an object built in a world of its own that never
/// runs, is never networked and is thrown away at once.
/// </summary>
public sealed record SummonTemplateFacts(IObjectTemplate template, Type? creatureKind, int healthMax)
{
    public static SummonTemplateFacts Of(IObjectTemplate template)
    {
        World scratch = new("summon template " + template.name, new TemplateCatalog());
        GameObject go = scratch.Instantiate(template);
        try
        {
            Summonable? creature = go.GetComponent<Summonable>();
            return creature == null ? new SummonTemplateFacts(template, null, 0) : new SummonTemplateFacts(template, creature.GetType(), creature.healthMax);
        }
        finally
        {
            scratch.Destroy(go);
        }
    }
}
