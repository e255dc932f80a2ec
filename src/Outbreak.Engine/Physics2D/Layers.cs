namespace Outbreak.Engine.Physics2D;

/// <summary>
/// The 32 physics layers by number and name, shared by every world of the process. Layers 0, 1, 2,
/// 4 and 5 are built in; further names are registered at start-up (<see cref="Register(string)"/>).
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    public const int Count = 32;

    // Registration without a number takes the first free layer from here up, then any free one.
    const int FirstUserLayer = 8;

    static readonly Lock gate = new();
    static readonly string[] names = CreateBuiltIn();

    static string[] CreateBuiltIn()
    {
        string[] n = new string[Count];
        Array.Fill(n, "");
        n[Default] = "Default";
        n[TransparentFX] = "TransparentFX";
        n[IgnoreRaycast] = "Ignore Raycast";
        n[Water] = "Water";
        n[UI] = "UI";
        return n;
    }

    /// <summary>The number of the layer with this name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (gate) return Array.IndexOf(names, name);
    }

    /// <summary>The name of a layer, or the empty string for an unnamed layer.</summary>
    public static string LayerToName(int layer)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 31");
        lock (gate) return names[layer];
    }

    /// <summary>Names a free layer and returns its number; a name registered before keeps its number.</summary>
    public static int Register(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        lock (gate)
        {
            int existing = Array.IndexOf(names, name);
            if (existing >= 0) return existing;
            for (int i = FirstUserLayer; i < Count; i++)
                if (names[i].Length == 0) return Assign(i, name);
            for (int i = 0; i < FirstUserLayer; i++)
                if (names[i].Length == 0) return Assign(i, name);
            throw new InvalidOperationException($"no free layer for '{name}': all 32 are named");
        }
    }

    /// <summary>Names the given layer. Naming a layer again with its own name does nothing.</summary>
    public static void Register(string name, int layer)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 31");
        lock (gate)
        {
            if (names[layer] == name) return;
            if (names[layer].Length != 0)
                throw new InvalidOperationException($"layer {layer} is already named '{names[layer]}'");
            int existing = Array.IndexOf(names, name);
            if (existing >= 0)
                throw new InvalidOperationException($"the name '{name}' already belongs to layer {existing}");
            Assign(layer, name);
        }
    }

    static int Assign(int layer, string name)
    {
        names[layer] = name;
        return layer;
    }
}
