using Duermevela.Host.Device;
using Duermevela.Host.Media;
using Duermevela.Host.Web;

namespace Duermevela.Host;

public sealed class EngineOptions
{
    public IClock Clock { get; init; } = new SystemClock();

    public IHostBackend Backend { get; init; } = new NullBackend();

    /// <summary>The app's data folder; null for $XDG_DATA_HOME/duermevela.</summary>
    public string? DataFolderPath { get; init; }

    /// <summary>Where preferences are kept; null for $XDG_CONFIG_HOME/duermevela.</summary>
    public string? ConfigFolderPath { get; init; }

    /// <summary>The sound output; null for a silent device that still moves players on by frame time.</summary>
    public IAudioDevice? AudioDevice { get; init; }

    /// <summary>The MP3 decoder; null for libmpg123 where it loads, else the managed one.</summary>
    public MpegDecoding? MpegDecoding { get; init; }

    /// <summary>Body caps and timeouts of web requests; null for the defaults.</summary>
    public WebLimits? WebLimits { get; init; }

    /// <summary>The offline cache of downloads; null for $XDG_CACHE_HOME/duermevela.</summary>
    public string? CacheFolderPath { get; init; }

    /// <summary>The most bytes the offline cache keeps (least recently used out first); 0 for no cache.</summary>
    public long CacheMaxBytes { get; init; } = WebCache.DefaultMaxBytes;

    /// <summary>The User-Agent of web requests; null for the program's product name and version.</summary>
    public string? UserAgent { get; init; }

    /// <summary>The log, with its sinks already added so the engine's own start-up lines reach them; null for a new one.</summary>
    public Logging.Log? Log { get; init; }

    /// <summary>The ffmpeg program that decodes videos; null to look for it on PATH.</summary>
    public string? VideoDecoderPath { get; init; }

    /// <summary>What starts the program that opens links; null for a real child process.</summary>
    public ILinkLauncher? LinkLauncher { get; init; }
}
