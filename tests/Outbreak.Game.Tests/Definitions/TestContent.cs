using Outbreak.Game.Content;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.Definitions;

/// <summary>
/// The content a test runs on: the shipped content plus the definitions the test adds. It is in use
/// for the test's own flow of execution (<see cref="ContentSet.Use"/>): xunit runs every test in a flow
/// of its own, so tests running in parallel never see each other's definitions, and what a test adds
/// ends with it. The process-wide <see cref="ContentSet.shared"/> set (whatever a server started in
/// this process loaded last) is never a test's starting point.
/// </summary>
public static class TestContent
{
    /// <summary>The set the running test uses, if it has one of its own.</summary>
    static ContentSet? inUse => ContentSet.current is { } set && set != ContentSet.shared ? set : null;

    /// <summary>Makes the shipped content the running test's content, unless the test already has some.</summary>
    public static void UseShipped()
    {
        if (inUse == null) Use(ShippedContent.set);
    }

    /// <summary>Adds the definition to the running test's content and returns it.</summary>
    public static T Add<T>(T definition) where T : Definition
    {
        Use(new ContentSetBuilder(inUse ?? ShippedContent.set).Add(definition).Build());
        return definition;
    }

    // The scope is left open: it ends with the test's flow of execution.
    static void Use(ContentSet set) => _ = ContentSet.Use(set);
}
