using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Networking;

/// <summary>
/// The guards of server-only and client-only operations. Use them first thing in the operation and
/// return the neutral value of its result when they fail. The operation is found from the object's
/// class and the calling member, so a rename cannot make the warning lie, and its full signature is
/// built only on refusal: <c>if (!RoleGuard.Server(world, GetType())) return;</c> logs, from
/// <c>Entity.Hide</c> outside a server, "[Server] function 'System.Void Entity::Hide()' called when
/// server was not active". Components use <see cref="NetworkBehaviour"/>'s <c>ServerActive()</c> and
/// <c>ClientActive()</c>, which pass their own class.
/// </summary>
public static class RoleGuard
{
    static readonly ConcurrentDictionary<(Type owner, string member), string> signatures = new();

    public static bool Server(World world, Type owner, [CallerMemberName] string member = "")
    {
        if (NetworkServer.IsActive(world)) return true;
        Log.Warning("[Server] function '" + SignatureOf(owner, member) + "' called when server was not active");
        return false;
    }

    public static bool Client(World world, Type owner, [CallerMemberName] string member = "")
    {
        if (NetworkClient.IsActive(world)) return true;
        Log.Warning("[Client] function '" + SignatureOf(owner, member) + "' called when client was not active");
        return false;
    }

    /// <summary>
    /// "ReturnType Class::Member(ParameterTypes)" of the method named <paramref name="member"/> that
    /// <paramref name="owner"/> runs: the nearest class up the hierarchy that declares it. Types of the
    /// System namespace are written in full, others by name. With overloads, or when no such method
    /// exists (a property, say), "Class::Member".
    /// </summary>
    public static string SignatureOf(Type owner, string member) =>
        signatures.GetOrAdd((owner, member), static key => Describe(key.owner, key.member));

    static string Describe(Type owner, string member)
    {
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public |
                                      BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (Type? t = owner; t != null; t = t.BaseType)
        {
            MethodInfo[] methods = t.GetMethods(declared).Where(m => m.Name == member).ToArray();
            if (methods.Length == 0) continue;
            if (methods.Length > 1) return t.Name + "::" + member;
            MethodInfo m = methods[0];
            string parameters = string.Join(",", m.GetParameters().Select(p => TypeName(p.ParameterType)));
            return TypeName(m.ReturnType) + " " + t.Name + "::" + member + "(" + parameters + ")";
        }
        return owner.Name + "::" + member;
    }

    static string TypeName(Type type) => type.Namespace == "System" ? type.FullName ?? type.Name : type.Name;
}
