using Outbreak.Engine.Scene;

namespace Outbreak.Game.Entities;

/// <summary>
/// The named parameters of an object's sprite animation: booleans and floats that the entity sets on
/// clients every frame and the presentation reads to pick and play its animations. An entity's
/// <see cref="Entity.animator"/> points at it (usually on the sprite child object).
/// </summary>
public sealed class AnimatorParameters : Component
{
    readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public void SetBool(string name, bool value) => bools[name] = value;

    public void SetFloat(string name, float value) => floats[name] = value;

    /// <summary>The boolean's value; false when it was never set.</summary>
    public bool GetBool(string name) => bools.GetValueOrDefault(name);

    /// <summary>The float's value; 0 when it was never set.</summary>
    public float GetFloat(string name) => floats.GetValueOrDefault(name);
}
