namespace Outbreak;

/// <summary>What a dedicated server is started with: checked values of the command line.</summary>
public sealed record ServerSettings(int port, string dataDirectory, int tickRate, string contentDirectory);
