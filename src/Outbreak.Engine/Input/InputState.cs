using System.Numerics;

namespace Outbreak.Engine.Input;

/// <summary>
/// The input of one frame: keys held and the keys pressed or released during the frame, named axes
/// (such as "Mouse ScrollWheel"), the mouse position, touches and whether the pointer or a touch is
/// over the user interface. The client fills it each frame: <see cref="BeginFrame"/>, then the
/// platform's reports. Tests fill it directly. <see cref="current"/> is what game code reads.
/// </summary>
public sealed class InputState
{
    /// <summary>The pointer id of the mouse in <see cref="SetPointerOverUi"/> and <see cref="IsPointerOverUi"/>.</summary>
    public const int MousePointerId = -1;

    public const string ScrollWheelAxis = "Mouse ScrollWheel";

    readonly HashSet<KeyCode> held = new();
    readonly HashSet<KeyCode> pressed = new();
    readonly HashSet<KeyCode> released = new();
    readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    readonly HashSet<int> pointersOverUi = new();
    readonly List<Touch> touchList = new();

    /// <summary>The input the game reads (the client's); replaced wholesale, never null.</summary>
    public static InputState current
    {
        get;
        set => field = value ?? throw new ArgumentNullException(nameof(value));
    } = new();

    public Vector2 mousePosition { get; set; }

    /// <summary>True while an immediate-mode GUI control is active (being pressed or dragged).</summary>
    public bool guiControlHot { get; set; }

    /// <summary>True while a text field has the keyboard focus: typed keys are text, so movement
    /// keys and hot keys mean nothing. The client sets it every frame; <see cref="BeginFrame"/>
    /// keeps it.</summary>
    public bool textInputFocused { get; set; }

    /// <summary>True while any text input is active: the one test the user interface and the
    /// player's controls share before reading keys as commands.</summary>
    public static bool AnyInputActive() => current.textInputFocused;

    public IReadOnlyList<Touch> touches => touchList;

    public int touchCount => touchList.Count;

    /// <summary>Starts a frame: held keys stay held; this frame's presses and releases, the axes, the
    /// touches and the pointer-over-UI marks are cleared for the platform to report again.</summary>
    public void BeginFrame()
    {
        pressed.Clear();
        released.Clear();
        axes.Clear();
        touchList.Clear();
        pointersOverUi.Clear();
        guiControlHot = false;
    }

    /// <summary>Reports a key going down or up. Going down when already held, or up when not held,
    /// is no change.</summary>
    public void SetKey(KeyCode key, bool down)
    {
        if (down)
        {
            if (held.Add(key)) pressed.Add(key);
        }
        else if (held.Remove(key))
        {
            released.Add(key);
        }
    }

    /// <summary>True while the key is held.</summary>
    public bool GetKey(KeyCode key) => held.Contains(key);

    /// <summary>True if the key went down this frame.</summary>
    public bool GetKeyDown(KeyCode key) => pressed.Contains(key);

    /// <summary>True if the key went up this frame.</summary>
    public bool GetKeyUp(KeyCode key) => released.Contains(key);

    public void SetAxis(string name, float value) => axes[name] = value;

    /// <summary>The axis value reported this frame, 0 when none was.</summary>
    public float GetAxisRaw(string name) => axes.TryGetValue(name, out float v) ? v : 0;

    public void AddTouch(Touch touch) => touchList.Add(touch);

    /// <summary>Marks the mouse (<see cref="MousePointerId"/>) or a finger as over a UI element this frame.</summary>
    public void SetPointerOverUi(int pointerId, bool over = true)
    {
        if (over) pointersOverUi.Add(pointerId);
        else pointersOverUi.Remove(pointerId);
    }

    public bool IsPointerOverUi(int pointerId = MousePointerId) => pointersOverUi.Contains(pointerId);
}
