namespace Outbreak.Engine.Navigation;

/// <summary>Quality of local avoidance between agents. Stored for the agents' configuration; the
/// grid navigation keeps agents apart only through obstacles, so it has no effect yet.</summary>
public enum AvoidanceQuality
{
    None = 0,
    Low = 1,
    Medium = 2,
    Good = 3,
    High = 4,
}
