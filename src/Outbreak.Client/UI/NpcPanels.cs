using Outbreak.Client.UI.Framework;
using Outbreak.Client.UI.Items;
using Outbreak.Client.UI.Npcs;

namespace Outbreak.Client.UI;

/// <summary>The panels of a talk with an NPC: the dialogue, the shop, the quest list and the revive
/// panel, on the item panels' widgets (the shop and the revive panel open the inventory).</summary>
public static class NpcPanels
{
    public static IReadOnlyList<IClientPanel> Create(UIKit kit, PanelToggle inventory)
    {
        NpcTradingModel trading = new();
        NpcQuestsModel quests = new();
        NpcReviveModel revive = new();
        NpcDialogueModel dialogue = new(trading, quests, revive, inventory);
        return
        [
            new UINpcDialogue(kit, dialogue),
            new UINpcTrading(kit, trading),
            new UINpcQuests(kit, quests),
            new UINpcRevive(kit, revive),
        ];
    }
}
