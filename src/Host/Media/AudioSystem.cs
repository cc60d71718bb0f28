namespace Duermevela.Host.Media;

/// <summary>The host's audio side: services every playing audio player once per frame.</summary>
public sealed class AudioSystem
{
    private readonly Engine engine;

    internal AudioSystem(Engine engine) => this.engine = engine;

    /// <summary>The audio phase of a frame.</summary>
    internal void Service(float dt) { }
}
