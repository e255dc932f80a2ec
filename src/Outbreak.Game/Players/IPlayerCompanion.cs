using System.Numerics;

namespace Outbreak.Game.Players;

/// <summary>
/// What a player needs of its summoned pet. The pet kind implements it on its entity; until it
/// exists, nothing does and a player has no pet.
/// </summary>
public interface IPlayerPet
{
    /// <summary>The player who summoned it.</summary>
    Player? owner { get; }

    /// <summary>The pet attacks what its owner hits.</summary>
    bool autoAttack { get; }

    /// <summary>The pet attacks whoever hits its owner.</summary>
    bool defendOwner { get; }

    /// <summary>The pet's experience; assigning applies its level-up rules.</summary>
    long experience { get; set; }
}

/// <summary>What a player needs of its summoned mount.</summary>
public interface IPlayerMount
{
    /// <summary>World position of the seat the rider's sprite sits on.</summary>
    Vector2 seatPosition { get; }
}
