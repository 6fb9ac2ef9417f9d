using Raylib_cs;

namespace ComicReader.Bench.Window;

/// <summary>
/// The yardstick: a bare raylib window of the same size that clears and presents at 60 frames a
/// second, doing nothing else. It prints "first frame" once its first frame is presented.
/// </summary>
internal static class EmptyWindow
{
    public static int Run(int width, int height, double seconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, "Empty window");
        Raylib.SetTargetFPS(60);
        var first = true;
        var start = Raylib.GetTime();
        while (!Raylib.WindowShouldClose() && Raylib.GetTime() - start < seconds)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.RayWhite);
            Raylib.EndDrawing();
            if (first)
            {
                Console.WriteLine("first frame");
                Console.Out.Flush();
                first = false;
            }
        }

        Raylib.CloseWindow();
        return 0;
    }
}
