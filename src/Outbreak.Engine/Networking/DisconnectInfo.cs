namespace Outbreak.Engine.Networking;

public enum DisconnectReason : byte
{
    /// <summary>This side closed the connection.</summary>
    ClosedLocally,
    /// <summary>The other side closed the connection; the text, if any, is its stated reason.</summary>
    ClosedByRemote,
    /// <summary>Nothing arrived from the other side for too long.</summary>
    Timeout,
    /// <summary>The connection never came up (no server, refused, wrong connection key).</summary>
    ConnectionFailed,
    /// <summary>The transport was shut down.</summary>
    TransportStopped,
}

/// <summary>Why a connection ended, with the closing side's text when it gave one.</summary>
public readonly record struct DisconnectInfo(DisconnectReason reason, string? text = null)
{
    public override string ToString() => text == null ? reason.ToString() : $"{reason}: {text}";
}
