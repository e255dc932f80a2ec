using Outbreak.Engine.Networking;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;

namespace Outbreak.Game.Entities;

/// <summary>
/// The rules of NPC templates beyond what the loader checks (it already refuses quest and item names
/// that no definition has): an NPC is a networked object with a body, every sale item and every
/// quest offer names something, a quest is offered once per NPC, and a teleport has a name.
/// Each template with an <see cref="Npc"/> is built once in a scratch world to be looked at.
/// </summary>
public static class NpcTemplateCheck
{
    /// <summary>One line per problem, as "file:line: template 'name': problem"; empty when all is well.</summary>
    public static List<string> Problems(ContentSet set, TemplateCatalog templates)
    {
        List<string> problems = new();
        World scratch = new("NPC template check", templates);
        foreach (ContentTemplate template in set.templates)
        {
            if (!template.componentTypes.Any(t => typeof(Npc).IsAssignableFrom(t))) continue;
            string where = $"{template.file}:{template.line}: template '{template.name}'";
            GameObject go;
            try
            {
                go = scratch.Instantiate(template);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or KeyNotFoundException)
            {
                problems.Add($"{where}: cannot be built: {e.Message}");
                continue;
            }
            foreach (string problem in ProblemsOf(go)) problems.Add($"{where}: {problem}");
            scratch.Destroy(go);
        }
        return problems;
    }

    static IEnumerable<string> ProblemsOf(GameObject go)
    {
        Npc npc = go.GetComponent<Npc>()!;
        if (go.GetComponent<NetworkIdentity>() == null) yield return "an NPC needs a NetworkIdentity";
        if (go.GetComponent<Collider2D>() == null) yield return "an NPC needs a collider (players interact within reach of it)";
        for (int i = 0; i < npc.saleItems.Length; i++)
            if (npc.saleItems[i] == null) yield return $"saleItems entry {i} names no item";
        HashSet<string> offered = new(StringComparer.Ordinal);
        for (int i = 0; i < npc.quests.Length; i++)
        {
            ScriptableQuestOffer? offer = npc.quests[i];
            if (offer?.quest == null) yield return $"quests entry {i} names no quest";
            else if (!offered.Add(offer.quest.name)) yield return $"quests entry {i} offers '{offer.quest.name}' a second time";
            else if (!offer.acceptHere && !offer.completeHere) yield return $"quests entry {i} ('{offer.quest.name}') is neither accepted nor handed in here";
        }
        if (npc.teleportTo is { name.Length: 0 }) yield return "teleportTo needs a name (the dialogue shows it)";
    }
}
