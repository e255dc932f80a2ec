using System.Numerics;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Client.Presentation;

/// <summary>
/// The name label over an entity and the guild label under it: players in
/// <see cref="Player.NameOverlayColor"/> (offender, murderer, party member, default), zombies red,
/// survivors light blue, everybody else (NPCs) yellow; the guild label is the player's guild name
/// between <see cref="Player.guildOverlayPrefix"/> and <see cref="Player.guildOverlaySuffix"/>, none
/// without a guild. A health bar shows over a monster that has lost health and still lives.
/// </summary>
public static class EntityLabels
{
    public static readonly Vector4 MonsterColor = new(1, 0.35f, 0.3f, 1);
    public static readonly Vector4 SurvivorColor = new(0.55f, 0.8f, 1, 1);
    public static readonly Vector4 OtherColor = new(1, 0.85f, 0.3f, 1);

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

    public static bool ShowsHealthBar(Entity entity) =>
        entity is Monster && entity.health > 0 && entity.health < entity.healthMax;
}
