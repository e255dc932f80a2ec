using System.Runtime.CompilerServices;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Networking;

/// <summary>
/// The guards of server-only and client-only operations. Use them first thing in the operation and
/// return the neutral value of its result when they fail. The operation is named by its class and
/// the calling member, so a rename cannot make the warning lie; the text is built only on refusal:
/// <c>if (!RoleGuard.Server(world, GetType())) return;</c> logs, from <c>Entity.Hide</c> outside a
/// server, "[Server] function 'Entity.Hide' called when server was not active". Components use
/// <see cref="NetworkBehaviour"/>'s <c>ServerActive()</c> and <c>ClientActive()</c>, which pass their own class.
/// </summary>
public static class RoleGuard
{
    public static bool Server(World world, Type owner, [CallerMemberName] string member = "")
    {
        if (NetworkServer.IsActive(world)) return true;
        Log.Warning("[Server] function '" + owner.Name + "." + member + "' called when server was not active");
        return false;
    }

    public static bool Client(World world, Type owner, [CallerMemberName] string member = "")
    {
        if (NetworkClient.IsActive(world)) return true;
        Log.Warning("[Client] function '" + owner.Name + "." + member + "' called when client was not active");
        return false;
    }
}
