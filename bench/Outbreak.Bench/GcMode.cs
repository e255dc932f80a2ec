using System.Runtime;

namespace Outbreak.Bench;

/// <summary>The garbage collector this process runs with, as the scenarios print it: workstation or
/// server, concurrent or not, and the collector settings given through the environment.</summary>
public static class GcMode
{
    /// <summary>Settings of the environment that change the collector, printed when set.</summary>
    public static readonly string[] EnvironmentSettings = ["DOTNET_gcServer", "DOTNET_gcConcurrent", "DOTNET_GCgen0size", "DOTNET_GCDynamicAdaptationMode"];

    /// <summary>For example "GC: server, concurrent" or "GC: workstation, not concurrent (DOTNET_gcConcurrent=0)".</summary>
    public static string Describe()
    {
        string kind = GCSettings.IsServerGC ? "server" : "workstation";
        string concurrent = GCSettings.LatencyMode == GCLatencyMode.Batch ? "not concurrent" : "concurrent";
        List<string> settings = new();
        foreach (string name in EnvironmentSettings)
            if (Environment.GetEnvironmentVariable(name) is { } value) settings.Add($"{name}={value}");
        if (AppContext.GetData("System.GC.DynamicAdaptationMode") is { } adaptation) settings.Add($"System.GC.DynamicAdaptationMode={adaptation}");
        return $"GC: {kind}, {concurrent}" + (settings.Count == 0 ? "" : $" ({string.Join(", ", settings)})");
    }
}
