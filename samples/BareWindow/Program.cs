using System.Globalization;
using Duermevela.Host.Desktop.Diagnostics;
using Raylib_cs;

// A bare Raylib-cs window of the app's size and colour, drawing one filled rectangle and one
// line of text a frame until it is closed: what the start-up bench compares the app's first
// screen with.
// With "--frames N --fps F" it presents N frames at F a second instead, each with one line of
// text that changes, measures what each frame costs the same way the app's window does
// (FrameCostMeter), prints that line and exits: what the frame-cost bench compares with.
int frames = 0;
double fps = 4;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    else if (args[i] == "--fps") fps = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
}
var background = new Color(16, 24, 56, 255);
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(450, 900, "Bare window");
if (frames > 0)
{
    var meter = new FrameCostMeter(reportSeconds: 0);
    var pace = System.Diagnostics.Stopwatch.StartNew();
    for (int frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
    {
        while (pace.Elapsed.TotalSeconds < frame / fps) Thread.Sleep(1);
        Raylib.PollInputEvents();
        meter.FrameStarting();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(background);
        Raylib.DrawText($"0:{frame % 60:00}", 40, 840, 20, new Color(176, 186, 222, 255));
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
        meter.FramePresented();
    }
    Console.WriteLine(meter.TakeReport());
    Raylib.CloseWindow();
    return;
}
Raylib.SetTargetFPS(60);
while (!Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(background);
    Raylib.DrawRectangle(384, 294, 48, 48, new Color(246, 178, 92, 255));
    Raylib.DrawText("Duermevela", 40, 40, 20, new Color(176, 186, 222, 255));
    Raylib.EndDrawing();
}
Raylib.CloseWindow();
