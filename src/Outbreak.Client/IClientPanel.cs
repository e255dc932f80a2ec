namespace Outbreak.Client;

/// <summary>
/// A part of the window's user interface: it builds its widgets once (<see cref="Build"/>) and then
/// recomputes everything it shows from the client's state every frame (<see cref="Update"/>), after
/// the client world has stepped. Panels keep no game state of their own beyond their input fields.
/// </summary>
public interface IClientPanel
{
    /// <summary>Creates the panel's widgets and adds them to the context's desktop.</summary>
    void Build(ClientContext context);

    /// <summary>One frame: visibility, texts, enabled states and click actions from the current state.</summary>
    void Update(ClientContext context);
}
