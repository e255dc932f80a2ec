using Outbreak.Testing;

namespace Outbreak.Engine.Tests.Maps;

/// <summary>Finds the committed fixture files from the test's output folder.</summary>
internal static class MapFixtures
{
    public static string folder => Path.Combine(Repository.root, "tests", "Outbreak.Engine.Tests", "Maps", "Fixtures");

    public static string File(string name) => Path.Combine(folder, name);
}
