using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Trading;

/// <summary>The target panel's trade button: shown for a player target, pressable while the two may
/// start a trade (both alive, neither trading, within interaction range); a press asks the target.</summary>
public sealed class TradeRequestButton
{
    public bool visible { get; private set; }

    public bool enabled { get; private set; }

    public void Update(Player player, Entity? shown)
    {
        visible = shown is Player target && target != player;
        enabled = visible && player.CanStartTradeWith(shown);
    }

    public void Hide() => visible = enabled = false;

    public bool Click(Player player)
    {
        if (!enabled) return false;
        player.RequestTradeRequestSend();
        return true;
    }
}
