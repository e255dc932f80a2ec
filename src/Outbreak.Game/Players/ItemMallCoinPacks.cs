namespace Outbreak.Game.Players;

/// <summary>The coin packs the client offers, by button: the coins a confirmed purchase of each adds.
/// A purchase is confirmed to the server only by a row of the orders table, which the store writes.</summary>
public static class ItemMallCoinPacks
{
    public static IReadOnlyList<long> coins { get; } = [500, 1000, 2500, 5000];
}
