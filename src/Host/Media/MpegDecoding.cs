namespace Duermevela.Host.Media;

/// <summary>
/// Which MP3 decoder the host uses: the system's libmpg123 where it can be loaded, else the
/// managed decoder, with the reason kept for the log. Both are handed the same checked frames
/// and give the same samples to within rounding, so clips and positions do not depend on the choice.
/// </summary>
public sealed class MpegDecoding
{
    private readonly Mpg123Library? library;

    private MpegDecoding(Mpg123Library? library, string fallbackReason)
    {
        this.library = library;
        FallbackReason = fallbackReason;
    }

    /// <summary>The system library by its usual name, loaded once for the process (a loaded library is the process's anyway).</summary>
    public static MpegDecoding System { get; } = Load(Mpg123Library.DefaultName);

    /// <summary>The managed decoder alone.</summary>
    public static MpegDecoding Managed { get; } = new(null, "the managed decoder was asked for");

    /// <summary>libmpg123 by <paramref name="libraryName"/>, or the managed decoder when it cannot be loaded.</summary>
    public static MpegDecoding Load(string libraryName)
    {
        var library = Mpg123Library.TryLoad(libraryName, out string reason);
        return new MpegDecoding(library, reason);
    }

    /// <summary>True when libmpg123 decodes; false for the managed fallback.</summary>
    public bool IsNative => library is not null;

    /// <summary>Why the managed decoder is used; empty when libmpg123 is.</summary>
    public string FallbackReason { get; }

    public string Name => IsNative ? "libmpg123" : "managed";

    internal IMpegDecoder Open(MpegFrameRun run) =>
        library is not null ? new Mpg123Decoder(library, run) : new ManagedMpegDecoder(run);

    /// <summary>The line the log gets once when a host starts with this choice.</summary>
    internal string LogLine => IsNative
        ? "MP3 decoder: libmpg123"
        : $"MP3 decoder: libmpg123 is not available ({FallbackReason}); using the managed decoder";
}
