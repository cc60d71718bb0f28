using System.Collections.Concurrent;
using Duermevela.Host.Logging;
using Tmds.DBus.Protocol;

namespace Duermevela.Host.Desktop.Session;

/// <summary>
/// Keeps the screen awake through the freedesktop ScreenSaver service on the session bus:
/// Inhibit while asked to, UnInhibit with the cookie afterwards. The service ties an inhibit to
/// the connection, so the connection stays open while inhibited. Calls run in the background in
/// order, never on the main thread; what they have to say is queued and written to the log by
/// <see cref="WriteLog"/> on the main thread. Without a session bus or service it writes one line.
/// </summary>
public sealed class ScreenSaverInhibitor : IDisposable
{
    private const string Service = "org.freedesktop.ScreenSaver";
    private const string ObjectPath = "/org/freedesktop/ScreenSaver";
    private static readonly TimeSpan CallLimit = TimeSpan.FromSeconds(5);

    private readonly string? address;
    private readonly string applicationName;
    private readonly ConcurrentQueue<string> messages = new();
    private readonly SemaphoreSlim order = new(1, 1);
    private DBusConnection? connection;
    private uint? cookie; // read on any thread, written by the ordered background calls
    private volatile bool inhibited;
    private bool wanted;
    private bool unavailableReported;
    private Task pending = Task.CompletedTask;

    /// <param name="address">A D-Bus address; null for the session bus of this login.</param>
    public ScreenSaverInhibitor(string applicationName = "Duermevela", string? address = null)
    {
        this.applicationName = applicationName;
        this.address = address ?? SessionBusAddress.FromEnvironment();
    }

    /// <summary>Whether the service holds an inhibit for us now.</summary>
    public bool IsInhibited => inhibited;

    /// <summary>True: keep the screen awake until set false again. Returns at once; the call runs in the background.</summary>
    public void SetKeepAwake(bool keepAwake)
    {
        lock (order)
        {
            if (wanted == keepAwake) return;
            wanted = keepAwake;
            pending = pending.ContinueWith(_ => ApplyAsync(keepAwake), TaskScheduler.Default).Unwrap();
        }
    }

    /// <summary>Waits for the calls asked for so far (for tests and shutdown), at most the given time.</summary>
    public bool WaitForPending(TimeSpan limit)
    {
        Task task;
        lock (order) task = pending;
        return task.Wait(limit);
    }

    /// <summary>Moves what the background calls reported into the host's log; call on the main thread.</summary>
    public void WriteLog(Log log)
    {
        while (messages.TryDequeue(out var line)) log.Info(line);
    }

    private async Task ApplyAsync(bool keepAwake)
    {
        try
        {
            if (keepAwake && cookie is null) await InhibitAsync();
            else if (!keepAwake && cookie is { } held) await UnInhibitAsync(held);
        }
        catch (Exception ex) when (ex is DBusExceptionBase or IOException or TimeoutException or OperationCanceledException)
        {
            ReportUnavailable(ex.Message);
            DropConnection();
        }
    }

    private async Task InhibitAsync()
    {
        if (string.IsNullOrEmpty(address))
        {
            ReportUnavailable("there is no session bus");
            return;
        }
        connection ??= new DBusConnection(address);
        await connection.ConnectAsync().AsTask().WaitAsync(CallLimit);
        var reply = await connection.CallMethodAsync(InhibitMessage(connection), static (Message m, object? _) => m.GetBodyReader().ReadUInt32())
            .WaitAsync(CallLimit);
        cookie = reply;
        inhibited = true;
        messages.Enqueue("Screen kept awake while playing");
    }

    private async Task UnInhibitAsync(uint held)
    {
        cookie = null;
        inhibited = false;
        if (connection is null) return;
        await connection.CallMethodAsync(UnInhibitMessage(connection, held)).WaitAsync(CallLimit);
        messages.Enqueue("Screen may sleep again");
    }

    private MessageBuffer InhibitMessage(DBusConnection bus)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, signature: "ss", member: "Inhibit");
        writer.WriteString(applicationName);
        writer.WriteString("Playing audio");
        return writer.CreateMessage();
    }

    private static MessageBuffer UnInhibitMessage(DBusConnection bus, uint held)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, signature: "u", member: "UnInhibit");
        writer.WriteUInt32(held);
        return writer.CreateMessage();
    }

    private void ReportUnavailable(string why)
    {
        cookie = null;
        inhibited = false;
        if (unavailableReported) return;
        unavailableReported = true;
        messages.Enqueue($"Cannot keep the screen awake: {why}");
    }

    private void DropConnection()
    {
        connection?.Dispose();
        connection = null;
    }

    /// <summary>Releases a held inhibit (closing the connection releases it too) and closes the connection.</summary>
    public void Dispose()
    {
        SetKeepAwake(false);
        WaitForPending(CallLimit);
        lock (order) pending = pending.ContinueWith(_ => DropConnection(), TaskScheduler.Default);
        WaitForPending(CallLimit);
    }
}
