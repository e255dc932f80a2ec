using System.Reflection;
using Outbreak.Engine.Logging;

namespace Outbreak.Engine.Networking;

public abstract partial class NetworkBehaviour
{
    // ---- remote calls ------------------------------------------------------------------------
    //
    // Command (owning client to server), Rpc (server to every observer) and TargetRpc (server to the
    // owning client) differ only in the kind they expect of the method: each packs its arguments in
    // the RemoteCallArguments struct of their count and hands them to Send. They are listed by
    // argument count.

    /// <summary>Sends a call from the owning client to the server.</summary>
    protected void Command(Action method) => Send(method, RemoteCallKind.Command, new RemoteCallArguments());

    /// <summary>Sends a call from the server to every observer.</summary>
    protected void Rpc(Action method) => Send(method, RemoteCallKind.ClientRpc, new RemoteCallArguments());

    /// <summary>Sends a call from the server to the owning client.</summary>
    protected void TargetRpc(Action method) => Send(method, RemoteCallKind.TargetRpc, new RemoteCallArguments());

    /// <summary>Sends a call from the owning client to the server.</summary>
    protected void Command<T1>(Action<T1> method, T1 a1) =>
        Send(method, RemoteCallKind.Command, new RemoteCallArguments<T1>(a1));

    /// <summary>Sends a call from the server to every observer.</summary>
    protected void Rpc<T1>(Action<T1> method, T1 a1) =>
        Send(method, RemoteCallKind.ClientRpc, new RemoteCallArguments<T1>(a1));

    /// <summary>Sends a call from the server to the owning client.</summary>
    protected void TargetRpc<T1>(Action<T1> method, T1 a1) =>
        Send(method, RemoteCallKind.TargetRpc, new RemoteCallArguments<T1>(a1));

    /// <summary>Sends a call from the owning client to the server.</summary>
    protected void Command<T1, T2>(Action<T1, T2> method, T1 a1, T2 a2) =>
        Send(method, RemoteCallKind.Command, new RemoteCallArguments<T1, T2>(a1, a2));

    /// <summary>Sends a call from the server to every observer.</summary>
    protected void Rpc<T1, T2>(Action<T1, T2> method, T1 a1, T2 a2) =>
        Send(method, RemoteCallKind.ClientRpc, new RemoteCallArguments<T1, T2>(a1, a2));

    /// <summary>Sends a call from the server to the owning client.</summary>
    protected void TargetRpc<T1, T2>(Action<T1, T2> method, T1 a1, T2 a2) =>
        Send(method, RemoteCallKind.TargetRpc, new RemoteCallArguments<T1, T2>(a1, a2));

    /// <summary>Sends a call from the owning client to the server.</summary>
    protected void Command<T1, T2, T3>(Action<T1, T2, T3> method, T1 a1, T2 a2, T3 a3) =>
        Send(method, RemoteCallKind.Command, new RemoteCallArguments<T1, T2, T3>(a1, a2, a3));

    /// <summary>Sends a call from the server to every observer.</summary>
    protected void Rpc<T1, T2, T3>(Action<T1, T2, T3> method, T1 a1, T2 a2, T3 a3) =>
        Send(method, RemoteCallKind.ClientRpc, new RemoteCallArguments<T1, T2, T3>(a1, a2, a3));

    /// <summary>Sends a call from the server to the owning client.</summary>
    protected void TargetRpc<T1, T2, T3>(Action<T1, T2, T3> method, T1 a1, T2 a2, T3 a3) =>
        Send(method, RemoteCallKind.TargetRpc, new RemoteCallArguments<T1, T2, T3>(a1, a2, a3));

    /// <summary>Sends a call from the owning client to the server.</summary>
    protected void Command<T1, T2, T3, T4>(Action<T1, T2, T3, T4> method, T1 a1, T2 a2, T3 a3, T4 a4) =>
        Send(method, RemoteCallKind.Command, new RemoteCallArguments<T1, T2, T3, T4>(a1, a2, a3, a4));

    /// <summary>Sends a call from the server to every observer.</summary>
    protected void Rpc<T1, T2, T3, T4>(Action<T1, T2, T3, T4> method, T1 a1, T2 a2, T3 a3, T4 a4) =>
        Send(method, RemoteCallKind.ClientRpc, new RemoteCallArguments<T1, T2, T3, T4>(a1, a2, a3, a4));

    /// <summary>Sends a call from the server to the owning client.</summary>
    protected void TargetRpc<T1, T2, T3, T4>(Action<T1, T2, T3, T4> method, T1 a1, T2 a2, T3 a3, T4 a4) =>
        Send(method, RemoteCallKind.TargetRpc, new RemoteCallArguments<T1, T2, T3, T4>(a1, a2, a3, a4));

