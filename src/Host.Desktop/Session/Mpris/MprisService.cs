using System.Collections.Concurrent;
using Duermevela.Host.Desktop.Session;
using Duermevela.Host.Device;
using Duermevela.Host.Logging;
using Tmds.DBus.Protocol;

namespace Duermevela.Host.Desktop.Session.Mpris;

/// <summary>
/// The media player on the session bus (MPRIS2): claims org.mpris.MediaPlayer2.NAME, exports
/// /org/mpris/MediaPlayer2 with the root and Player interfaces, answers property reads from a
/// snapshot of the <see cref="MediaSession"/>, posts the commands it receives to the session
/// (they reach the app on the frame thread), and signals PropertiesChanged, with the values,
/// and Seeked. Connecting runs in the background; without a session bus the app runs as before
/// and one line says why. Log lines from bus threads wait in a queue for <see cref="WriteLog"/>.
/// </summary>
public sealed class MprisService : IDisposable
{
    public const string ObjectPath = "/org/mpris/MediaPlayer2";
    public const string BusNamePrefix = "org.mpris.MediaPlayer2.";
    private static readonly TimeSpan ConnectLimit = TimeSpan.FromSeconds(5);

    private readonly MediaSession session;
    private readonly MprisIdentity identity;
    private readonly CoverArtFiles covers;
    private readonly string? address;
    private readonly ConcurrentQueue<string> messages = new();
    private readonly Task connecting;
    private volatile MprisSnapshot snapshot = MprisSnapshot.Idle;
    private volatile DBusConnection? connection;
    private volatile bool disposed;

    /// <param name="address">A D-Bus address; null for the session bus of this login (<see cref="SessionBusAddress"/>).</param>
    /// <param name="coverFolder">Where cover pictures are written for widgets to read; null for the user's runtime folder.</param>
    public MprisService(MediaSession session, MprisIdentity identity, string? address = null, string? coverFolder = null)
    {
        this.session = session;
        this.identity = identity;
        this.address = address ?? SessionBusAddress.FromEnvironment();
        covers = new CoverArtFiles(coverFolder ?? CoverArtFiles.DefaultFolder(identity.BusName));
        Publish(session.State);
        session.StateChanged += OnStateChanged;
        session.Seeked += OnSeeked;
        connecting = Task.Run(ConnectAsync);
    }

    /// <summary>The bus name claimed, once claimed.</summary>
    public string? BusName { get; private set; }

    /// <summary>Waits until the service is on the bus (or has given up), at most the given time; true when it is on the bus.</summary>
    public bool WaitUntilConnected(TimeSpan limit) => connecting.Wait(limit) && BusName is not null;

    /// <summary>Moves what the bus side had to say into the host's log; call on the main thread.</summary>
    public void WriteLog(Log log)
    {
        while (messages.TryDequeue(out var line)) log.Info(line);
    }

    private async Task ConnectAsync()
    {
        if (string.IsNullOrEmpty(address))
        {
            messages.Enqueue("No desktop media controls: there is no session bus");
            return;
        }
        var bus = new DBusConnection(address);
        try
        {
            await bus.ConnectAsync().AsTask().WaitAsync(ConnectLimit);
            bus.AddMethodHandler(new MprisObject(this));
            string name = BusNamePrefix + identity.BusName;
            // A second copy of the app takes a name of its own, as MPRIS asks.
            if (!await bus.TryRequestNameAsync(name, RequestNameOptions.None).WaitAsync(ConnectLimit))
            {
                name = $"{name}.instance{Environment.ProcessId}";
                await bus.RequestNameAsync(name, RequestNameOptions.None).WaitAsync(ConnectLimit);
            }
            if (disposed)
            {
                bus.Dispose();
                return;
            }
            connection = bus;
            BusName = name;
            messages.Enqueue($"Desktop media controls on the session bus as {name}");
        }
        catch (Exception ex) when (ex is DBusExceptionBase or IOException or TimeoutException or OperationCanceledException or System.Net.Sockets.SocketException or ArgumentException)
        {
            bus.Dispose();
            messages.Enqueue($"No desktop media controls: {ex.Message}");
        }
    }

    internal MprisSnapshot Snapshot => snapshot;

    internal MprisIdentity Identity => identity;

    internal long PositionMicroseconds => session.PositionMicroseconds;

    internal void Post(MediaCommand command) => session.Post(command);

    private MprisSnapshot Publish(MediaState state)
    {
        var track = state.Track;
        string art = track?.Cover is { } cover ? covers.UrlFor(cover, messages) : "";
        var next = new MprisSnapshot(state, MprisSnapshot.PathFor(track, identity.BusName), art);
        snapshot = next;
        return next;
    }

    private void OnStateChanged(MediaState old, MediaState now)
    {
        var before = snapshot;
        var after = Publish(now);
        var changed = MprisProperties.ChangedPlayer(before, after);
        if (changed.Count == 0 || connection is not { } bus) return;
        var w = bus.GetMessageWriter();
        try
        {
            WritePropertiesChanged(ref w, changed, after);
            bus.TrySendMessage(w.CreateMessage());
        }
        finally
        {
            w.Dispose();
        }
    }

    private void WritePropertiesChanged(ref MessageWriter w, List<string> changed, MprisSnapshot after)
    {
        w.WriteSignalHeader(destination: null, path: ObjectPath, @interface: "org.freedesktop.DBus.Properties", member: "PropertiesChanged", signature: "sa{sv}as");
        w.WriteString(MprisProperties.PlayerInterface);
        var dict = w.WriteDictionaryStart();
        var position = session.PositionMicroseconds;
        foreach (var name in changed)
        {
            w.WriteDictionaryEntryStart();
            w.WriteString(name);
            MprisProperties.TryWrite(ref w, MprisProperties.PlayerInterface, name, after, identity, position);
        }
        w.WriteDictionaryEnd(dict);
        w.WriteArray(Array.Empty<string>());
    }

    private void OnSeeked(long positionMicroseconds)
    {
        if (connection is not { } bus) return;
        using var w = bus.GetMessageWriter();
        w.WriteSignalHeader(destination: null, path: ObjectPath, @interface: MprisProperties.PlayerInterface, member: "Seeked", signature: "x");
        w.WriteInt64(positionMicroseconds);
        bus.TrySendMessage(w.CreateMessage());
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        session.StateChanged -= OnStateChanged;
        session.Seeked -= OnSeeked;
        connecting.Wait(ConnectLimit);
        connection?.Dispose();
        connection = null;
    }
}
