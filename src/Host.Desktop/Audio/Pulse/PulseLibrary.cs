using System.Runtime.InteropServices;
using Duermevela.Host.Desktop.Input;
using static Duermevela.Host.Desktop.Input.X11Native;

namespace Duermevela.Host.Desktop.Audio.Pulse;

/// <summary>
/// The few calls of the sound server's client library (libpulse) that playing streams from the
/// main thread needs, bound at run time so that a machine without the library plays through
/// raylib instead. Only the plain main loop is used, iterated without blocking: no threads and
/// no callbacks, state is polled.
/// </summary>
internal sealed unsafe class PulseLibrary
{
    public const string DefaultName = "libpulse.so.0";

    public const int ContextReady = 4;
    public const int ContextFailed = 5;
    public const int ContextTerminated = 6;
    public const int StreamReady = 2;
    public const int StreamFailed = 3;
    public const int StreamTerminated = 4;
    public const int OperationRunning = 0;

    public const int SampleFloat32Le = 5;
    public const uint NoAutospawn = 1;
    public const uint InterpolateTiming = 0x2;
    public const uint AutoTimingUpdate = 0x8;
    public const int SeekRelative = 0;

    private readonly delegate* unmanaged<nint> mainloopNew;
    private readonly delegate* unmanaged<nint, nint> mainloopGetApi;
    private readonly delegate* unmanaged<nint, int, int*, int> mainloopIterate;
    private readonly delegate* unmanaged<nint, int, int> mainloopPrepare;
    private readonly delegate* unmanaged<nint, int> mainloopPoll;
    private readonly delegate* unmanaged<nint, int> mainloopDispatch;
    private readonly delegate* unmanaged<nint, void> mainloopFree;
    private readonly delegate* unmanaged<nint, nint, nint, void> mainloopSetPollFunc;
    private readonly delegate* unmanaged<nint, byte*, nint> contextNew;
    private readonly delegate* unmanaged<nint, byte*, uint, nint, int> contextConnect;
    private readonly delegate* unmanaged<nint, int> contextGetState;
    private readonly delegate* unmanaged<nint, int> contextErrno;
    private readonly delegate* unmanaged<nint, void> contextDisconnect;
    private readonly delegate* unmanaged<nint, void> contextUnref;
    private readonly delegate* unmanaged<nint, uint, CVolume*, nint, nint, nint> setSinkInputVolume;
    private readonly delegate* unmanaged<int, nint> strerror;
    private readonly delegate* unmanaged<nint, byte*, SampleSpec*, nint, nint> streamNew;
    private readonly delegate* unmanaged<nint, nint, BufferAttr*, uint, CVolume*, nint, int> streamConnectPlayback;
    private readonly delegate* unmanaged<nint, int> streamGetState;
    private readonly delegate* unmanaged<nint, BufferAttr*> streamGetBufferAttr;
    private readonly delegate* unmanaged<nint, nuint> streamWritableSize;
    private readonly delegate* unmanaged<nint, void*, nuint, nint, long, int, int> streamWrite;
    private readonly delegate* unmanaged<nint, int, nint, nint, nint> streamCork;
    private readonly delegate* unmanaged<nint, ulong*, int> streamGetTime;
    private readonly delegate* unmanaged<nint, nint, nint, nint> streamUpdateTimingInfo;
    private readonly delegate* unmanaged<nint, TimingInfo*> streamGetTimingInfo;
    private readonly delegate* unmanaged<nint, int> operationGetState;
    private readonly delegate* unmanaged<nint, long> streamGetUnderflowIndex;
    private readonly delegate* unmanaged<nint, uint> streamGetIndex;
    private readonly delegate* unmanaged<nint, int> streamDisconnect;
    private readonly delegate* unmanaged<nint, void> streamUnref;
    private readonly delegate* unmanaged<nint, void> operationUnref;
    private readonly delegate* unmanaged<double, uint> swVolumeFromLinear;

