namespace Duermevela.Host;

/// <summary>
/// What a window (or the headless test host) supplies: input before a frame and drawing after it.
/// </summary>
public interface IHostBackend
{
    /// <summary>Reads the platform's input and queues it on the host.</summary>
    void PollInput(Engine engine);

    /// <summary>Shows the frame; <paramref name="changed"/> is false when the draw list is the last one.</summary>
    void Present(Engine engine, bool changed);
}

/// <summary>A backend that shows nothing.</summary>
public sealed class NullBackend : IHostBackend
{
    public void PollInput(Engine engine) { }
    public void Present(Engine engine, bool changed) { }
}
