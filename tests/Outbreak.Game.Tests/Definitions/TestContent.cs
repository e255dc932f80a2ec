using Outbreak.Game.Content;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.Definitions;

/// <summary>
/// The content a test runs on: the shipped content, the definitions made once for the whole run (the
/// static fixtures of test classes, each under a name of its own), and the definitions the test adds.
/// It is in use for the test's own flow of execution (<see cref="ContentSet.Use"/>): xunit runs every
/// test in a flow of its own, so tests running in parallel never see each other's additions, and what
/// a test adds ends with it. The process-wide <see cref="ContentSet.shared"/> set (whatever a server
/// started in this process loaded last) is never a test's starting point.
/// </summary>
public static class TestContent
{
    static readonly object gate = new();
    static readonly List<Definition> forEveryTest = new();
    static ContentSet? basis;

    /// <summary>The set the running test uses, if it has one of its own.</summary>
    static ContentSet? inUse => ContentSet.current is { } set && set != ContentSet.shared ? set : null;

    /// <summary>Makes the shipped content (with the definitions made for every test) the running
    /// test's content, unless the test already has some.</summary>
    public static void UseShipped()
    {
        if (inUse == null) Use(Basis());
    }

    /// <summary>Adds the definition to the running test's content and returns it.</summary>
    public static T Add<T>(T definition) where T : Definition
    {
        Use(new ContentSetBuilder(inUse ?? Basis()).Add(definition).Build());
        return definition;
    }

    /// <summary>Adds a definition that a test class makes once (in a static field) to the content of
    /// every test from now on, the running one included, and returns it. Its name must be its own.</summary>
    public static T AddForEveryTest<T>(T definition) where T : Definition
    {
        lock (gate)
        {
            forEveryTest.Add(definition);
            basis = null;
        }
        return Add(definition);
    }

    static ContentSet Basis()
    {
        lock (gate)
        {
            if (basis != null) return basis;
            ContentSetBuilder builder = new(ShippedContent.set);
            foreach (Definition d in forEveryTest) builder.Add(d);
            return basis = builder.Build();
        }
    }

    // The scope is left open: it ends with the test's flow of execution.
    static void Use(ContentSet set) => _ = ContentSet.Use(set);
}
