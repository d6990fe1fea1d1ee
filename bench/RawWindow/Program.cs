// The least a Raylib-cs program does to show something: open a window with the game's window flags,
// draw one frame, close. The startup benchmark starts it beside `janken --frames 1` as the baseline.
using Raylib_cs;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (OperatingSystem.IsLinux() ? 0 : ConfigFlags.HighDpiWindow));
Raylib.InitWindow(1280, 720, "raw");
if (!Raylib.IsWindowReady())
{
    return 1;
}

Raylib.BeginDrawing();
Raylib.ClearBackground(new Color((byte)20, (byte)23, (byte)51, (byte)255));
Raylib.DrawRectangle(100, 100, 200, 80, new Color((byte)204, (byte)204, (byte)204, (byte)255));
Raylib.EndDrawing();
Raylib.CloseWindow();
return 0;
