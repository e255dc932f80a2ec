using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;

namespace Outbreak.Testing;

/// <summary>
/// What a hostile client can put into a command: a reference to any net id, whether or not it
/// observes that object. An honest client only ever names objects it has replicas of.
/// </summary>
public static class ForgedReferences
{
    /// <summary>An object of <paramref name="client"/>'s world that is written on the wire as a
    /// reference to the server object <paramref name="serverObject"/>.</summary>
    public static GameObject ForgeReference(this NetworkTestHarness harness, TestClient client, GameObject serverObject)
    {
        uint netId = serverObject.GetComponent<NetworkIdentity>()?.netId ?? throw new ArgumentException("the object is not networked");
        GameObject forged = client.world.Create("forged reference to " + netId);
        forged.AddComponent<NetworkIdentity>().netId = netId;
        return forged;
    }
}
