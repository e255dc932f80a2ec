namespace Outbreak.Client.UI.Framework;

/// <summary>What closing a window does.</summary>
public enum CloseOption
{
    DoNothing = 0,
    DeactivateWindow = 1,
    DestroyWindow = 2,
}
