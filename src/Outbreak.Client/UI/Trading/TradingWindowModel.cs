using Outbreak.Client.UI.Items;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Trading;

/// <summary>
/// The trading window's decisions: shown while the local player trades with the player it targets.
/// Each side shows its status ("[LOCKED]", "[ACCEPTED]" or nothing), its gold offer and one slot per
/// offer entry; an entry that names no filled slot of its owner's inventory shows empty. The own gold
/// field can be typed in while the own offer is free: each change is read as a whole number (0 when it
/// is none), clamped to 0 … the own gold, written back and offered; otherwise it shows the gold offered.
/// Own filled slots can be dragged out (which empties them) while the offer is free. Lock is pressable
/// while the offer is free, accept once it is locked and the partner's is not free; cancel always.
/// Hidden, the gold field goes back to "0".
/// </summary>
public sealed class TradingWindowModel
{
    public const string LockedText = "[LOCKED]";
    public const string AcceptedText = "[ACCEPTED]";

    readonly SlotState[] mySlotStates = new SlotState[Player.TradeOfferSlots];
    readonly SlotState[] otherSlotStates = new SlotState[Player.TradeOfferSlots];
    readonly NumberText myGold = new();
    readonly NumberText otherGold = new();
    string typedGold = "0";

    public bool visible { get; private set; }

    /// <summary>The trade partner while shown.</summary>
    public Player? partner { get; private set; }

    public string myStatusText { get; private set; } = "";

    public string otherStatusText { get; private set; } = "";

    /// <summary>What the own gold field shows; the view copies typed text in before <see cref="Update"/>.</summary>
    public string myGoldText { get; set; } = "0";

    public bool myGoldInteractive { get; private set; }

    public string otherGoldText { get; private set; } = "0";

    public IReadOnlyList<SlotState> mySlots => mySlotStates;

    public IReadOnlyList<SlotState> otherSlots => otherSlotStates;

    public bool lockEnabled { get; private set; }

    public bool acceptEnabled { get; private set; }

    /// <summary>One frame. True if shown.</summary>
    public bool Update(Player? player)
    {
        partner = player != null && player.state == EntityState.Trading ? player.target as Player : null;
        visible = partner != null;
        if (!visible)
        {
            myGoldText = typedGold = "0";
            lockEnabled = acceptEnabled = myGoldInteractive = false;
            return false;
        }
        Player me = player!, other = partner!;
        otherStatusText = StatusText(other.tradeStatus);
        otherGoldText = otherGold.Integer(other.tradeOfferGold);
        FillSlots(other, otherSlotStates, dragable: false);

        myStatusText = StatusText(me.tradeStatus);
        bool free = me.tradeStatus == TradeStatus.Free;
        myGoldInteractive = free;
        if (!free) myGoldText = typedGold = myGold.Integer(me.tradeOfferGold);
        else if (myGoldText != typedGold) OfferTypedGold(me);
        FillSlots(me, mySlotStates, dragable: free);

        lockEnabled = free;
        acceptEnabled = me.tradeStatus == TradeStatus.Locked && other.tradeStatus != TradeStatus.Free;
        return true;
    }

    void OfferTypedGold(Player me)
    {
        long amount = Math.Clamp(myGoldText.ToLong(), 0, Math.Max(0, me.gold));
        myGoldText = typedGold = myGold.Integer(amount);
        me.RequestTradeOfferGold(amount);
    }

    static string StatusText(TradeStatus status) => status switch
    {
        TradeStatus.Accepted => AcceptedText,
        TradeStatus.Locked => LockedText,
        _ => "",
    };

    static void FillSlots(Player owner, SlotState[] states, bool dragable)
    {
        for (int i = 0; i < states.Length; i++)
        {
            if (OfferedSlot(owner, i) is not { } slot)
            {
                states[i] = default;
                continue;
            }
            SlotState state = ItemSlotView.Of(owner, slot);
            state.cooldown = 0;
            state.dragable = dragable;
            states[i] = state;
        }
    }

    /// <summary>The inventory slot that offer entry <paramref name="entry"/> of <paramref name="owner"/>
    /// names, when it names a filled one; else null.</summary>
    static ItemSlot? OfferedSlot(Player owner, int entry)
    {
        if (entry >= owner.tradeOfferItems.Count) return null;
        int index = owner.tradeOfferItems[entry];
        if (index < 0 || index >= owner.inventory.Count) return null;
        ItemSlot slot = owner.inventory[index];
        return slot.amount > 0 ? slot : null;
    }

    public string MyToolTip(Player player, int entry) => OfferedSlot(player, entry) is { } slot ? ItemSlotView.ToolTip(slot) : "";

    public string OtherToolTip(int entry) => partner != null && OfferedSlot(partner, entry) is { } slot ? ItemSlotView.ToolTip(slot) : "";

    public bool Lock(Player player)
    {
        if (!visible || !lockEnabled) return false;
        player.RequestTradeOfferLock();
        return true;
    }

    public bool Accept(Player player)
    {
        if (!visible || !acceptEnabled) return false;
        player.RequestTradeOfferAccept();
        return true;
    }

    public bool Cancel(Player player)
    {
        if (!visible) return false;
        player.RequestTradeCancel();
        return true;
    }
}
