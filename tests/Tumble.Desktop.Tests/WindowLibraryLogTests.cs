/*
 * Runs raw GLFW log lines through the parser, then hands the resulting code to the fatal check
 * and, with the description, to the builder of the player's message, so the three static calls are
 * tested as one chain without a window being opened.
 */
using Tumble.Desktop.Hosting;

namespace Tumble.Desktop.Tests;

/// <summary>Which of GLFW's complaints while the window opens end the start, and what the player reads then.</summary>
public sealed class WindowLibraryLogTests
{
    [Theory]
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", true,
        "OpenGL 3.3 is not available (GLX: Failed to create context: GLXBadFBConfig; Mesa's drivers")]
    [InlineData("GLFW: Error: 65542 Description: GLX: GLX extension not found", true, "OpenGL 3.3 is not available (GLX: GLX extension not found;")]
    [InlineData("GLFW: Error: 65545 Description: GLX: Failed to find a suitable GLXFBConfig", true, "OpenGL 3.3 is not available")]
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to open display :5", true,
        "the window library cannot start on this display (X11: Failed to open display :5)")]
    // A window that cannot be moved where asked is still a window.
    [InlineData("GLFW: Error: 65548 Description: Wayland: The platform does not support setting the window position", false, null)]
    [InlineData("GLFW: Error: 65539 Description: Invalid window hint 0x12345", false, null)]
    public void A_failure_to_make_the_window_ends_the_start_and_a_lesser_complaint_does_not(string line, bool fatal, string? shown)
    {
        // A line the parser rejects gives null, so Value throws and the row fails here. The
        // description has to keep its own colons: the 65544 row expects "X11: Failed to open
        // display :5" whole in the message.
        var (code, description) = WindowLibraryLog.ParseGlfwError(line)!.Value;
        Assert.Equal(fatal, WindowLibraryLog.Fatal(code));
        // Only the rows with a fatal code carry a text to look for.
        if (shown == null) return;
        var text = WindowLibraryLog.FailureLine(code, description);
        Assert.StartsWith("tumble: cannot open the window: ", text);
        Assert.Contains(shown, text);
        Assert.Contains("Xvfb", text);
    }

    /// <summary>
    /// The second line has the right prefix but no numeric code, which must give null and not a
    /// parse exception.
    /// </summary>
    [Theory]
    [InlineData("DISPLAY: Device initialized successfully")]
    [InlineData("GLFW: Error: not-a-number Description: x")]
    public void Other_lines_are_not_taken_for_an_error(string line) => Assert.Null(WindowLibraryLog.ParseGlfwError(line));
}
