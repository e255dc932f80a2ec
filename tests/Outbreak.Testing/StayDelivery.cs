using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;

namespace Outbreak.Testing;

/// <summary>Chooses how a world's physics delivers trigger stays, whatever its number of contacts.</summary>
public static class StayDelivery
{
    /// <summary>Every stay a plain call in turn, as in a world with few contacts.</summary>
    public static void InTurn(World world) => Physics2DWorld.Of(world).parallelStayThreshold = int.MaxValue;

    /// <summary>Stays gathered and decided on several threads from the first contact on, in chunks of
    /// <paramref name="contactsPerChunk"/> contacts and <paramref name="parts"/> parts of owners, as in
    /// a crowded world.</summary>
    public static void Decided(World world, int contactsPerChunk = 3, int parts = 5)
    {
        Physics2DWorld physics = Physics2DWorld.Of(world);
        physics.parallelStayThreshold = 0;
        physics.parallelDecisionThreshold = 0;
        physics.contactsPerStayChunk = contactsPerChunk;
        physics.stayParts = parts;
    }
}
