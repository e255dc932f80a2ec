namespace Outbreak.Game.Players;

/// <summary>What the owning client's crafting panel shows about the last craft request.</summary>
public enum CraftingState : byte
{
    None = 0,
    InProgress = 1,
    Success = 2,
    Failed = 3,
}
