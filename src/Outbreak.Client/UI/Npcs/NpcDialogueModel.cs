using Outbreak.Client.UI.Guild;
using Outbreak.Client.UI.Items;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Npcs;

/// <summary>
/// The NPC dialogue's decisions: the NPC's greeting and a button for each service it offers to this
/// player. Trading opens the shop and the inventory, the quests button the NPC's quest list and the
/// revive button the revive panel (with the inventory); each of them closes the dialogue. The
/// teleport button, "Teleport: " and the destination's name, asks for the teleport and leaves the
/// dialogue open. The guild button, for an NPC that manages guilds, opens the guild management panel.
/// </summary>
public sealed class NpcDialogueModel(NpcTradingModel trading, NpcQuestsModel quests, NpcReviveModel revive, PanelToggle inventory,
                                     NpcGuildManagementModel? guildManagement = null)
{
    readonly NpcPanelReach reach = new();
    string? captionedName;

    public bool visible => reach.visible;

    public Npc? npc => reach.npc;

    public string welcome => reach.npc?.welcome ?? "";

    public bool tradingButtonVisible { get; private set; }

    public bool teleportButtonVisible { get; private set; }

    /// <summary>"Teleport: " and the destination's name, made again only when the destination changes.</summary>
    public string teleportButtonText { get; private set; } = "";

    public bool questsButtonVisible { get; private set; }

    public bool guildButtonVisible { get; private set; }

    public bool reviveButtonVisible { get; private set; }

    /// <summary>Opens for the player's target (an NPC in reach); true if it did.</summary>
    public bool Show(Player player) => reach.Open(player);

    public void Hide() => reach.Close();

    /// <summary>One frame: closes when the reach rule says so, else works out the buttons. True if shown.</summary>
    public bool Update(Player? player)
    {
        if (reach.Update(player) is not { } current || player == null)
        {
            tradingButtonVisible = teleportButtonVisible = questsButtonVisible = reviveButtonVisible = guildButtonVisible = false;
            return false;
        }
        tradingButtonVisible = current.offersTrading;
        teleportButtonVisible = current.teleportTo != null;
        if (!ReferenceEquals(captionedName, current.teleportTo?.name))
        {
            captionedName = current.teleportTo?.name;
            teleportButtonText = current.teleportButtonText;
        }
        questsButtonVisible = NpcQuestsModel.AnyVisible(current, player);
        reviveButtonVisible = current.offersSummonableRevive;
        guildButtonVisible = guildManagement != null && current.offersGuildManagement;
        return true;
    }

    public bool ClickTrading(Player player) => OpenInstead(player, tradingButtonVisible, trading.Show, openInventory: true);

    public bool ClickQuests(Player player) => OpenInstead(player, questsButtonVisible, quests.Show, openInventory: false);

    public bool ClickGuild(Player player) =>
        guildManagement != null && OpenInstead(player, guildButtonVisible, guildManagement.Show, openInventory: false);

    public bool ClickRevive(Player player) => OpenInstead(player, reviveButtonVisible, revive.Show, openInventory: true);

    /// <summary>Asks the NPC for the teleport; the dialogue stays. True if it was asked.</summary>
    public bool ClickTeleport(Player player)
    {
        if (!visible || !teleportButtonVisible) return false;
        player.RequestNpcTeleport();
        return true;
    }

    bool OpenInstead(Player player, bool buttonShown, Func<Player, bool> open, bool openInventory)
    {
        if (!visible || !buttonShown || !open(player)) return false;
        if (openInventory) inventory.visible = true;
        Hide();
        return true;
    }
}
