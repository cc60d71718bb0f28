/*
 * Gives a test a D-Bus session bus of its own and a screen saver service on it. Start launches the
 * daemon and learns its address; RegisterAsync then connects to that bus and claims the screen
 * saver's name, after which calls to it arrive in HandleMethodAsync, which records and answers
 * them. The caller owns both the bus and the returned connection.
 */
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Duermevela.Desktop.Tests;

/// <summary>A private D-Bus session bus (a real dbus-daemon) for one test.</summary>
internal sealed class SessionBus : IDisposable
{
    private readonly Process daemon;

    private SessionBus(Process daemon, string address)
    {
        this.daemon = daemon;
        Address = address;
    }

    public string Address { get; }

    public static SessionBus Start()
    {
        var start = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, RedirectStandardError = true };
        // With --nofork the daemon stays the process started here, so Dispose can kill it; the
        // address goes to descriptor 1, the redirected standard output.
        foreach (var a in new[] { "--session", "--nofork", "--nopidfile", "--print-address=1" }) start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("Cannot start dbus-daemon");
        // The daemon prints its address once it listens; reading blocks until then (or it exits).
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || string.IsNullOrEmpty(line.Result))
        {
            // Killed first, because reading its errors to the end would block while it runs.
            process.Kill();
            throw new InvalidOperationException("dbus-daemon printed no address: " + process.StandardError.ReadToEnd());
        }
        return new SessionBus(process, line.Result.Trim());
    }

    public async Task<DBusConnection> ConnectAsync()
    {
        var connection = new DBusConnection(Address);
        await connection.ConnectAsync();
        return connection;
    }

    public void Dispose()
    {
        if (!daemon.HasExited) daemon.Kill();
        daemon.WaitForExit(TimeSpan.FromSeconds(10));
        daemon.Dispose();
    }
}

/// <summary>
/// The screen saver's side of the Inhibit protocol, on a test bus: hands out cookies and
/// records the calls, so a test sees what the app asked of the desktop.
/// </summary>
internal sealed class ScreenSaverService : IPathMethodHandler
{
    private readonly List<string> calls = [];
    /// <summary>
    /// Raised before use, so the first cookie is 42, the number the tests expect.
    /// </summary>
    private uint nextCookie = 41;

    public string Path => "/org/freedesktop/ScreenSaver";

    public bool HandlesChildPaths => false;

    /// <summary>
    /// A copy, so a list a test holds does not change when another call comes in.
    /// </summary>
    public IReadOnlyList<string> Calls { get { lock (calls) return calls.ToArray(); } }

    public static async Task<(DBusConnection, ScreenSaverService)> RegisterAsync(SessionBus bus)
    {
        var connection = await bus.ConnectAsync();
        var service = new ScreenSaverService();
        // The handler goes in before the name is claimed, so whoever finds the name owned also
        // finds it answered.
        connection.AddMethodHandler(service);
        await connection.RequestNameAsync("org.freedesktop.ScreenSaver");
        return (connection, service);
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        var reader = request.GetBodyReader();
        switch (request.MemberAsString)
        {
            case "Inhibit":
                string app = reader.ReadString(), reason = reader.ReadString();
                uint cookie = ++nextCookie;
                // Recorded before the reply, so a caller that has its cookie can count on the call
                // being listed.
                lock (calls) calls.Add($"Inhibit {app} ({reason}) -> {cookie}");
                using (var writer = context.CreateReplyWriter("u"))
                {
                    writer.WriteUInt32(cookie);
                    context.Reply(writer.CreateMessage());
                }
                break;
            case "UnInhibit":
                lock (calls) calls.Add($"UnInhibit {reader.ReadUInt32()}");
                // No signature, as the reply carries no value; it only tells the caller that the
                // call is done.
                using (var writer = context.CreateReplyWriter(null))
                    context.Reply(writer.CreateMessage());
                break;
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return default;
    }
}
