namespace Engine.RaylibBackend.Tests;

[Collection(WindowCollection.Name)]
public class DisplayProbeTests
{
    [WindowFact]
    public void After_a_passed_probe_the_display_never_refuses_a_connection()
    {
        // An X server resets when its last client disconnects and refuses connections while it does; raylib
        // crashes the process on a refused connection. Clients coming and going after a probe (windows
        // closing and opening, as in this suite) must never leave the server without a client.
        Assert.Null(DisplayProbe.WhyNoDisplay());
        for (var i = 0; i < 500; i++)
        {
            using var client = new X11Input();
        }
    }
}
