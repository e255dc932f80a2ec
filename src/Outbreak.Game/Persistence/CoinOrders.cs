namespace Outbreak.Game.Persistence;

/// <summary>
/// Coin orders taken for one character: the coins of each order, in order. <see cref="sequence"/>
/// numbers this grab among the database's grabs; the world stores it in the live character's
/// <c>coinOrdersSeen</c> when it adds the coins, and a save carrying an older number still keeps
/// these coins, so a save snapshot taken before the coins reached the world cannot lose them.
/// </summary>
public sealed record CoinOrders(IReadOnlyList<long> coins, long sequence)
{
    public long total => coins.Sum();
}
