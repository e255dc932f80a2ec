using Outbreak.Engine.Networking;

namespace Outbreak.Engine.Tests.Networking;

// Fixtures of DeclarationFileTests: partial classes whose parts live in two files.

/// <summary>Declares replicated fields here and in SplitDeclarations.More.cs: refused.</summary>
public sealed partial class FieldsInTwoFiles : NetworkBehaviour
{
    public readonly SyncVar<int> level = new(1);
    public readonly SyncList<int> items = new();
}

/// <summary>Declares every replicated field here and only a command in SplitDeclarations.More.cs: accepted.</summary>
public sealed partial class FieldsInOneFile : NetworkBehaviour
{
    public readonly SyncVar<int> level = new(1);
    public readonly SyncDictionary<int, int> counts = new();
}

/// <summary>The base class of <see cref="DerivedInAnotherFile"/>.</summary>
public abstract class BaseWithFields : NetworkBehaviour
{
    public readonly SyncVar<int> basic = new();
}
