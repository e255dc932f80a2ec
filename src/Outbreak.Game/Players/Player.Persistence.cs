namespace Outbreak.Game.Players;

/// <summary>What the database needs of a live player besides its replicated state.</summary>
public sealed partial class Player
{
    /// <summary>Server: the sequence number of the newest coin-order grab whose coins were added to
    /// <see cref="coins"/>; a save snapshot carries it so the database knows which grabs it holds.</summary>
    public long coinOrdersSeen;

    /// <summary>Server: a look at the coin orders is waiting for the database.</summary>
    bool lookingAtCoinOrders;
}
