/*
 * Exercises remote calls between one server and two clients: who may send a command, an RPC or a
 * target RPC, who receives it, and what the sender and the receiver refuse. The constructor spawns
 * a player for each client, so a test starts with p0 on the server and its replicas r0OfP0 at the
 * owner and r1OfP0 at the other client. Ordinary calls go through the methods of Stats, while
 * RawCall builds calls by hand that skip the sender's checks. Other tests cover the role guards,
 * which refuse a method on the wrong side and log its signature.
 */
using System.Numerics;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Testing;

namespace Outbreak.Engine.Tests.Networking;

public sealed class RemoteCallTests : IDisposable
{
    readonly NetworkTestHarness h = NetworkTestHarness.Start(2, templates: TestTemplates.Add);
    readonly GameObject p0, p1;
    readonly Stats r0OfP0, r1OfP0;

    public RemoteCallTests()
    {
        p0 = h.SpawnPlayer(h.clients[0], "Player");
        p1 = h.SpawnPlayer(h.clients[1], "Player");
        r0OfP0 = h.WaitForReplica(h.clients[0], p0).GetComponent<Stats>()!;
        r1OfP0 = h.WaitForReplica(h.clients[1], p0).GetComponent<Stats>()!;
        // Waits for this direction too, so that the spawn of p1 on client 0 is not still under way
        // when a test begins.
        h.WaitForReplica(h.clients[0], p1);
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Looks the index up in the class's call table rather than fixing a number, because it depends
    /// on which calls the class has. Single throws if the name is missing or occurs twice, so a
    /// renamed call fails here and does not send a wrong index.
    /// </summary>
    internal static ushort CallIndex(string name) =>
        NetworkBehaviourType.Of(typeof(Stats)).calls.Single(c => c.name == name).index;

    /// <summary>
    /// Builds the framed bytes of a remote call by hand. Ownership, side and argument types go
    /// unchecked here, which is how a test gets past the sender's refusals to those of the
    /// receiver. The caller must write the arguments in the order and types of the call's
    /// parameters; with null the body ends after the call index.
    /// </summary>
    internal static byte[] RawCall(uint netId, byte component, ushort call, Action<NetworkWriter>? args = null)
    {
        NetworkWriter body = new();
        body.WriteUInt(netId);
        body.WriteByte(component);
        body.WriteUShort(call);
        args?.Invoke(body);
        NetworkWriter framed = new();
        // Framing takes the finished body, so the arguments have to be written before this.
        MessageFraming.FrameBody(framed, NetworkMessages.IdFor(typeof(RemoteCallMessage)), body.span);
        return framed.ToArray();
    }

    [Fact]
    public void Owner_command_runs_on_the_server_and_its_effect_replicates()
    {
        r0OfP0.SetLevel(9);
        // Read on the other client, so the value has gone from client 0 to the server and from
        // there on to client 1.
        h.WaitUntil(() => r1OfP0.level.value == 9, "level from the command");
        Assert.Equal(9, p0.GetComponent<Stats>()!.level.value);

        r0OfP0.Move(new Vector2(4, 5), 2.5f);
        h.WaitUntil(() => p0.position == new Vector2(4, 5), "unreliable command");
        Assert.Contains("CmdMove 4,5 2.5", p0.GetComponent<Stats>()!.events);
    }

    [Fact]
    public void Command_on_an_object_the_client_does_not_own_is_refused_locally_and_by_the_server()
    {
        using LogCapture log = LogCapture.Start();
        // The log is checked without a step in between: the refusal comes from the sending call
        // itself, not from an answer of the server.
        r1OfP0.SetLevel(50);
        Assert.Contains("Command CmdSetLevel called on an object this client does not own.", log.messages);

        // A forged call from client 1 on client 0's player.
        uint netId = p0.GetComponent<NetworkIdentity>()!.netId;
        long faults = h.server.faultsTotal;
        h.clients[1].client.connection!.SendFramed(RawCall(netId, 0, CallIndex("CmdSetLevel"), w => w.WriteInt(50)), Channels.Reliable);
        h.Step(3);
        Assert.Equal(1, p0.GetComponent<Stats>()!.level.value);
        // One fault, from the forged call alone. Had the locally refused command gone out as well,
        // it would have arrived in the same steps and made it two.
        Assert.Equal(faults + 1, h.server.faultsTotal);
        Assert.True(h.clients[1].client.isConnected);
    }

    [Fact]
    public void Rpc_reaches_every_observer_and_target_rpc_only_the_owner()
    {
        Stats s = p0.GetComponent<Stats>()!;
        s.Hit(12, HitKind.Crit);
        s.Info("hello");
        h.WaitUntil(() => r1OfP0.events.Contains("RpcHit 12 Crit") && r0OfP0.events.Contains("TargetInfo hello"), "calls");
        Assert.Contains("RpcHit 12 Crit", r0OfP0.events);
        // The owner already has its call; the extra steps give a stray copy time to reach client 1
        // before its absence is checked.
        h.Step(3);
        Assert.DoesNotContain(r1OfP0.events, e => e.StartsWith("TargetInfo", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("client rpc", "RPC RpcHit called on client.")]
    [InlineData("client target", "TargetRPC TargetInfo called on client.")]
    [InlineData("server command", "Command CmdSetLevel called on server.")]
    public void Calls_sent_from_the_wrong_side_log_and_do_nothing(string which, string expected)
    {
        using LogCapture log = LogCapture.Start();
        Stats s = p0.GetComponent<Stats>()!;
        // Each case uses the copy on the side that may not send that call: the client's replica
        // for the two RPCs, the server's object for the command.
        switch (which)
        {
            case "client rpc": r0OfP0.Hit(1, HitKind.Normal); break;
            case "client target": r0OfP0.Info("x"); break;
            case "server command": s.SetLevel(77); break;
        }
        h.Step(3);
        Assert.Contains(expected, log.messages);
        Assert.Equal(1, s.level.value);
        Assert.DoesNotContain(r0OfP0.events, e => e.StartsWith("RpcHit", StringComparison.Ordinal) || e.StartsWith("TargetInfo", StringComparison.Ordinal));
    }

    [Fact]
    public void Calls_arriving_on_the_wrong_side_log_and_do_nothing()
    {
        using LogCapture log = LogCapture.Start();
        uint netId = p0.GetComponent<NetworkIdentity>()!.netId;
        // A client sends an RPC call to the server.
        h.clients[0].client.connection!.SendFramed(RawCall(netId, 0, CallIndex("RpcHit"), w => { w.WriteInt(3); w.WriteByte(0); }), Channels.Reliable);
        // The server sends a command call to a client.
        h.clients[0].connectionOnServer!.SendFramed(RawCall(netId, 0, CallIndex("CmdSetLevel"), w => w.WriteInt(3)), Channels.Reliable);
        h.Step(3);
        // On the server the text is part of the connection's (throttled) fault line.
        Assert.Contains(log.messages, m => m.StartsWith($"Connection {h.clients[0].connectionOnServer!.connectionId}: dropped", StringComparison.Ordinal)
                                           && m.Contains("RPC RpcHit called on server.", StringComparison.Ordinal));
        // On the client the text is a log message of its own, so the whole string has to match.
        Assert.Contains("Command CmdSetLevel called on client.", log.messages);
        Assert.DoesNotContain(p0.GetComponent<Stats>()!.events, e => e.StartsWith("RpcHit", StringComparison.Ordinal));
        Assert.Equal(1, r0OfP0.level.value);
    }

    [Fact]
    public void Role_guards_refuse_on_the_wrong_side_and_let_the_right_side_through()
    {
        using LogCapture log = LogCapture.Start();
        Assert.False(RoleGuard.Server(h.clients[0].world, typeof(Guarded), "Hide"));
        Assert.True(RoleGuard.Server(h.serverWorld, typeof(Guarded), "Hide"));
        Assert.False(RoleGuard.Client(h.serverWorld, typeof(Guarded), "ShowDamagePopup"));
        Assert.True(RoleGuard.Client(h.clients[0].world, typeof(Guarded), "ShowDamagePopup"));
        // Four guards were asked and two lines appear: the ones that returned true logged nothing.
        Assert.Equal([
            "[Server] function 'System.Boolean Guarded::Hide()' called when server was not active",
            "[Client] function 'System.Boolean Guarded::ShowDamagePopup()' called when client was not active",
        ], log.messages);
    }

    /// <summary>
    /// Inside this test class the name Guarded means this nested class, not the public one in the
    /// same namespace. Its members return the guard's answer unchanged, so a test can read it
    /// directly.
    /// </summary>
    class Guarded : NetworkBehaviour
    {
        public bool Hide() => ServerActive();

        public bool ShowDamagePopup() => ClientActive();

        /// <summary>
        /// The parameters go unused; they give the signature a built-in type, a class and an array
        /// to spell out.
        /// </summary>
        public bool Heal(int amount, Guarded from, float[] factors) => ServerActive();

        public bool Say(int line) => ServerActive();

        public bool Say(string line) => ServerActive();

        public bool ready => ServerActive();
    }

    class GuardedKind : Guarded
    {
        /// <summary>
        /// Declared with new, so it hides the base method and does not override it. Two methods of
        /// this name exist, and the guard has to name the one that ran.
        /// </summary>
        public new bool ShowDamagePopup() => ClientActive();
    }

    /// <summary>
    /// An inherited method is named by the class that declares it, so Hide asked for on GuardedKind
    /// gives Guarded::Hide. Say has two overloads and ready is a property; for these the result is
    /// just the class and the member name, without return type or parameters.
    /// </summary>
    [Theory]
    [InlineData(typeof(Guarded), "Hide", "System.Boolean Guarded::Hide()")]
    [InlineData(typeof(GuardedKind), "Hide", "System.Boolean Guarded::Hide()")]
    [InlineData(typeof(GuardedKind), "ShowDamagePopup", "System.Boolean GuardedKind::ShowDamagePopup()")]
    [InlineData(typeof(Guarded), "Heal", "System.Boolean Guarded::Heal(System.Int32,Guarded,System.Single[])")]
    [InlineData(typeof(Guarded), "Say", "Guarded::Say")]
    [InlineData(typeof(Guarded), "ready", "Guarded::ready")]
    public void A_guard_names_the_full_signature_of_the_member_that_asks(Type owner, string member, string signature) =>
        Assert.Equal(signature, RoleGuard.SignatureOf(owner, member));

    [Fact]
    public void A_components_guards_name_the_member_that_asks_as_its_class_runs_it()
    {
        using LogCapture log = LogCapture.Start();
        // Neither object is spawned or given a NetworkIdentity, so the answer can only come from
        // the world each one is in.
        GuardedKind onClient = h.clients[0].world.Create("g").AddComponent<GuardedKind>();
        Guarded onServer = h.serverWorld.Create("g").AddComponent<Guarded>();

        Assert.False(onClient.Hide());
        Assert.True(onClient.ShowDamagePopup());
        Assert.True(onServer.Hide());
        Assert.False(onServer.ShowDamagePopup());
        Assert.False(onClient.Heal(1, onServer, []));
        // The three refusals in call order. The second comes from the server's object, a plain
        // Guarded, since the client's GuardedKind was let through.
        Assert.Equal([
            "[Server] function 'System.Boolean Guarded::Hide()' called when server was not active",
            "[Client] function 'System.Boolean Guarded::ShowDamagePopup()' called when client was not active",
            "[Server] function 'System.Boolean Guarded::Heal(System.Int32,Guarded,System.Single[])' called when server was not active",
        ], log.messages);
    }

    [Fact]
    public void A_guard_that_lets_the_call_through_builds_no_text()
    {
        Guarded onServer = h.serverWorld.Create("g").AddComponent<Guarded>();
        // A first call outside the measurement, so that one-off work such as compiling the method
        // is done.
        onServer.Hide();
        // The fewest bytes of three rounds: a guard that allocates shows in every round, while the
        // runtime's own work on this thread (the JIT replacing code in a busy parallel run) does not.
        long allocated = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // With a thousand calls a round, even one small object per call would add up to
            // thousands of bytes.
            for (int i = 0; i < 1000; i++) onServer.Hide();
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Sending_a_method_that_is_not_a_remote_call_is_a_programming_error()
    {
        // The component is made with new and belongs to no object or world; the call has to throw
        // even so.
        BadCaller bad = new();
        Assert.Throws<InvalidOperationException>(() => bad.Call());
    }

    sealed class BadCaller : NetworkBehaviour
    {
        public void Call() => Rpc(NotACall);

        void NotACall() { }
    }
}
