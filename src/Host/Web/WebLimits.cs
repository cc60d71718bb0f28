namespace Duermevela.Host.Web;

/// <summary>Limits every transfer of a host keeps to.</summary>
public sealed record WebLimits
{
    public const long MiB = 1024 * 1024;

    public long MaxAudioBytes { get; init; } = 512 * MiB;

    public long MaxPictureBytes { get; init; } = 32 * MiB;

    /// <summary>How long making the connection may take.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>How long the server may stay silent, waiting for the headers or between pieces of the body.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(30);

    public int MaxRedirects { get; init; } = 5;
}
