namespace Outbreak.Game.Content;

/// <summary>
/// Marks the root class of a kind of definition (for example the base class of every item). The
/// loader finds kinds by this attribute; every concrete subclass of the marked class is a class a
/// content document may be tagged with.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class DefinitionKindAttribute : Attribute
{
    /// <param name="duplicateMessageFormat">Error text for a name used by more than one definition
    /// of the kind; "{0}" stands for the name. Null uses a generic text.</param>
    public DefinitionKindAttribute(string? duplicateMessageFormat = null) => this.duplicateMessageFormat = duplicateMessageFormat;

    public string? duplicateMessageFormat { get; }
}
