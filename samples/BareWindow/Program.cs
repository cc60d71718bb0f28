using Raylib_cs;

// A bare Raylib-cs window of the app's size and colour, drawing one filled rectangle a frame
// until it is closed: what the start-up bench compares the app's first screen with.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(450, 900, "Bare window");
Raylib.SetTargetFPS(60);
while (!Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(16, 24, 56, 255));
    Raylib.DrawRectangle(384, 294, 48, 48, new Color(246, 178, 92, 255));
    Raylib.EndDrawing();
}
Raylib.CloseWindow();