    /// <summary>Sends a call from the owning client to the server.</summary>
    protected void Command<T1, T2, T3, T4, T5>(Action<T1, T2, T3, T4, T5> method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) =>
        Send(method, RemoteCallKind.Command, new RemoteCallArguments<T1, T2, T3, T4, T5>(a1, a2, a3, a4, a5));

    /// <summary>Sends a call from the server to every observer.</summary>
    protected void Rpc<T1, T2, T3, T4, T5>(Action<T1, T2, T3, T4, T5> method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) =>
        Send(method, RemoteCallKind.ClientRpc, new RemoteCallArguments<T1, T2, T3, T4, T5>(a1, a2, a3, a4, a5));

    /// <summary>Sends a call from the server to the owning client.</summary>
    protected void TargetRpc<T1, T2, T3, T4, T5>(Action<T1, T2, T3, T4, T5> method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) =>
        Send(method, RemoteCallKind.TargetRpc, new RemoteCallArguments<T1, T2, T3, T4, T5>(a1, a2, a3, a4, a5));

    /// <summary>Sends a call from the owning client to the server.</summary>
    protected void Command<T1, T2, T3, T4, T5, T6>(Action<T1, T2, T3, T4, T5, T6> method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6) =>
        Send(method, RemoteCallKind.Command, new RemoteCallArguments<T1, T2, T3, T4, T5, T6>(a1, a2, a3, a4, a5, a6));

    /// <summary>Sends a call from the server to every observer.</summary>
    protected void Rpc<T1, T2, T3, T4, T5, T6>(Action<T1, T2, T3, T4, T5, T6> method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6) =>
        Send(method, RemoteCallKind.ClientRpc, new RemoteCallArguments<T1, T2, T3, T4, T5, T6>(a1, a2, a3, a4, a5, a6));

    /// <summary>Sends a call from the server to the owning client.</summary>
    protected void TargetRpc<T1, T2, T3, T4, T5, T6>(Action<T1, T2, T3, T4, T5, T6> method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6) =>
        Send(method, RemoteCallKind.TargetRpc, new RemoteCallArguments<T1, T2, T3, T4, T5, T6>(a1, a2, a3, a4, a5, a6));

    /// <summary>Writes the call header and the arguments, then queues the call for its receivers;
    /// a call made on the wrong side is logged and not sent.</summary>
    void Send<TArguments>(Delegate method, RemoteCallKind kind, in TArguments arguments) where TArguments : struct, IRemoteCallArguments
    {
        MethodInfo info = method.Method;
        RemoteCall? call = typeInfo.Find(info);
        if (call == null || call.kind != kind || method.Target != this) throw NotACall(info.Name, kind);
        Send(call, arguments);
    }

    /// <summary>As <see cref="Send{TArguments}(Delegate, RemoteCallKind, in TArguments)"/>, for a call named once.</summary>
    void Send<TArguments>(RemoteCallKey key, RemoteCallKind kind, in TArguments arguments) where TArguments : struct, IRemoteCallArguments
    {
        RemoteCall? call = typeInfo.Find(key);
        if (call == null || call.kind != kind) throw NotACall(key.methodName, kind);
        Send(call, arguments);
    }

    InvalidOperationException NotACall(string methodName, RemoteCallKind kind) =>
        new($"{methodName} is not a {RemoteCall.KindLabel(kind)} of this {GetType().Name}");

    void Send<TArguments>(RemoteCall call, in TArguments arguments) where TArguments : struct, IRemoteCallArguments
    {
        NetworkWriter? writer = BeginCall(call);
        if (writer == null) return;
        arguments.Write(writer);
        NetworkIdentity id = identity!;
        if (call.kind == RemoteCallKind.Command) id.client!.EndCommand(writer, call.channel);
        else id.server!.EndCall(id, writer, call.channel, ownerOnly: call.kind == RemoteCallKind.TargetRpc);
    }

    NetworkWriter? BeginCall(RemoteCall call)
    {
        NetworkIdentity? id = identity ?? GetComponent<NetworkIdentity>();
        if (call.kind == RemoteCallKind.Command)
        {
            if (id?.isClient != true || !isClient)
            {
                if (isServer) Log.Warning(call.WrongRole(onServer: true));
                return null;
            }
            if (!id.isOwned)
            {
                Log.Warning($"Command {call.name} called on an object this client does not own.");
                return null;
            }
            return id.client!.BeginCall(id, componentIndex, call.index);
        }
        if (id?.isServer != true || !isServer)
        {
            if (isClient) Log.Warning(call.WrongRole(onServer: false));
            return null;
        }
        return id.server!.BeginCall(id, componentIndex, call.index);
    }

    internal RemoteCall? GetCall(ushort index) => index < typeInfo.calls.Length ? typeInfo.calls[index] : null;
}
