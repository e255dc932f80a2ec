using Outbreak.Engine.Logging;
using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Networking;

/// <summary>
/// The guards of server-only and client-only operations. Use them first thing in the operation and
/// return the neutral value of its result when they fail:
/// <c>if (!RoleGuard.Server(world, "System.Void Entity::Hide()")) return;</c>
/// </summary>
public static class RoleGuard
{
    public static bool Server(World world, string signature)
    {
        if (NetworkServer.IsActive(world)) return true;
        Log.Warning("[Server] function '" + signature + "' called when server was not active");
        return false;
    }

    public static bool Client(World world, string signature)
    {
        if (NetworkClient.IsActive(world)) return true;
        Log.Warning("[Client] function '" + signature + "' called when client was not active");
        return false;
    }
}
