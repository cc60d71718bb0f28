namespace Duermevela.Host.Web;

/// <summary>
/// Limits every transfer of a host keeps to. The defaults:
/// <list type="bullet">
/// <item>a body of at most 200 MiB of audio (a long chapter is well under it) or 32 MiB of picture,
/// counted as it arrives: the transfer fails as soon as one more byte would pass the cap;</item>
/// <item>15 s to connect, 30 s of silence at most (waiting for the headers or between pieces);</item>
/// <item>at least 1 KiB/s over every 30 s of the body, so a server that drips a byte now and then
/// fails instead of keeping the request alive forever;</item>
/// <item>one hour for the whole transfer, from the request to the last byte;</item>
/// <item>at most 5 redirects.</item>
/// </list>
/// </summary>
public sealed record WebLimits
{
    public const long MiB = 1024 * 1024;

    public long MaxAudioBytes { get; init; } = 200 * MiB;

    public long MaxPictureBytes { get; init; } = 32 * MiB;

    /// <summary>How long making the connection may take.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>How long the server may stay silent, waiting for the headers or between pieces of the body.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The slowest body taken, in bytes per second, measured over each <see cref="RateWindow"/>; 0 for none.</summary>
    public long MinimumRate { get; init; } = 1024;

    /// <summary>The span over which <see cref="MinimumRate"/> is measured.</summary>
    public TimeSpan RateWindow { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How long a whole transfer may take, from sending the request to the last byte of the body.</summary>
    public TimeSpan Deadline { get; init; } = TimeSpan.FromHours(1);

    public int MaxRedirects { get; init; } = 5;

    internal static string FormatSize(long bytes) =>
        bytes >= MiB && bytes % MiB == 0 ? $"{bytes / MiB} MiB" : $"{bytes} bytes";

    internal static string FormatSpan(TimeSpan span) =>
        span.TotalMinutes >= 1 && span.TotalSeconds % 60 == 0 ? $"{span.TotalMinutes:0} min" : $"{span.TotalSeconds:0.###} s";
}
