namespace Outbreak.Game.Content;

/// <summary>
/// Base of every authored definition (items, skills, quests, recipes). A definition is identified
/// by its <see cref="name"/>, is read from a YAML document tagged with its concrete class, and is
/// shared by reference and never changed once loading has finished.
/// </summary>
public abstract class Definition
{
    /// <summary>The definition's identity; unique among the definitions of its kind.</summary>
    public string name { get; set; } = "";

    /// <summary>Called once after every field of every definition and template was set and all
    /// references were resolved; the place for load-time normalisation of a definition's own fields.</summary>
    protected virtual void OnLoaded() { }

    internal void RunOnLoaded() => OnLoaded();

    public override string ToString() => $"{GetType().Name} '{name}'";
}
