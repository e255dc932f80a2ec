using Outbreak.Engine.Scene;

namespace Outbreak.Game.Players;

/// <summary>
/// Client: requests from game code to open a panel of the window (the loot of a dead monster, the
/// dialogue of a non-player character). The window's panels subscribe; game code only raises the
/// request and never knows which widget answers it. One per client world.
/// </summary>
public sealed class ClientPanelRequests : IWorldService
{
    public event Action? lootRequested;

    public event Action? npcDialogueRequested;

    public static ClientPanelRequests Of(World world) => world.GetOrAddService(static _ => new ClientPanelRequests());

    public void ShowLoot() => lootRequested?.Invoke();

    public void ShowNpcDialogue() => npcDialogueRequested?.Invoke();
}