    private PulseLibrary(nint library)
    {
        nint Get(string name) => NativeLibrary.GetExport(library, name);
        mainloopNew = (delegate* unmanaged<nint>)Get("pa_mainloop_new");
        mainloopGetApi = (delegate* unmanaged<nint, nint>)Get("pa_mainloop_get_api");
        mainloopIterate = (delegate* unmanaged<nint, int, int*, int>)Get("pa_mainloop_iterate");
        mainloopPrepare = (delegate* unmanaged<nint, int, int>)Get("pa_mainloop_prepare");
        mainloopPoll = (delegate* unmanaged<nint, int>)Get("pa_mainloop_poll");
        mainloopDispatch = (delegate* unmanaged<nint, int>)Get("pa_mainloop_dispatch");
        mainloopFree = (delegate* unmanaged<nint, void>)Get("pa_mainloop_free");
        mainloopSetPollFunc = (delegate* unmanaged<nint, nint, nint, void>)Get("pa_mainloop_set_poll_func");
        contextNew = (delegate* unmanaged<nint, byte*, nint>)Get("pa_context_new");
        contextConnect = (delegate* unmanaged<nint, byte*, uint, nint, int>)Get("pa_context_connect");
        contextGetState = (delegate* unmanaged<nint, int>)Get("pa_context_get_state");
        contextErrno = (delegate* unmanaged<nint, int>)Get("pa_context_errno");
        contextDisconnect = (delegate* unmanaged<nint, void>)Get("pa_context_disconnect");
        contextUnref = (delegate* unmanaged<nint, void>)Get("pa_context_unref");
        setSinkInputVolume = (delegate* unmanaged<nint, uint, CVolume*, nint, nint, nint>)Get("pa_context_set_sink_input_volume");
        strerror = (delegate* unmanaged<int, nint>)Get("pa_strerror");
        streamNew = (delegate* unmanaged<nint, byte*, SampleSpec*, nint, nint>)Get("pa_stream_new");
        streamConnectPlayback = (delegate* unmanaged<nint, nint, BufferAttr*, uint, CVolume*, nint, int>)Get("pa_stream_connect_playback");
        streamGetState = (delegate* unmanaged<nint, int>)Get("pa_stream_get_state");
        streamGetBufferAttr = (delegate* unmanaged<nint, BufferAttr*>)Get("pa_stream_get_buffer_attr");
        streamWritableSize = (delegate* unmanaged<nint, nuint>)Get("pa_stream_writable_size");
        streamWrite = (delegate* unmanaged<nint, void*, nuint, nint, long, int, int>)Get("pa_stream_write");
        streamCork = (delegate* unmanaged<nint, int, nint, nint, nint>)Get("pa_stream_cork");
        streamGetTime = (delegate* unmanaged<nint, ulong*, int>)Get("pa_stream_get_time");
        streamUpdateTimingInfo = (delegate* unmanaged<nint, nint, nint, nint>)Get("pa_stream_update_timing_info");
        streamGetTimingInfo = (delegate* unmanaged<nint, TimingInfo*>)Get("pa_stream_get_timing_info");
        operationGetState = (delegate* unmanaged<nint, int>)Get("pa_operation_get_state");
        streamGetUnderflowIndex = (delegate* unmanaged<nint, long>)Get("pa_stream_get_underflow_index");
        streamGetIndex = (delegate* unmanaged<nint, uint>)Get("pa_stream_get_index");
        streamDisconnect = (delegate* unmanaged<nint, int>)Get("pa_stream_disconnect");
        streamUnref = (delegate* unmanaged<nint, void>)Get("pa_stream_unref");
        operationUnref = (delegate* unmanaged<nint, void>)Get("pa_operation_unref");
        swVolumeFromLinear = (delegate* unmanaged<double, uint>)Get("pa_sw_volume_from_linear");
    }

    /// <summary>Loads the library by <paramref name="name"/>; null with the reason when it cannot be loaded.</summary>
    public static PulseLibrary? TryLoad(string name, out string reason) =>
        NativeBinding.TryLoad(name, handle => new PulseLibrary(handle), out reason);

    [StructLayout(LayoutKind.Sequential)]
    public struct SampleSpec
    {
        public int Format;
        public uint Rate;
        public byte Channels;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct BufferAttr
    {
        public uint MaxLength;
        public uint TargetLength;
        public uint Prebuffer;
        public uint MinimumRequest;
        public uint FragmentSize;
    }

