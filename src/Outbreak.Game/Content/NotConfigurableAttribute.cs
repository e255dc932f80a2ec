namespace Outbreak.Game.Content;

/// <summary>
/// Marks a public field as run-time state that content never sets: a template cannot name it, and
/// the loader does not fill it with a component of the object as it does other component fields.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class NotConfigurableAttribute : Attribute;
