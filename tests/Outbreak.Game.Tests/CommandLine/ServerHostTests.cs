using Outbreak.Engine.Logging;
using Outbreak.Game.Tests.Content;

namespace Outbreak.Game.Tests.CommandLine;

public class ServerHostTests
{
    [Fact]
    public void Start_loads_the_templates_into_the_world_and_logs_the_start_line_then_stop_logs_the_stop_line()
    {
        using TempContent content = new(("templates/t.yaml", "name: Bolt\ncomponents:\n  - !TestAgent { speed: 3 }\n"));
        ServerHost host = new(new ServerSettings(0, "/data/dir", 50, content.root), ContentLoaderErrorTests.NewLoader());
        using LogCapture log = LogCapture.Start();

        Assert.True(host.Start());
        Assert.True(host.world!.templates.Contains("Bolt"));
        Assert.Equal(3f, host.world.Instantiate("Bolt").GetComponent<TestAgent>()!.speed);

        using CancellationTokenSource stop = new();
        stop.Cancel();
        host.Run(stop.Token);
        host.Stop();

        Assert.True(host.network!.port > 0);
        Assert.Equal(["Server started at 50 ticks per second, data directory /data/dir", $"Listening on UDP *:{host.network.port}", "Server stopped after 0 ticks"], log.messages);
    }

    [Fact]
    public void Content_with_errors_is_logged_line_by_line_and_the_server_does_not_start()
    {
        using TempContent content = new(("a.yaml", "--- !Missing\nname: x\n"), ("b.yaml", "--- !TestAmmo\nname: A\nmaxStack: x\n"));
        ServerHost host = new(new ServerSettings(0, "/data", 30, content.root), ContentLoaderErrorTests.NewLoader());
        using LogCapture log = LogCapture.Start();

        Assert.False(host.Start());

        Assert.Null(host.world);
        Assert.Equal(3, log.entries.Count);
        Assert.All(log.entries, e => Assert.Equal(LogSeverity.Error, e.severity));
        Assert.EndsWith("a.yaml:1:5: unknown definition class !Missing (kinds: TestItem, TestRecipe, TestSkill)", log.entries[0].message);
        Assert.Contains("b.yaml:3:11: maxStack", log.entries[1].message);
        Assert.Contains("2 error(s); the server does not start", log.entries[2].message);
    }
}