    /// <summary>The server's last report of a stream's timing, as far as it is read here (the library's struct goes on).</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct TimingInfo
    {
        public long TimestampSeconds;
        public long TimestampMicroseconds;
        public int SynchronizedClocks;
        public ulong SinkMicroseconds;
        public ulong SourceMicroseconds;
        public ulong TransportMicroseconds;
        public int Playing;
        public int WriteIndexCorrupt;
        public long WriteIndex;
        public int ReadIndexCorrupt;
        public long ReadIndex;

        /// <summary>Seconds since the server took the report (both clocks are the wall clock of one machine).</summary>
        public readonly double AgeSeconds
        {
            get
            {
                long now = (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerMicrosecond;
                return Math.Max(0, now - (TimestampSeconds * 1_000_000 + TimestampMicroseconds)) / 1e6;
            }
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct CVolume
    {
        public byte Channels;
        public fixed uint Values[32];
    }

    public nint MainloopNew() => mainloopNew();

    public nint MainloopApi(nint mainloop) => mainloopGetApi(mainloop);

    /// <summary>Runs what is ready without waiting; returns the sources dispatched, negative when the loop quit or failed.</summary>
    public int IterateNow(nint mainloop)
    {
        int retval;
        return mainloopIterate(mainloop, 0, &retval);
    }

    /// <summary>Waits at most <paramref name="microseconds"/> for the loop's sockets, then runs what is ready.</summary>
    public int IterateWithin(nint mainloop, long microseconds)
    {
        if (mainloopPrepare(mainloop, (int)Math.Clamp(microseconds, 0, int.MaxValue)) < 0) return -1;
        if (mainloopPoll(mainloop) < 0) return -1;
        return mainloopDispatch(mainloop);
    }

    /// <summary>
    /// Has the loop call <paramref name="poll"/> (with <paramref name="userdata"/>) instead of
    /// poll(2) whenever it waits on its sockets, so a caller can add descriptors of its own.
    /// </summary>
    public void SetPollFunction(nint mainloop, delegate* unmanaged<PollFd*, nuint, int, nint, int> poll, nint userdata) =>
        mainloopSetPollFunc(mainloop, (nint)poll, userdata);

    public void MainloopFree(nint mainloop) => mainloopFree(mainloop);

    public nint ContextNew(nint api, string name)
    {
        var bytes = NulTerminated(name);
        fixed (byte* p = bytes) return contextNew(api, p);
    }

    /// <summary>Starts connecting to <paramref name="server"/> (null: the one the environment names, or the default one), never starting one.</summary>
    public int ContextConnect(nint context, string? server)
    {
        if (server is null) return contextConnect(context, null, NoAutospawn, 0);
        var bytes = NulTerminated(server);
        fixed (byte* p = bytes) return contextConnect(context, p, NoAutospawn, 0);
    }

    public int ContextState(nint context) => contextGetState(context);

    public string ContextError(nint context) => Marshal.PtrToStringUTF8(strerror(contextErrno(context))) ?? "unknown error";

    public void ContextDisconnect(nint context) => contextDisconnect(context);

    public void ContextUnref(nint context) => contextUnref(context);

    public void SetSinkInputVolume(nint context, uint sinkInput, int channels, float volume)
    {
        var cv = Volume(channels, volume);
        Release(setSinkInputVolume(context, sinkInput, &cv, 0, 0));
    }

    public CVolume Volume(int channels, float linear)
    {
        var cv = new CVolume { Channels = (byte)channels };
        uint v = swVolumeFromLinear(Math.Clamp(linear, 0f, 1f));
        for (int c = 0; c < channels; c++) cv.Values[c] = v;
        return cv;
    }

    /// <summary>A new playback stream of 32-bit floats at <paramref name="rate"/> and <paramref name="channels"/>; 0 when refused.</summary>
    public nint StreamNew(nint context, string name, int rate, int channels)
    {
        var sampleFormat = new SampleSpec { Format = SampleFloat32Le, Rate = (uint)rate, Channels = (byte)channels };
        var bytes = NulTerminated(name);
        fixed (byte* p = bytes) return streamNew(context, p, &sampleFormat, 0);
    }

    public int StreamConnectPlayback(nint stream, BufferAttr attr, uint flags, CVolume volume) =>
        streamConnectPlayback(stream, 0, &attr, flags, &volume, 0);

    public int StreamState(nint stream) => streamGetState(stream);

    /// <summary>The buffer the server granted (it may differ from the one asked for); null before the stream is ready.</summary>
    public BufferAttr? GrantedBuffer(nint stream) => streamGetBufferAttr(stream) is var attr && attr is not null ? *attr : null;

    public long WritableBytes(nint stream) => (long)streamWritableSize(stream);

    /// <summary>Queues the bytes after what was written before (the library copies them).</summary>
    public int Write(nint stream, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) return streamWrite(stream, p, (nuint)bytes.Length, 0, 0, SeekRelative);
    }

    public void Cork(nint stream, bool cork) => Release(streamCork(stream, cork ? 1 : 0, 0, 0));

    /// <summary>Microseconds of the stream played so far, as the server reports and the library interpolates; null before the first report.</summary>
    public ulong? PlayedMicroseconds(nint stream)
    {
        ulong usec;
        return streamGetTime(stream, &usec) == 0 ? usec : null;
    }

    /// <summary>Asks the server for a fresh report of the stream's timing: the operation (to be released), or 0.</summary>
    public nint RequestTiming(nint stream) => streamUpdateTimingInfo(stream, 0, 0);

    public bool IsRunning(nint operation) => operationGetState(operation) == OperationRunning;

    /// <summary>The server's last report of the stream's timing, as it came; null before the first.</summary>
    public TimingInfo? Timing(nint stream)
    {
        var report = streamGetTimingInfo(stream);
        return report == null ? null : *report;
    }

    /// <summary>Where in the stream the server last ran dry, in bytes; -1 when it never did.</summary>
    public long UnderflowIndex(nint stream) => streamGetUnderflowIndex(stream);

    public uint SinkInputIndex(nint stream) => streamGetIndex(stream);

    public void StreamDisconnect(nint stream) => streamDisconnect(stream);

    public void StreamUnref(nint stream) => streamUnref(stream);

    private static byte[] NulTerminated(string text) => System.Text.Encoding.UTF8.GetBytes(text + "\0");

    public void Release(nint operation)
    {
        if (operation != 0) operationUnref(operation);
    }
}
