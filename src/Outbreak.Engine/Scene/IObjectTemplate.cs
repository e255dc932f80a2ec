namespace Outbreak.Engine.Scene;

/// <summary>
/// A named recipe for an object: which components it has and how they are configured. Build adds
/// and configures the components of an object that is still under construction; the world calls
/// Awake on them only after Build returns, so every configured field is set by then.
/// </summary>
public interface IObjectTemplate
{
    string name { get; }

    void Build(GameObject target);
}

/// <summary>A template written in code, for tests and for objects the game makes itself.</summary>
public sealed class CodeTemplate(string name, Action<GameObject> build) : IObjectTemplate
{
    public string name { get; } = name;

    public void Build(GameObject target) => build(target);
}
