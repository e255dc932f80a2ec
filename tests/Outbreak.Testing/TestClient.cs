using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;

namespace Outbreak.Testing;

/// <summary>One client of a <see cref="NetworkTestHarness"/>: its own world and network client.</summary>
public sealed class TestClient
{
    internal TestClient(int index, World world, NetworkClient client)
    {
        this.index = index;
        this.world = world;
        this.client = client;
    }

    public int index { get; }

    public World world { get; }

    public NetworkClient client { get; }

    /// <summary>The server's end of this client's connection, once it is up.</summary>
    public NetworkConnection? connectionOnServer { get; internal set; }

    public override string ToString() => $"client {index}";
}
