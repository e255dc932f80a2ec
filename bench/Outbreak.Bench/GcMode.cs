using System.Runtime;

namespace Outbreak.Bench;

/// <summary>The garbage collector this process runs with, as the scenarios print it: workstation or
/// server, concurrent or not, and a gen0 budget set through the environment.</summary>
public static class GcMode
{
    /// <summary>For example "GC: server, concurrent" or "GC: workstation, not concurrent, DOTNET_GCgen0size=0x4000000".</summary>
    public static string Describe()
    {
        string kind = GCSettings.IsServerGC ? "server" : "workstation";
        string concurrent = GCSettings.LatencyMode == GCLatencyMode.Batch ? "not concurrent" : "concurrent";
        string? gen0 = Environment.GetEnvironmentVariable("DOTNET_GCgen0size");
        return $"GC: {kind}, {concurrent}" + (gen0 == null ? "" : $", DOTNET_GCgen0size={gen0}");
    }
}
