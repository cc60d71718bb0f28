namespace Duermevela.TestSupport;

/// <summary>How the loopback server misbehaves on a path.</summary>
public enum Fault
{
    /// <summary>Serve the file normally.</summary>
    None,

    /// <summary>404 Not Found.</summary>
    NotFound,

    /// <summary>500 Internal Server Error.</summary>
    ServerError,

    /// <summary>The whole body, in small pieces with a pause between them.</summary>
    Slow,

    /// <summary>A Content-Length of the whole file, half the body, then the connection is dropped.</summary>
    Truncated,

    /// <summary>200 with the file's content type and random bytes of the file's length.</summary>
    RandomBytes,

    /// <summary>200 with an HTML page (a portal or an error page that claims success).</summary>
    Html,

    /// <summary>Headers and the first piece of the body, then nothing until the client goes away.</summary>
    Stall,

    /// <summary>No Content-Length and the file's bytes over and over, until the client goes away.</summary>
    Endless,

    /// <summary>The file one byte at a time, with <see cref="LoopbackServer.DripPause"/> between bytes.</summary>
    Drip,
}
