using Outbreak.Client.UI.Framework;
using Outbreak.Client.UI.Guild;
using Outbreak.Client.UI.Items;
using Outbreak.Client.UI.Npcs;

namespace Outbreak.Client.UI;

/// <summary>The panels of a talk with an NPC: the dialogue, the shop, the quest list, the revive
/// panel and the guild management, on the item panels' widgets (the shop and the revive panel open the inventory).</summary>
public static class NpcPanels
{
    public static IReadOnlyList<IClientPanel> Create(UIKit kit, PanelToggle inventory)
    {
        NpcTradingModel trading = new();
        NpcQuestsModel quests = new();
        NpcReviveModel revive = new();
        NpcGuildManagementModel guild = new();
        NpcDialogueModel dialogue = new(trading, quests, revive, inventory, guild);
        return
        [
            new UINpcDialogue(kit, dialogue),
            new UINpcTrading(kit, trading),
            new UINpcQuests(kit, quests),
            new UINpcRevive(kit, revive),
            new UINpcGuildManagement(kit, guild),
        ];
    }
}
