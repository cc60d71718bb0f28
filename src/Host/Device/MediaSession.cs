using System.Collections.Concurrent;
using Duermevela.Host.Events;
using Duermevela.Host.Media;

namespace Duermevela.Host.Device;

public enum MediaPlaybackStatus { Stopped, Playing, Paused }

/// <summary>The track the desktop's media controls show; <see cref="Id"/> is unique per track and stable.</summary>
public sealed record MediaTrack(string Id, string Title, string Album, double LengthSeconds, Picture? Cover);

/// <summary>Everything about the player that is heard that the desktop shows, except the position.</summary>
public sealed record MediaState(
    MediaPlaybackStatus Status,
    MediaTrack? Track,
    bool CanGoNext,
    bool CanGoPrevious,
    bool CanPlay,
    bool CanPause,
    bool CanSeek,
    double Volume)
{
    public static readonly MediaState Idle = new(MediaPlaybackStatus.Stopped, null, false, false, false, false, false, 1);
}

public enum MediaCommandKind { Play, Pause, PlayPause, Stop, Next, Previous, Seek, SetPosition, SetVolume, Raise, Quit }

/// <summary>
/// A command from the desktop (a media key, a widget's button). <see cref="Seconds"/> is the
/// offset of a Seek, the target of a SetPosition; <see cref="TrackId"/> is the track a SetPosition
/// is meant for; <see cref="Volume"/> the value of a SetVolume.
/// </summary>
public readonly record struct MediaCommand(MediaCommandKind Kind, double Seconds = 0, string TrackId = "", double Volume = 0);

/// <summary>
/// The app's face towards the desktop's media controls. The app sets <see cref="State"/> and
/// <see cref="PositionSeconds"/> on the main thread and handles <see cref="Commanded"/>; a
/// desktop backend (the session bus) reads the state from its own threads and posts the
/// commands it receives, which reach <see cref="Commanded"/> in the input phase of the next
/// frame, on the main thread.
/// </summary>
public sealed class MediaSession
{
    private readonly ConcurrentQueue<MediaCommand> posted = new();
    private readonly Callbacks<MediaCommand> commanded = new();
    private readonly Callbacks<MediaState, MediaState> stateChanged = new();
    private readonly Callbacks<long> seeked = new();
    private volatile MediaState state = MediaState.Idle;
    private long positionMicroseconds;
    private readonly LoopWake? wake;

    /// <param name="wake">Ended when a command is posted, so the frame that handles it comes at once.</param>
    public MediaSession(LoopWake? wake = null) => this.wake = wake;

    /// <summary>What the desktop shows now. Set on the main thread; a different value raises <see cref="StateChanged"/>.</summary>
    public MediaState State
    {
        get => state;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value == state) return;
            var old = state;
            state = value;
            stateChanged.Raise(old, value);
        }
    }

    /// <summary>Seconds into the track; polled by the desktop, so it raises nothing (see <see cref="ReportSeeked"/>).</summary>
    public double PositionSeconds
    {
        get => PositionMicroseconds / 1_000_000.0;
        set => Interlocked.Exchange(ref positionMicroseconds, double.IsFinite(value) ? (long)Math.Round(Math.Max(0, value) * 1_000_000) : 0);
    }

    /// <summary>The position as the desktop counts it; safe to read on any thread.</summary>
    public long PositionMicroseconds => Interlocked.Read(ref positionMicroseconds);

    /// <summary>Raised on the main thread when <see cref="State"/> changes, with the old and the new state.</summary>
    public event Action<MediaState, MediaState> StateChanged { add => stateChanged.Add(value); remove => stateChanged.Remove(value); }

    /// <summary>Raised on the main thread for a jump of the position, with the new position in microseconds.</summary>
    public event Action<long> Seeked { add => seeked.Add(value); remove => seeked.Remove(value); }

    /// <summary>A command from the desktop, on the main thread.</summary>
    public event Action<MediaCommand> Commanded { add => commanded.Add(value); remove => commanded.Remove(value); }

    /// <summary>The position jumped (a seek, from any source): the desktop is told, since it only polls the position.</summary>
    public void ReportSeeked(double seconds)
    {
        PositionSeconds = seconds;
        seeked.Raise(PositionMicroseconds);
    }

    /// <summary>Queues a command for the next frame, which comes at once; safe to call on any thread.</summary>
    public void Post(MediaCommand command)
    {
        posted.Enqueue(command);
        wake?.Wake();
    }

    /// <summary>Commands posted and not yet handed out.</summary>
    public int PendingCommands => posted.Count;

    /// <summary>
    /// Hands at most <paramref name="most"/> posted commands to <see cref="Commanded"/>, in the order
    /// they came; the input phase of a frame calls it with the count it reported as user activity,
    /// so one posted meanwhile waits for the next frame.
    /// </summary>
    internal int DispatchPosted(int most = int.MaxValue)
    {
        int count = 0;
        while (count < most && posted.TryDequeue(out var command))
        {
            count++;
            commanded.Raise(command);
        }
        return count;
    }
}
