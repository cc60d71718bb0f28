using System.Collections;
using Duermevela.Host.Scenes;

/// <summary>A component that writes each hook it gets into a shared journal, with its label.</summary>
public sealed class Recorder : Component
{
    public List<string> Journal { get; set; } = [];
    public string Label { get; set; } = "";
    public Action<Recorder>? OnCreatedDo { get; set; }
    public Action<Recorder>? OnFrameDo { get; set; }

    protected override void OnCreated() { Journal.Add($"{Label}.created"); OnCreatedDo?.Invoke(this); }
    protected override void OnEnabled() => Journal.Add($"{Label}.enabled");
    protected override void OnStarted() => Journal.Add($"{Label}.started");
    protected override void OnFrame() { Journal.Add($"{Label}.frame"); OnFrameDo?.Invoke(this); }
    protected override void OnDisabled() => Journal.Add($"{Label}.disabled");
    protected override void OnDestroyed() => Journal.Add($"{Label}.destroyed");
}

/// <summary>A component that only runs routines handed to it.</summary>
public sealed class RoutineHost : Component
{
    public Duermevela.Host.Routines.Routine Run(IEnumerator steps) => StartRoutine(steps);
}
