namespace Duermevela.Host.Desktop.Audio.Pulse;

/// <summary>
/// How much sound a stream keeps queued on the server, in seconds: the buffer it holds, the room
/// in it at which the server asks for more (waking the loop), and the room at which a frame that
/// runs anyway tops it up.
/// </summary>
public readonly record struct StreamBuffering(double BufferSeconds, double RequestSeconds, double TopUpSeconds)
{
    /// <summary>Sample frames of each, at <paramref name="sampleRate"/>: at least two requests buffered, a top-up no longer than a request.</summary>
    public (int Buffer, int Request, int TopUp) Frames(int sampleRate)
    {
        int request = Math.Max(256, (int)(sampleRate * RequestSeconds));
        int buffer = Math.Max(2 * request, (int)(sampleRate * BufferSeconds));
        int topUp = Math.Clamp((int)(sampleRate * TopUpSeconds), 256, request);
        return (buffer, request, topUp);
    }
}
