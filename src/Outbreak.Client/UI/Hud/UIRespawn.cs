using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Hud;

/// <summary>The respawn dialog: shown exactly while the local player's health is 0; its button asks
/// the server to respawn the player.</summary>
public sealed class UIRespawn
{
    Player? player;

    public bool visible { get; private set; }

    public void Update(Player? localPlayer)
    {
        player = localPlayer;
        visible = localPlayer != null && localPlayer.health == 0;
    }

    /// <summary>The button: sends the respawn command for the player of the last update.</summary>
    public void Click()
    {
        if (visible && player != null) player.RequestRespawn();
    }
}
