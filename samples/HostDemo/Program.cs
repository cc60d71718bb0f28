/*
 * Wires one window, state file and backend into an engine, registers the scene, then runs the loop
 * until the demo closes. The exit code is 2 for bad arguments, 1 when the loop fails with no
 * window open, and 0 otherwise.
 */
using Duermevela.Host;
using Duermevela.Host.Desktop;
using Duermevela.Host.Desktop.Window;
using Duermevela.Host.Logging;
using Duermevela.HostDemo;

// A demo of the host's window backend: every control kind (or, with --board, every kind of
// draw command in a hand-made draw list), pointer and key input, and with --play audio output.
DemoOptions options;
try
{
    options = DemoOptions.Parse(args);
}
catch (ArgumentException ex)
{
    Console.Error.WriteLine(ex.Message);
    Console.Error.WriteLine(DemoOptions.Usage);
    return 2;
}

using var window = new DesktopWindow(new DesktopWindowOptions { Title = "Duermevela demo" });
var state = new StateFile(options.StateFile);
// ownList must agree with the scene branch below: with it set, the backend shows the list
// BoardScreen fills instead of the engine's UI.
var backend = new DemoBackend(window, state, ownList: options.Board);
var engine = new Engine(new EngineOptions { Backend = backend, AudioDevice = window.Audio });
engine.Log.AddSink(new StderrLogSink());
engine.Scenes.Register("Demo", scene =>
{
    var root = engine.CreateObject("Demo", scene: scene);
    root.AddComponent<DemoInput>(c =>
    {
        c.Window = window;
        c.State = state;
        c.CloseAfterSeconds = options.CloseAfterSeconds;
    });
    var audio = options.PlayPath is { } source ? root.AddComponent<DemoAudio>(a => { a.Source = source; a.State = state; a.Loop = options.Loop; }) : null;
    if (options.Board)
    {
        root.AddComponent<BoardScreen>(c =>
        {
            c.Window = window;
            c.Backend = backend;
            c.State = state;
            c.Audio = audio;
        });
        // Leaves only the scene callback, so the board scene gets no controls.
        return;
    }
    var screen = root.AddComponent<ControlsScreen>(c =>
    {
        c.State = state;
        c.Audio = audio;
    });
    ControlsScene.Build(engine, scene, screen);
});
engine.Scenes.Load("Demo");
try
{
    // An InvalidOperationException thrown while the window is open passes the filter below and
    // surfaces unhandled.
    DesktopHost.Run(engine, window);
}
catch (InvalidOperationException ex) when (!window.IsOpen)
{
    Console.Error.WriteLine(ex.Message);
    return 1;
}
// Present no longer runs after the loop, so this last value needs its own flush.
state.Set("closed", 1);
state.Flush();
return 0;
