using Outbreak.Engine.Networking;

namespace Outbreak.Game.Definitions;

/// <summary>
/// The inventory indices of a craft request, one per crafting grid place. On the wire an int32 array
/// (count, then the int32 indices). Reading takes exactly <see cref="ScriptableRecipe.recipeSize"/>
/// indices: any other count (absent included) is skipped without allocating and reads as a request
/// of the wrong size (<see cref="indices"/> none), which the crafting command refuses; a count the
/// bytes left cannot hold is a malformed message.
/// </summary>
public readonly struct CraftRequestIndices
{
    static readonly object gate = new();
    static bool registered;

    public CraftRequestIndices(int[]? indices) => this.indices = indices;

    /// <summary>The indices, exactly <see cref="ScriptableRecipe.recipeSize"/> of them; none when the request had another count.</summary>
    public int[]? indices { get; }

    /// <summary>Registers the layout with the networking layer; calling it again changes nothing.</summary>
    public static void Register()
    {
        lock (gate)
        {
            if (registered) return;
            registered = true;
            NetworkValueTypes.Register<CraftRequestIndices>(Write, Read, minimumSize: 4);
        }
    }

    public static void Write(NetworkWriter writer, CraftRequestIndices value)
    {
        if (value.indices == null)
        {
            writer.WriteInt(-1);
            return;
        }
        writer.WriteInt(value.indices.Length);
        foreach (int index in value.indices) writer.WriteInt(index);
    }

    public static CraftRequestIndices Read(NetworkReader reader)
    {
        int count = reader.ReadCount(4);
        if (count != ScriptableRecipe.recipeSize)
        {
            if (count > 0) reader.position += count * 4;
            return default;
        }
        int[] indices = new int[count];
        for (int i = 0; i < count; i++) indices[i] = reader.ReadInt();
        return new CraftRequestIndices(indices);
    }
}
