using Outbreak.Engine.Logging;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Testing;

namespace Outbreak.Engine.Tests.Networking;

/// <summary>Commands with reference-type parameters, one that throws, and an RPC; records what runs.</summary>
public sealed class Guarded : NetworkBehaviour
{
    public readonly List<string> runs = new();

    public void Note(string? note) => Command(CmdNote, note);

    public void Fail() => Command(CmdFail);

    [Command]
    void CmdRename(string name) => runs.Add($"CmdRename '{name}'");

    [Command]
    void CmdNote(string? note) => runs.Add($"CmdNote {note ?? "null"}");

    [Command]
    void CmdTags(int[] tags) => runs.Add($"CmdTags {tags.Length}");

    [Command]
    void CmdAim(GameObject target) => runs.Add($"CmdAim {target.name}");

    [Command]
    void CmdAimMaybe(GameObject? target) => runs.Add($"CmdAimMaybe {target?.name ?? "null"}");

    [Command]
    void CmdFail() => throw new InvalidOperationException("boom");

    [ClientRpc]
    void RpcShout(string text) => runs.Add($"RpcShout {text}");
}

/// <summary>
/// What a hostile client can make the server do with remote calls, over real UDP: it cannot make a
/// command run with a null the command does not accept, and it cannot flood the log with warnings
/// or stack traces.
/// </summary>
public class RemoteCallHardeningTests
{
    sealed class Setup : IDisposable
    {
        public readonly NetworkTestHarness h = NetworkTestHarness.Start(1, TestTransport.Udp, t =>
        {
            TestTemplates.Add(t);
            t.Add(new CodeTemplate("Guarded", go =>
            {
                go.AddComponent<NetworkIdentity>();
                go.AddComponent<Guarded>();
            }));
        });

        public readonly GameObject player;
        public readonly Guarded onServer, replica;

        public Setup()
        {
            player = h.SpawnPlayer(h.clients[0], "Guarded");
            onServer = player.GetComponent<Guarded>()!;
            replica = h.WaitForReplica(h.clients[0], player).GetComponent<Guarded>()!;
        }

        public NetworkConnection onServerConnection => h.clients[0].connectionOnServer!;

        /// <summary>Sends a hand-made call of <paramref name="name"/> from the client.</summary>
        public void SendRaw(string name, Action<NetworkWriter>? arguments = null)
        {
            ushort index = NetworkBehaviourType.Of(typeof(Guarded)).calls.Single(c => c.name == name).index;
            byte[] framed = RemoteCallTests.RawCall(player.GetComponent<NetworkIdentity>()!.netId, 0, index, arguments);
            h.clients[0].client.connection!.SendFramed(framed, Channels.Reliable);
        }

        /// <summary>Steps until the server has counted <paramref name="count"/> more faults.</summary>
        public void WaitForFaults(long before, int count) =>
            h.WaitUntil(() => h.server.faultsTotal >= before + count, $"{count} faults on the server");

        public IEnumerable<string> FaultLines(LogCapture log) =>
            log.messages.Where(m => m.StartsWith($"Connection {onServerConnection.connectionId} ", StringComparison.Ordinal) &&
                                    m.Contains(": dropped ", StringComparison.Ordinal));

        public void Dispose() => h.Dispose();
    }

    public static TheoryData<string, Action<NetworkWriter>, string?, string?> NullArguments => new()
    {
        // call, its arguments on the wire, what runs on the server (null: nothing), the refused parameter
        { "CmdRename", w => w.WriteString(null), null, "name" },
        { "CmdRename", w => w.WriteString(""), "CmdRename ''", null },
        { "CmdNote", w => w.WriteString(null), "CmdNote null", null },
        { "CmdTags", w => w.WriteInt(-1), null, "tags" },
        { "CmdTags", w => w.WriteArray(new[] { 1, 2 }), "CmdTags 2", null },
        { "CmdAim", w => w.WriteUInt(0), null, "target" },
        { "CmdAim", w => w.WriteUInt(0xBEEF), null, "target" },
        { "CmdAimMaybe", w => w.WriteUInt(0xBEEF), "CmdAimMaybe null", null },
    };

    [Theory]
    [MemberData(nameof(NullArguments))]
    public void A_null_reaches_a_command_only_where_its_parameter_accepts_null(
        string call, Action<NetworkWriter> arguments, string? runs, string? refused)
    {
        using Setup s = new();
        using LogCapture log = LogCapture.Start();
        long faults = s.h.server.faultsTotal;
        s.SendRaw(call, arguments);
        s.replica.Note("after"); // the same reliable channel: it arrives after the call under test
        s.h.WaitUntil(() => s.onServer.runs.Contains("CmdNote after"), "the command sent after the call");

        Assert.Equal(runs == null ? ["CmdNote after"] : [runs, "CmdNote after"], s.onServer.runs);
        Assert.Equal(faults + (refused == null ? 0 : 1), s.h.server.faultsTotal);
        if (refused != null)
            Assert.Contains(s.FaultLines(log), m => m.Contains($"{call}: no value for the non-nullable argument {refused}", StringComparison.Ordinal));
        Assert.True(s.h.clients[0].client.isConnected);
    }

    [Fact]
    public void Rpc_calls_sent_by_a_client_are_connection_faults_whose_lines_are_throttled()
    {
        using Setup s = new();
        s.h.deltaTime = 0; // world time stands still: everything below falls in one throttle second
        using LogCapture log = LogCapture.Start();
        long faults = s.h.server.faultsTotal;
        for (int i = 0; i < 20; i++) s.SendRaw("RpcShout", w => w.WriteString("hi"));
        s.WaitForFaults(faults, 20);

        Assert.DoesNotContain("RPC RpcShout called on server.", log.messages);
        string line = Assert.Single(s.FaultLines(log));
        Assert.Contains("RPC RpcShout called on server.", line);
        Assert.Empty(s.onServer.runs);
        Assert.True(s.onServerConnection.isConnected);
    }

    [Fact]
    public void A_throwing_command_logs_its_stack_trace_only_with_a_fault_line_that_is_logged()
    {
        using Setup s = new();
        s.h.deltaTime = 0;
        using LogCapture log = LogCapture.Start();
        long faults = s.h.server.faultsTotal;
        for (int i = 0; i < 10; i++) s.replica.Fail();
        s.WaitForFaults(faults, 10);

        string line = Assert.Single(s.FaultLines(log));
        Assert.Contains("command CmdFail on Guarded", line);
        Assert.Contains("failed: InvalidOperationException: boom", line);
        Assert.DoesNotContain('\n', line);
        (LogSeverity _, string trace) = Assert.Single(log.entries, e => e.severity == LogSeverity.Exception);
        Assert.Contains("boom", trace);
        Assert.Contains(nameof(Guarded), trace);

        // A second later the throttle lets one more line out, and one more trace with it.
        s.h.deltaTime = 1f / 30;
        s.h.Step(40);
        s.h.deltaTime = 0;
        for (int i = 0; i < 10; i++) s.replica.Fail();
        s.WaitForFaults(faults, 20);
        Assert.Equal(2, s.FaultLines(log).Count());
        Assert.Equal(2, log.entries.Count(e => e.severity == LogSeverity.Exception));
        Assert.True(s.onServerConnection.isConnected);
    }
}
