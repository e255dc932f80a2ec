namespace Outbreak.Game.Players;

/// <summary>What a player tells the party registry of its server world when it leaves the world.
/// A world without one has no parties; nothing happens.</summary>
public interface IPartySystem : Engine.Scene.IWorldService
{
    /// <summary>The party's master leaves: the party is dismissed.</summary>
    void DismissParty(Player master);

    /// <summary>A member other than the master leaves the party.</summary>
    void LeaveParty(Player member);
}

/// <summary>What a player tells the guild registry of its server world when it enters and leaves
/// the world. A world without one has no guilds; nothing happens.</summary>
public interface IGuildSystem : Engine.Scene.IWorldService
{
    /// <summary>The member came online (<paramref name="online"/> true) or went offline.</summary>
    void SetGuildOnline(Player member, bool online);
}
