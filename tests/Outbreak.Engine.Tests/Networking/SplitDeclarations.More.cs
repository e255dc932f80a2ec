using Outbreak.Engine.Networking;

namespace Outbreak.Engine.Tests.Networking;

public sealed partial class FieldsInTwoFiles
{
    public readonly SyncVar<string> title = new("");
}

public sealed partial class FieldsInOneFile
{
    [Command]
    void CmdCount(int key) => counts[key] = counts.GetValueOrDefault(key) + 1;
}

/// <summary>A subclass declares its own fields in its own file, apart from its base class: accepted.</summary>
public sealed class DerivedInAnotherFile : BaseWithFields
{
    public readonly SyncVar<int> extra = new();
}
