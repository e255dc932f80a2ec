namespace Outbreak.Engine.Networking;

/// <summary>Delivery channels. Reliable: every message arrives once, in the order sent. Unreliable:
/// a message may be lost or arrive out of order with other unreliable messages.</summary>
public static class Channels
{
    public const int Reliable = 0;
    public const int Unreliable = 1;

    public const int Count = 2;
}
