using System.Runtime.InteropServices;

namespace Duermevela.Host.Media;

/// <summary>
/// The few calls of the system's MP3 library (libmpg123) that decoding fed frames needs, bound
/// at run time so that a machine without the library runs on with the managed decoder. Only the
/// feed interface is used: the library never opens a file or a stream itself.
/// </summary>
internal sealed unsafe class Mpg123Library
{
    public const string DefaultName = "libmpg123.so.0";

    // Result codes.
    public const int Ok = 0;
    public const int Error = -1;
    public const int NeedMore = -10;
    public const int NewFormat = -11;
    public const int Done = -12;

    // Parameters and flags.
    private const int AddFlags = 2;
    private const int FlagQuiet = 0x20;
    private const int Mono = 1;
    private const int Stereo = 2;
    private const int EncodingFloat32 = 0x200;

    private readonly delegate* unmanaged<nint, int*, nint> create;
    private readonly delegate* unmanaged<nint, int, CLong, double, int> param;
    private readonly delegate* unmanaged<nint, int> formatNone;
    private readonly delegate* unmanaged<nint, CLong, int, int, int> format;
    private readonly delegate* unmanaged<nint, int> openFeed;
    private readonly delegate* unmanaged<nint, byte*, nuint, int> feed;
    private readonly delegate* unmanaged<nint, byte*, nuint, nuint*, int> read;
    private readonly delegate* unmanaged<nint, nint> strerror;
    private readonly delegate* unmanaged<nint, void> delete;

    private Mpg123Library(nint library)
    {
        create = (delegate* unmanaged<nint, int*, nint>)NativeLibrary.GetExport(library, "mpg123_new");
        param = (delegate* unmanaged<nint, int, CLong, double, int>)NativeLibrary.GetExport(library, "mpg123_param");
        formatNone = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "mpg123_format_none");
        format = (delegate* unmanaged<nint, CLong, int, int, int>)NativeLibrary.GetExport(library, "mpg123_format");
        openFeed = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "mpg123_open_feed");
        feed = (delegate* unmanaged<nint, byte*, nuint, int>)NativeLibrary.GetExport(library, "mpg123_feed");
        read = (delegate* unmanaged<nint, byte*, nuint, nuint*, int>)NativeLibrary.GetExport(library, "mpg123_read");
        strerror = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(library, "mpg123_strerror");
        delete = (delegate* unmanaged<nint, void>)NativeLibrary.GetExport(library, "mpg123_delete");
        // Needed before anything else by library versions before 1.27, a no-op after.
        var init = (delegate* unmanaged<int>)NativeLibrary.GetExport(library, "mpg123_init");
        if (init() != Ok) throw new EntryPointNotFoundException("mpg123_init failed");
    }

    /// <summary>Loads the library by <paramref name="name"/>; null with the reason when it cannot be loaded.</summary>
    public static Mpg123Library? TryLoad(string name, out string reason) =>
        NativeBinding.TryLoad(name, handle => new Mpg123Library(handle), out reason);

    /// <summary>A new decoder handle for fed frames, giving 32-bit float samples at the stream's own rate and channels.</summary>
    public nint OpenFeed(int sampleRate, int channels)
    {
        int error = 0;
        nint handle = create(0, &error);
        if (handle == 0) throw new InvalidOperationException($"libmpg123 gave no decoder (error {error})");
        if (param(handle, AddFlags, new CLong(FlagQuiet), 0) != Ok
            || formatNone(handle) != Ok
            || format(handle, new CLong(sampleRate), channels == 1 ? Mono : Stereo, EncodingFloat32) != Ok
            || openFeed(handle) != Ok)
        {
            string text = ErrorText(handle);
            delete(handle);
            throw new InvalidDataException($"libmpg123 cannot decode {sampleRate} Hz, {channels} channels: {text}");
        }
        return handle;
    }

    public int Feed(nint handle, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) return feed(handle, p, (nuint)bytes.Length);
    }

    /// <summary>Decoded bytes into <paramref name="output"/>; returns the result code and the bytes written.</summary>
    public int Read(nint handle, Span<byte> output, out int written)
    {
        nuint done = 0;
        int result;
        fixed (byte* p = output) result = read(handle, p, (nuint)output.Length, &done);
        written = (int)done;
        return result;
    }

    public string ErrorText(nint handle) => Marshal.PtrToStringUTF8(strerror(handle)) ?? "unknown error";

    public void Delete(nint handle) => delete(handle);
}
