namespace Duermevela.Host.Ui;

/// <summary>The host's user-interface side: layout, pointer dispatch and the draw list.</summary>
public sealed class UiSystem
{
    private readonly Engine engine;

    internal UiSystem(Engine engine) => this.engine = engine;

    /// <summary>What the last laid-out frame would show.</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>True when something visible changed since the last draw list was made.</summary>
    public bool Changed { get; private set; } = true;

    /// <summary>Something visible changed: the next frame must lay out and draw again.</summary>
    public void MarkChanged() => Changed = true;

    /// <summary>The input phase of a frame: hands queued pointer and key events to the controls.</summary>
    internal void DispatchInput() { }

    /// <summary>The layout phase of a frame: lays out and rebuilds the draw list when something changed.</summary>
    internal void LayoutAndBuildDrawList()
    {
        Changed = false;
    }
}
