/*
 * Checks that a remote call sent through a RemoteCallName does the same as one sent through a
 * method group, with as many bytes, the same receivers and the same effect. Caller declares the
 * calls and their names once, and PlainCaller and ShiftedCaller inherit them with differing call
 * tables. The calls of Caller add a line to events where they run, so a test sends on one side,
 * steps the harness and reads events on the other. Further tests cover names that fit no call,
 * which throw, and the memory that a send allocates.
 */
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Testing;

namespace Outbreak.Engine.Tests.Networking;

/// <summary>Calls declared on a base class, sent by name or by method group; each subclass has a call
/// table of its own, so the same call has a different index on the wire in each.</summary>
public abstract class Caller : NetworkBehaviour
{
    /// <summary>
    /// The names are static and built with typeof(Caller), so both subclasses share them. One fixed
    /// index in a name could not serve both; it has to come from the call table of the sending
    /// object's own class.
    /// </summary>
    static readonly RemoteCallName<int, HitKind> hit = new(typeof(Caller), nameof(RpcHit));
    static readonly RemoteCallName<string> told = new(typeof(Caller), nameof(TargetTold));
    static readonly RemoteCallName<int> asked = new(typeof(Caller), nameof(CmdAsk));
    static readonly RemoteCallName pinged = new(typeof(Caller), nameof(RpcPinged));

    public readonly List<string> events = new();

    public void HitByName(int amount, HitKind kind) => Rpc(hit, amount, kind);

    /// <summary>
    /// Turning an instance method into a delegate makes a new object on each send, which is the
    /// cost the allocation test compares the names with.
    /// </summary>
    public void HitByGroup(int amount, HitKind kind) => Rpc(RpcHit, amount, kind);

    public void TellByName(string text) => TargetRpc(told, text);

    public void AskByName(int value) => Command(asked, value);

    public void PingByName() => Rpc(pinged);

    /// <summary>Sends a name as a call of the given kind, for the refusals.</summary>
    public void SendAs<T>(RemoteCallName<T> name, RemoteCallKind kind, T argument)
    {
        if (kind == RemoteCallKind.Command) Command(name, argument);
        else if (kind == RemoteCallKind.ClientRpc) Rpc(name, argument);
        else TargetRpc(name, argument);
    }

    [ClientRpc]
    void RpcHit(int amount, HitKind kind) => events.Add($"RpcHit {amount} {kind}");

    [ClientRpc]
    void RpcPinged() => events.Add("RpcPinged");

    [TargetRpc]
    void TargetTold(string text) => events.Add($"TargetTold {text}");

    [Command]
    void CmdAsk(int value) => events.Add($"CmdAsk {value}");

    internal void NotACall(int value) => events.Add($"NotACall {value}");
}

public sealed class PlainCaller : Caller;

/// <summary>Its own call sorts first, so every call of the base has another index than in <see cref="PlainCaller"/>.</summary>
public sealed class ShiftedCaller : Caller
{
    [ClientRpc]
    void RpcAaa() { }
}

public sealed class RemoteCallNameTests : IDisposable
{
    readonly NetworkTestHarness h = NetworkTestHarness.Start(2, templates: t =>
    {
        t.Add(new CodeTemplate("Plain", go => { go.AddComponent<NetworkIdentity>(); go.AddComponent<PlainCaller>(); }));
        t.Add(new CodeTemplate("Shifted", go => { go.AddComponent<NetworkIdentity>(); go.AddComponent<ShiftedCaller>(); }));
    });

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Waits only for the owning client's replica. A test that also needs the other client's copy
    /// has to step further before it calls ReplicaOn.
    /// </summary>
    Caller SpawnFor(int client, string template)
    {
        GameObject go = h.SpawnPlayer(h.clients[client], template);
        h.WaitForReplica(h.clients[client], go);
        return go.GetComponent<Caller>()!;
    }

    /// <summary>
    /// The replica must exist by now: a missing one ends in a null reference here, not in a failed
    /// assertion.
    /// </summary>
    Caller ReplicaOn(int client, Caller serverSide) => h.FindReplica(h.clients[client], serverSide.gameObject)!.GetComponent<Caller>()!;

    long SentTo(int client) => h.clients[client].connectionOnServer!.bytesSent;

