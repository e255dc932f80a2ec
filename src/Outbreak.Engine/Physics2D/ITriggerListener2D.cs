namespace Outbreak.Engine.Physics2D;

/// <summary>
/// Implemented by components that want trigger events of the colliders on their own object. Each
/// method has an empty default, so a component implements only what it needs. See
/// <see cref="Physics2DWorld"/> for when and in which order the calls arrive.
/// </summary>
public interface ITriggerListener2D
{
    /// <summary>In the first physics step in which a collider of this object and <paramref name="other"/> overlap.</summary>
    void OnTriggerEnter2D(Collider2D other) { }

    /// <summary>In every later physics step in which they still overlap.</summary>
    void OnTriggerStay2D(Collider2D other) { }

    /// <summary>In the first physics step in which they no longer overlap, or at once when either
    /// collider is disabled, its object deactivated or destroyed.</summary>
    void OnTriggerExit2D(Collider2D other) { }
}
