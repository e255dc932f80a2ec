namespace Outbreak.Engine.Networking;

/// <summary>Finds a spawned object by net id on one side of a connection.</summary>
public interface INetworkObjectLookup
{
    NetworkIdentity? FindIdentity(uint netId);
}
