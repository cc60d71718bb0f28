using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Duermevela.TestSupport;

/// <summary>
/// A real HTTP server (Kestrel) on 127.0.0.1 with an ephemeral port, for tests. It serves the
/// files of a folder and, per path on demand, faults (<see cref="Fault"/>), redirects or bodies
/// set in memory. It counts the requests per path and the ones the client gave up on.
/// <code>
/// await using var server = await LoopbackServer.StartAsync(Fixtures.Folder);
/// server.Fault("a.mp3", Fault.Truncated);
/// var url = server.Url("a.mp3");
/// </code>
/// </summary>
public sealed partial class LoopbackServer : IAsyncDisposable
{
    /// <summary>Bytes per piece of a slow body, and the pause between pieces.</summary>
    public const int SlowPieceBytes = 2048;
    public static readonly TimeSpan SlowPause = TimeSpan.FromMilliseconds(15);

    /// <summary>The pause between the bytes of a dripping body.</summary>
    public static readonly TimeSpan DripPause = TimeSpan.FromMilliseconds(10);

    private readonly WebApplication app;
    private readonly string folder;
    private readonly ConcurrentDictionary<string, Fault> faults = new();
    private readonly ConcurrentDictionary<string, string> redirects = new();
    private readonly ConcurrentDictionary<string, (byte[] Body, string ContentType)> bodies = new();
    private readonly ConcurrentDictionary<string, int> requests = new();
    private readonly ConcurrentDictionary<string, int> aborted = new();
    private readonly ConcurrentDictionary<string, string> userAgents = new();
    private readonly ConcurrentDictionary<string, int> rates = new();

