using Raylib_cs;

// The yardstick: a bare Raylib-cs window. With no arguments it draws one frame and exits (for
// start-up time); with "loop N" it draws N frames at 60 a second, clearing the window and
// writing a line of text each frame (for the cost of a frame), N = 0 meaning until closed.
int frames = 1;
bool loop = args is ["loop", _] && int.TryParse(args[1], out frames);
if (args.Length > 0 && !loop)
{
    Console.Error.WriteLine("usage: MinimalWindow [loop N]");
    return 2;
}
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "Minimal");
if (loop) Raylib.SetTargetFPS(60);
for (int i = 0; (frames == 0 || i < frames) && !(loop && Raylib.WindowShouldClose()); i++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.DarkBlue);
    Raylib.DrawText(loop ? $"frame {i}" : "one frame", 20, 20, 40, Color.White);
    Raylib.EndDrawing();
}
Raylib.CloseWindow();
return 0;
