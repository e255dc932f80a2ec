using BenchmarkDotNet.Running;

namespace Outbreak.Bench;

public static class Program
{
    /// <summary>"replication [--objects K] [--clients N] [--ticks T] [--visible-clients M]" runs the replication load,
    /// "monsters [--monsters M] [--clients N] [--ticks T] [--targets standins|players] [--client-garbage collected|kept] [--traffic] [--phases]" the monster load;
    /// "bots-load [--bots N] [--processes P] [--monsters M] [--seconds S] [--starts-per-second R] [--outbreak outbreak.dll]" real bots in
    /// another process against a real server in this one;
    /// "flood [--server outbreak.dll] [--legacy] [--attack a,b] [--seconds S]" attacks a real server process;
    /// "client-frame [--entities N] [--frames F]" times the world renderer's frame (needs a display);
    /// "window-frame [--entities N] [--frames F]" the whole hosting window's frame (needs a display);
    /// anything else goes to BenchmarkDotNet's switcher (micro benchmarks).</summary>
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "replication")
        {
            ReplicationScenario.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "monsters")
        {
            Monsters.MonsterScenario.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "client-frame") { ClientFrame.ClientFrameScenario.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "window-frame") { ClientFrame.WindowFrameScenario.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "logins") { Login.LoginScenario.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "persistence") { Persistence.PersistenceScenario.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "bots-load") { Bots.BotsLoadScenario.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "flood")
        {
            Floods.FloodScenario.Run(args[1..]);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