    private LoopbackServer(string folder)
    {
        this.folder = Path.GetFullPath(folder);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0));
        app = builder.Build();
        app.Run(HandleAsync);
    }

    public Uri BaseUri { get; private set; } = null!;

    public static async Task<LoopbackServer> StartAsync(string folder)
    {
        var server = new LoopbackServer(folder);
        await server.app.StartAsync();
        var address = server.app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseUri = new Uri(address.TrimEnd('/') + "/");
        return server;
    }

    /// <summary>The absolute URL of a path on this server.</summary>
    public string Url(string path) => new Uri(BaseUri, path.TrimStart('/')).AbsoluteUri;

    public void Fault(string path, Fault fault) => faults[Key(path)] = fault;

    /// <summary>Answers the path with 302 Found to <paramref name="location"/>.</summary>
    public void Redirect(string path, string location) => redirects[Key(path)] = location;

    /// <summary>Sends the path's body at about <paramref name="bytesPerSecond"/>, in twentieths of a second.</summary>
    public void Throttle(string path, int bytesPerSecond) => rates[Key(path)] = bytesPerSecond;

    /// <summary>Serves <paramref name="body"/> at the path instead of a file.</summary>
    public void Serve(string path, byte[] body, string contentType) => bodies[Key(path)] = (body, contentType);

    public int RequestCount(string path) => requests.GetValueOrDefault(Key(path));

    /// <summary>The User-Agent of the last request on the path, "" when it had none or there was none.</summary>
    public string UserAgent(string path) => userAgents.GetValueOrDefault(Key(path), "");

    /// <summary>Requests on the path whose client went away before the body was sent.</summary>
    public int AbortedCount(string path) => aborted.GetValueOrDefault(Key(path));

    public async ValueTask DisposeAsync()
    {
        using (var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(2))) await app.StopAsync(stopping.Token);
        await app.DisposeAsync();
    }

    private static string Key(string path) => "/" + path.TrimStart('/');

    private async Task HandleAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        requests.AddOrUpdate(path, 1, static (_, n) => n + 1);
        userAgents[path] = context.Request.Headers.UserAgent.ToString();
        try
        {
            await AnswerAsync(context, path);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            aborted.AddOrUpdate(path, 1, static (_, n) => n + 1);
        }
        catch (IOException) when (context.RequestAborted.IsCancellationRequested)
        {
            aborted.AddOrUpdate(path, 1, static (_, n) => n + 1);
        }
    }

    private async Task AnswerAsync(HttpContext context, string path)
    {
        var response = context.Response;
        var cancel = context.RequestAborted;
        if (redirects.TryGetValue(path, out var location))
        {
            response.StatusCode = StatusCodes.Status302Found;
            response.Headers.Location = location;
            return;
        }
        var fault = faults.GetValueOrDefault(path);
        if (fault == TestSupport.Fault.NotFound) { response.StatusCode = 404; return; }
        if (fault == TestSupport.Fault.ServerError) { response.StatusCode = 500; return; }
        if (fault == TestSupport.Fault.Html)
        {
            response.ContentType = "text/html; charset=utf-8";
            await response.WriteAsync("<!doctype html><html><body><h1>Welcome</h1><p>Sign in to continue.</p></body></html>", cancel);
            return;
        }

        if (!TryGetBody(path, out var body, out var contentType)) { response.StatusCode = 404; return; }
        if (fault == TestSupport.Fault.RandomBytes)
        {
            body = new byte[body.Length];
            new Random(path.GetHashCode()).NextBytes(body);
        }
        if (AnswerWithValidators(context, path, body)) return;
        response.ContentType = contentType;
        if (fault == TestSupport.Fault.Endless)
        {
            while (true) await response.Body.WriteAsync(body, cancel);
        }
        response.ContentLength = body.Length;
        if (rates.TryGetValue(path, out int rate))
        {
            await WriteThrottledAsync(response, body, rate, cancel);
            return;
        }
        switch (fault)
        {
            case TestSupport.Fault.Drip:
                for (int offset = 0; offset < body.Length; offset++)
                {
                    await response.Body.WriteAsync(body.AsMemory(offset, 1), cancel);
                    await response.Body.FlushAsync(cancel);
                    await Task.Delay(DripPause, cancel);
                }
                break;
            case TestSupport.Fault.Slow:
                for (int offset = 0; offset < body.Length; offset += SlowPieceBytes)
                {
                    await response.Body.WriteAsync(body.AsMemory(offset, Math.Min(SlowPieceBytes, body.Length - offset)), cancel);
                    await response.Body.FlushAsync(cancel);
                    await Task.Delay(SlowPause, cancel);
                }
                break;
            case TestSupport.Fault.Truncated:
                await response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), cancel);
                await response.Body.FlushAsync(cancel);
                // Let the half body reach the client before the connection drops.
                await Task.Delay(SlowPause * 4, cancel);
                context.Abort();
                break;
            case TestSupport.Fault.Stall:
                await response.Body.WriteAsync(body.AsMemory(0, Math.Min(SlowPieceBytes, body.Length)), cancel);
                await response.Body.FlushAsync(cancel);
                await Task.Delay(Timeout.Infinite, cancel);
                break;
            default:
                await response.Body.WriteAsync(body, cancel);
                break;
        }
    }

    // Paced against the clock from the first byte, so pauses that run long do not slow the whole body.
    private static async Task WriteThrottledAsync(HttpResponse response, byte[] body, int bytesPerSecond, CancellationToken cancel)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int piece = Math.Max(1, bytesPerSecond / 20);
        for (int offset = 0; offset < body.Length; offset += piece)
        {
            await response.Body.WriteAsync(body.AsMemory(offset, Math.Min(piece, body.Length - offset)), cancel);
            await response.Body.FlushAsync(cancel);
            var due = TimeSpan.FromSeconds((offset + piece) / (double)bytesPerSecond) - clock.Elapsed;
            if (due > TimeSpan.Zero) await Task.Delay(due, cancel);
        }
    }

    private bool TryGetBody(string path, out byte[] body, out string contentType)
    {
        if (bodies.TryGetValue(path, out var stored))
        {
            (body, contentType) = stored;
            return true;
        }
        body = [];
        contentType = "";
        var file = Path.GetFullPath(Path.Combine(folder, Uri.UnescapeDataString(path).TrimStart('/')));
        if (!file.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file)) return false;
        body = File.ReadAllBytes(file);
        contentType = Path.GetExtension(file).ToLowerInvariant() switch
        {
            ".mp3" => "audio/mpeg",
            ".png" => "image/png",
            ".jpg" or ".jpeg" => "image/jpeg",
            ".json" => "application/json",
            ".txt" => "text/plain; charset=utf-8",
            _ => "application/octet-stream",
        };
        return true;
    }
}
