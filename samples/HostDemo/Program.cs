using Duermevela.Host;
using Duermevela.Host.Desktop;
using Duermevela.Host.Logging;
using Duermevela.HostDemo;

// A demo of the host's window backend: every kind of draw command, pointer and key input,
// and (with --play) audio output.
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
var backend = new DemoBackend(window, state);
var engine = new Engine(new EngineOptions { Backend = backend, AudioDevice = window.Audio });
engine.Log.AddSink(new StderrLogSink());
engine.Scenes.Register("Demo", scene =>
{
    var root = engine.CreateObject("Demo", scene: scene);
    var audio = options.PlayPath is { } source ? root.AddComponent<DemoAudio>(a => a.Source = source) : null;
    root.AddComponent<DemoScreen>(c =>
    {
        c.Audio = audio;
        c.Window = window;
        c.Backend = backend;
        c.State = state;
        c.CloseAfterSeconds = options.CloseAfterSeconds;
    });
});
engine.Scenes.Load("Demo");
try
{
    DesktopHost.Run(engine, window);
}
catch (InvalidOperationException ex) when (!window.IsOpen)
{
    Console.Error.WriteLine(ex.Message);
    return 1;
}
state.Set("closed", 1);
state.Flush();
return 0;
