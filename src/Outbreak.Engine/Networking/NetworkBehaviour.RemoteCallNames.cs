namespace Outbreak.Engine.Networking;

public abstract partial class NetworkBehaviour
{
    // ---- remote calls named once ---------------------------------------------------------------
    //
    // The same three kinds as with a method group, for a call named by a RemoteCallName: nothing is
    // allocated and the call is looked up by the name's number. Listed by argument count.

    /// <summary>Sends a call from the owning client to the server.</summary>
    protected void Command(RemoteCallName call) =>
        Send(call.key, RemoteCallKind.Command, new RemoteCallArguments());

    /// <summary>Sends a call from the server to every observer.</summary>
    protected void Rpc(RemoteCallName call) =>
        Send(call.key, RemoteCallKind.ClientRpc, new RemoteCallArguments());

    /// <summary>Sends a call from the server to the owning client.</summary>
    protected void TargetRpc(RemoteCallName call) =>
        Send(call.key, RemoteCallKind.TargetRpc, new RemoteCallArguments());

    /// <summary>Sends a call from the owning client to the server.</summary>
    protected void Command<T1>(RemoteCallName<T1> call, T1 a1) =>
        Send(call.key, RemoteCallKind.Command, new RemoteCallArguments<T1>(a1));

    /// <summary>Sends a call from the server to every observer.</summary>
    protected void Rpc<T1>(RemoteCallName<T1> call, T1 a1) =>
        Send(call.key, RemoteCallKind.ClientRpc, new RemoteCallArguments<T1>(a1));

    /// <summary>Sends a call from the server to the owning client.</summary>
    protected void TargetRpc<T1>(RemoteCallName<T1> call, T1 a1) =>
        Send(call.key, RemoteCallKind.TargetRpc, new RemoteCallArguments<T1>(a1));

    /// <summary>Sends a call from the owning client to the server.</summary>
    protected void Command<T1, T2>(RemoteCallName<T1, T2> call, T1 a1, T2 a2) =>
        Send(call.key, RemoteCallKind.Command, new RemoteCallArguments<T1, T2>(a1, a2));

    /// <summary>Sends a call from the server to every observer.</summary>
    protected void Rpc<T1, T2>(RemoteCallName<T1, T2> call, T1 a1, T2 a2) =>
        Send(call.key, RemoteCallKind.ClientRpc, new RemoteCallArguments<T1, T2>(a1, a2));

    /// <summary>Sends a call from the server to the owning client.</summary>
    protected void TargetRpc<T1, T2>(RemoteCallName<T1, T2> call, T1 a1, T2 a2) =>
        Send(call.key, RemoteCallKind.TargetRpc, new RemoteCallArguments<T1, T2>(a1, a2));

    /// <summary>Sends a call from the owning client to the server.</summary>
    protected void Command<T1, T2, T3>(RemoteCallName<T1, T2, T3> call, T1 a1, T2 a2, T3 a3) =>
        Send(call.key, RemoteCallKind.Command, new RemoteCallArguments<T1, T2, T3>(a1, a2, a3));

    /// <summary>Sends a call from the server to every observer.</summary>
    protected void Rpc<T1, T2, T3>(RemoteCallName<T1, T2, T3> call, T1 a1, T2 a2, T3 a3) =>
        Send(call.key, RemoteCallKind.ClientRpc, new RemoteCallArguments<T1, T2, T3>(a1, a2, a3));

    /// <summary>Sends a call from the server to the owning client.</summary>
    protected void TargetRpc<T1, T2, T3>(RemoteCallName<T1, T2, T3> call, T1 a1, T2 a2, T3 a3) =>
        Send(call.key, RemoteCallKind.TargetRpc, new RemoteCallArguments<T1, T2, T3>(a1, a2, a3));

    /// <summary>Sends a call from the owning client to the server.</summary>
    protected void Command<T1, T2, T3, T4>(RemoteCallName<T1, T2, T3, T4> call, T1 a1, T2 a2, T3 a3, T4 a4) =>
        Send(call.key, RemoteCallKind.Command, new RemoteCallArguments<T1, T2, T3, T4>(a1, a2, a3, a4));

    /// <summary>Sends a call from the server to every observer.</summary>
    protected void Rpc<T1, T2, T3, T4>(RemoteCallName<T1, T2, T3, T4> call, T1 a1, T2 a2, T3 a3, T4 a4) =>
        Send(call.key, RemoteCallKind.ClientRpc, new RemoteCallArguments<T1, T2, T3, T4>(a1, a2, a3, a4));

    /// <summary>Sends a call from the server to the owning client.</summary>
    protected void TargetRpc<T1, T2, T3, T4>(RemoteCallName<T1, T2, T3, T4> call, T1 a1, T2 a2, T3 a3, T4 a4) =>
        Send(call.key, RemoteCallKind.TargetRpc, new RemoteCallArguments<T1, T2, T3, T4>(a1, a2, a3, a4));

    /// <summary>Sends a call from the owning client to the server.</summary>
    protected void Command<T1, T2, T3, T4, T5>(RemoteCallName<T1, T2, T3, T4, T5> call, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) =>
        Send(call.key, RemoteCallKind.Command, new RemoteCallArguments<T1, T2, T3, T4, T5>(a1, a2, a3, a4, a5));

    /// <summary>Sends a call from the server to every observer.</summary>
    protected void Rpc<T1, T2, T3, T4, T5>(RemoteCallName<T1, T2, T3, T4, T5> call, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) =>
        Send(call.key, RemoteCallKind.ClientRpc, new RemoteCallArguments<T1, T2, T3, T4, T5>(a1, a2, a3, a4, a5));

    /// <summary>Sends a call from the server to the owning client.</summary>
    protected void TargetRpc<T1, T2, T3, T4, T5>(RemoteCallName<T1, T2, T3, T4, T5> call, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) =>
        Send(call.key, RemoteCallKind.TargetRpc, new RemoteCallArguments<T1, T2, T3, T4, T5>(a1, a2, a3, a4, a5));

    /// <summary>Sends a call from the owning client to the server.</summary>
    protected void Command<T1, T2, T3, T4, T5, T6>(RemoteCallName<T1, T2, T3, T4, T5, T6> call, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6) =>
        Send(call.key, RemoteCallKind.Command, new RemoteCallArguments<T1, T2, T3, T4, T5, T6>(a1, a2, a3, a4, a5, a6));

    /// <summary>Sends a call from the server to every observer.</summary>
    protected void Rpc<T1, T2, T3, T4, T5, T6>(RemoteCallName<T1, T2, T3, T4, T5, T6> call, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6) =>
        Send(call.key, RemoteCallKind.ClientRpc, new RemoteCallArguments<T1, T2, T3, T4, T5, T6>(a1, a2, a3, a4, a5, a6));

    /// <summary>Sends a call from the server to the owning client.</summary>
    protected void TargetRpc<T1, T2, T3, T4, T5, T6>(RemoteCallName<T1, T2, T3, T4, T5, T6> call, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6) =>
        Send(call.key, RemoteCallKind.TargetRpc, new RemoteCallArguments<T1, T2, T3, T4, T5, T6>(a1, a2, a3, a4, a5, a6));
}
