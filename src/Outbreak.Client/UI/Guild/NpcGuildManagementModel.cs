using Outbreak.Client.UI.Npcs;
using Outbreak.Game.Players;
using Outbreak.Game.Social;

namespace Outbreak.Client.UI.Guild;

/// <summary>
/// The guild management panel of an NPC: the price, a name input usable by a player in no guild with
/// the gold, the create button (for a valid name) and the terminate button (for a master alone in the
/// guild). Open only while the NPC stays the player's target within reach.
/// </summary>
public sealed class NpcGuildManagementModel
{
    readonly NpcPanelReach reach = new();

    public bool visible => reach.visible;

    public static string priceText { get; } = GuildSystem.CreationPrice.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static int nameMaxLength => GuildTexts.NameMaxLength;

    public bool nameInputEnabled { get; private set; }

    public bool createEnabled { get; private set; }

    public bool terminateEnabled { get; private set; }

    public bool Show(Player player) => reach.Open(player);

    public void Hide() => reach.Close();

    /// <summary>One frame with the name typed so far. True if shown.</summary>
    public bool Update(Player? player, string? typedName)
    {
        if (reach.Update(player) is null || player == null)
        {
            nameInputEnabled = createEnabled = terminateEnabled = false;
            return false;
        }
        bool free = !player.InGuild();
        nameInputEnabled = free && player.gold >= GuildSystem.CreationPrice;
        createEnabled = free && GuildTexts.IsValidGuildName(typedName);
        terminateEnabled = player.guild.CanTerminate(player.name);
        return true;
    }

    /// <summary>Asks to found the guild; true if asked (the input is then cleared).</summary>
    public bool Create(Player player, string? typedName)
    {
        if (!visible || !createEnabled || typedName == null) return false;
        player.RequestCreateGuild(typedName);
        return true;
    }

    public bool Terminate(Player player)
    {
        if (!visible || !terminateEnabled) return false;
        player.RequestTerminateGuild();
        return true;
    }
}
