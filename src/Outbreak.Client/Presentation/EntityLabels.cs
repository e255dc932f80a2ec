using System.Numerics;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Client.Presentation;

/// <summary>
/// The name label over an entity and the guild label under it: players in
/// <see cref="Player.NameOverlayColor"/> (offender, murderer, party member, default), zombies red,
/// survivors light blue, everybody else (NPCs) yellow; the guild label is the player's guild name
/// between <see cref="Player.guildOverlayPrefix"/> and <see cref="Player.guildOverlaySuffix"/>, none
/// without a guild. A health bar shows over a monster that has lost health and still lives. An NPC's
/// quest marker for the local player ("!" a quest to hand in, "?" one to take) stands above its name,
/// in gold and in light blue, apart from the yellow names.
/// </summary>
public static class EntityLabels
{
    public static readonly Vector4 MonsterColor = new(1, 0.35f, 0.3f, 1);
    public static readonly Vector4 SurvivorColor = new(0.55f, 0.8f, 1, 1);
    public static readonly Vector4 OtherColor = new(1, 0.85f, 0.3f, 1);
    public static readonly Vector4 QuestToHandInColor = new(1, 0.7f, 0.05f, 1);
    public static readonly Vector4 QuestToTakeColor = new(0.55f, 0.9f, 1, 1);

    public static Vector4 NameColor(Entity entity) => entity switch
    {
        Player player => player.NameOverlayColor(),
        Monster => MonsterColor,
        Survivor => SurvivorColor,
        _ => OtherColor,
    };

    /// <summary>The guild label of a guild name; "" for none.</summary>
    public static string GuildLabel(Player player, string guildName) =>
        string.IsNullOrEmpty(guildName) ? "" : player.guildOverlayPrefix + guildName + player.guildOverlaySuffix;

    /// <summary>The name label's text: the object's name; none for a mount, which its rider's name
    /// already stands over.</summary>
    public static string NameLabel(Entity entity) => entity is Mount ? "" : entity.gameObject.name;

    /// <summary>The quest marker over the entity: the NPC's marker for the local player; "" for none.</summary>
    public static string QuestMarker(Entity entity) => entity is Npc npc ? npc.questMarker : "";

    public static Vector4 QuestMarkerColor(string marker) => marker == "!" ? QuestToHandInColor : QuestToTakeColor;

    public static bool ShowsHealthBar(Entity entity) =>
        entity is Monster && entity.health > 0 && entity.health < entity.healthMax;
}
