namespace Outbreak.Game.Foundation;

/// <summary>The (class, event prefix) pair of a <see cref="HookEvent{TTarget}"/>, checked when the
/// event is declared: the class must be one the raise's target can be.</summary>
readonly struct HookEventKey
{
    public readonly Type type;
    public readonly string prefix;

    public HookEventKey(Type type, string prefix, Type target)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(prefix);
        if (!target.IsAssignableFrom(type))
            throw new ArgumentException($"hooks of {type.Name} cannot be raised on a {target.Name}", nameof(type));
        this.type = type;
        this.prefix = prefix;
    }
}
