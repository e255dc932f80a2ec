using Outbreak.Engine.Logging;
using Outbreak.Engine.Networking;

namespace Outbreak.Game.Players;

/// <summary>
/// The coin-pack claims of a client. Coins bought outside the game reach a character only through
/// the orders table, which the store writes and <see cref="ProcessCoinOrders"/> reads: a claim from
/// a client proves nothing, so the server credits nothing for it and logs the first claim of the
/// character's stay.
/// </summary>
public sealed partial class Player
{
    bool coinPackClaimLogged;

    /// <summary>Owning client: claims coin pack <paramref name="pack"/> (an index of <see cref="ItemMallCoinPacks.coins"/>).</summary>
    public void RequestCoinPack(int pack)
    {
        switch (pack)
        {
            case 0: Command(CmdAddCoins); break;
            case 1: Command(CmdAddCoins1000); break;
            case 2: Command(CmdAddCoins2500); break;
            case 3: Command(CmdAddCoins5000); break;
        }
    }

    [Command]
    void CmdAddCoins() => RefuseCoinPackClaim(0);

    [Command]
    void CmdAddCoins1000() => RefuseCoinPackClaim(1);

    [Command]
    void CmdAddCoins2500() => RefuseCoinPackClaim(2);

    [Command]
    void CmdAddCoins5000() => RefuseCoinPackClaim(3);

    void RefuseCoinPackClaim(int pack)
    {
        if (coinPackClaimLogged) return;
        coinPackClaimLogged = true;
        LogFromOwner(LogSeverity.Warning, name + " claimed the coin pack of " + ItemMallCoinPacks.coins[pack] +
                                          " coins; refused: coins are credited only from the orders table");
    }
}
