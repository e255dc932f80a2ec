namespace Outbreak.Client.UI.Framework;

/// <summary>A request of the user interface to the local player, as <c>Player.ReceiveUiMessage</c> takes it.</summary>
public readonly record struct UiRequest(string message, int[] indices);