    [Theory]
    [InlineData("Plain")]
    [InlineData("Shifted")]
    public void A_call_by_name_sends_what_the_method_group_sends_and_runs_the_same_on_clients(string template)
    {
        // Guards the premise of the test: with equal indices in both classes, the Shifted case
        // would prove no more than the Plain one.
        Assert.NotEqual(
            NetworkBehaviourType.Of(typeof(PlainCaller)).calls.Single(c => c.name == "RpcHit").index,
            NetworkBehaviourType.Of(typeof(ShiftedCaller)).calls.Single(c => c.name == "RpcHit").index);
        Caller server = SpawnFor(0, template);
        Caller replica = ReplicaOn(0, server);
        // Lets the spawn traffic drain first, since bytesSent counts all that goes to this client
        // and not just the call.
        h.Step(3);

        long before = SentTo(0);
        server.HitByGroup(12, HitKind.Crit);
        h.Step(3);
        long byGroup = SentTo(0) - before;
        before = SentTo(0);
        server.HitByName(12, HitKind.Crit);
        h.Step(3);
        long byName = SentTo(0) - before;

        Assert.Equal(byGroup, byName);
        Assert.Equal(["RpcHit 12 Crit", "RpcHit 12 Crit"], replica.events.Where(e => e.StartsWith("Rpc", StringComparison.Ordinal)));
    }

    [Fact]
    public void Every_kind_reaches_the_same_receivers_by_name()
    {
        Caller server = SpawnFor(0, "Plain");
        // Client 1 observes nothing until it has a player, so this spawn is also what brings it a
        // replica of the first object.
        SpawnFor(1, "Shifted");
        h.Step(3);
        Caller owner = ReplicaOn(0, server);
        Caller other = ReplicaOn(1, server);

        server.PingByName();
        server.TellByName("hello");
        owner.AskByName(7);
        other.AskByName(8); // not its object: refused on its side
        h.Step(4);

        // Both clients get the broadcast, only the owner gets the targeted call, and the server
        // runs only the owner's 7.
        Assert.Equal(["RpcPinged", "TargetTold hello"], owner.events);
        Assert.Equal(["RpcPinged"], other.events);
        Assert.Equal(["CmdAsk 7"], server.events);
    }

    public static TheoryData<string, RemoteCallKind> Refused => new()
    {
        { "TargetTold", RemoteCallKind.ClientRpc }, // wrong kind
        { "CmdAsk", RemoteCallKind.TargetRpc },     // wrong kind, other parameter type
        { "NotACall", RemoteCallKind.ClientRpc },   // not marked as a remote call
        { "RpcMissing", RemoteCallKind.ClientRpc }, // no such method
        { "RpcHit", RemoteCallKind.ClientRpc },     // other parameter types
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_name_that_is_not_a_call_of_that_kind_throws_and_sends_nothing(string method, RemoteCallKind kind)
    {
        Caller server = SpawnFor(0, "Plain");
        h.Step(3);

        InvalidOperationException e = Assert.Throws<InvalidOperationException>(() =>
        {
            // The name's type argument must match the value sent, so CmdAsk goes as an int and the
            // others as a string. For TargetTold the string fits and only the kind is wrong; for
            // RpcHit, which takes an int and a HitKind, the string is itself the mismatch.
            if (method == "CmdAsk") server.SendAs(new RemoteCallName<int>(typeof(Caller), method), kind, 1);
            else server.SendAs(new RemoteCallName<string>(typeof(Caller), method), kind, "x");
        });
        h.Step(3);

        // The message names the class of the sending object, PlainCaller, although the name was
        // built with Caller.
        Assert.Equal($"{method} is not a {RemoteCall.KindLabel(kind)} of this PlainCaller", e.Message);
        Assert.Empty(ReplicaOn(0, server).events);
    }

    [Fact]
    public void Sending_by_name_allocates_nothing_once_warm()
    {
        Caller server = SpawnFor(0, "Plain");
        h.Step(3);
        // The first sends pay one-off costs such as compiling the methods, which must not count in
        // the measurement.
        for (int i = 0; i < 10; i++) server.HitByName(i, HitKind.Normal);
        h.Step(3);

        long byName = AllocationProbe.FewestBytes(() =>
        {
            for (int i = 0; i < 10; i++) server.HitByName(i, HitKind.Block);
        });
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) server.HitByGroup(i, HitKind.Block);
        long byGroup = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, byName);
        // This is the control: it shows that an allocation made by a send does appear in the
        // thread's byte count.
        Assert.True(byGroup > 0, "the method group allocates its delegate");
    }
}
