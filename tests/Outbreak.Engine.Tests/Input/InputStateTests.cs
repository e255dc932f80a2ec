/*
 * Checks what InputState keeps and clears at BeginFrame, and that AnyInputActive reads the shared
 * current instance.
 */
using Outbreak.Engine.Input;

namespace Outbreak.Engine.Tests.Input;

public class InputStateTests
{
    [Fact]
    public void Text_focus_survives_a_new_frame_while_the_frame_reports_are_cleared()
    {
        InputState input = new() { textInputFocused = true };
        input.SetKey(KeyCode.W, true);
        input.SetAxis("Horizontal", 1);

        input.BeginFrame();

        Assert.True(input.textInputFocused);
        // The press and the axis value belong to one frame; text focus lasts until it is set to
        // false.
        Assert.False(input.GetKeyDown(KeyCode.W));
        Assert.Equal(0, input.GetAxisRaw("Horizontal"));

        input.textInputFocused = false;
        input.BeginFrame();
        Assert.False(input.textInputFocused);
    }

    [Fact]
    public void Any_input_active_reads_the_current_input()
    {
        // InputState.current is static, so it is put back in the finally block even when an
        // assertion fails; otherwise other tests would see this one's focus.
        InputState before = InputState.current;
        try
        {
            InputState.current = new InputState();
            Assert.False(InputState.AnyInputActive());
            InputState.current.textInputFocused = true;
            Assert.True(InputState.AnyInputActive());
        }
        finally
        {
            InputState.current = before;
        }
    }
}
