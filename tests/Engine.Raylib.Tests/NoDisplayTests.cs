/*
 * Runs RaylibHost.TryCreate with DISPLAY unset or naming a display that cannot be opened, and
 * expects null and exactly one log line.
 */
namespace Engine.RaylibBackend.Tests;

[Collection(WindowCollection.Name)]
public class NoDisplayTests
{
    [Theory]
    [InlineData(null, "Could not open a window: no display (DISPLAY is not set).")]
    [InlineData(":93", "Could not open a window: the X display :93 cannot be opened.")]
    public void Missing_display_is_a_logged_error_not_a_crash(string? display, string line)
    {
        // raylib itself would crash the process here; the host must refuse before calling it.
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        // A null value removes the variable. The change is process-wide, so the finally block
        // restores it for the window tests that follow.
        Environment.SetEnvironmentVariable("DISPLAY", display);
        try
        {
            Diagnostics.Log.SetConsoleEnabled(false);
            using var cap = Diagnostics.Log.Capture();
            Assert.Null(RaylibHost.TryCreate());
            Assert.Equal([line], cap.Lines);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved);
        }
    }
}
