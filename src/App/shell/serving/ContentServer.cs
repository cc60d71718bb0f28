using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Logging;

/// <summary>
/// Serves the bundled media folder over HTTP on the loopback interface, so that audio and
/// pictures travel over real HTTP even when no content URL is given. Kestrel and the static
/// files middleware do the HTTP work: range requests, validators, content types and path
/// normalisation. Only files of the media types below are served, only when their real path lies
/// inside the folder; folders are never listed; idle connections are closed after a short keep-alive.
/// </summary>
public sealed class ContentServer : IDisposable, IAsyncDisposable
{
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(2);

    /// <summary>How long an idle connection stays open.</summary>
    public static readonly TimeSpan DefaultKeepAlive = TimeSpan.FromSeconds(5);

    private readonly WebApplication app;
    private int disposed;

    private ContentServer(WebApplication app, string folder, string baseUrl)
    {
        this.app = app;
        Folder = folder;
        BaseUrl = baseUrl;
    }

    /// <summary>The absolute path of the folder being served.</summary>
    public string Folder { get; }

    /// <summary>The root URL of the folder, ending in "/", such as "http://127.0.0.1:40123/".</summary>
    public string BaseUrl { get; }

    /// <summary>
    /// Starts serving <paramref name="folder"/> on 127.0.0.1 with a port the system picks.
    /// Server faults (a failed request, a file that vanished mid-transfer) go to
    /// <paramref name="reportError"/>; everything else stays quiet.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    /// <param name="keepAlive">How long an idle connection is kept open, and how long a new one may wait before its request.</param>
    /// <param name="port">A port taken with <see cref="TakePort"/>, which the server then owns; null for a new one.</param>
    public static ContentServer Start(string folder, Action<string>? reportError = null, TimeSpan? keepAlive = null, Socket? port = null)
    {
        string root;
        try
        {
            root = CheckedFolder(folder);
        }
        catch
        {
            port?.Dispose();
            throw;
        }

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // The app is the only client and opens few connections; idle ones are not kept long.
            kestrel.Limits.KeepAliveTimeout = keepAlive ?? DefaultKeepAlive;
            kestrel.Limits.RequestHeadersTimeout = keepAlive ?? DefaultKeepAlive;
            kestrel.Listen(IPAddress.Loopback, port is null ? 0 : PortOf(port));
        });
        // Kestrel listens on the socket taken ahead instead of binding one of its own.
        if (port is not null)
            builder.Services.Configure<SocketTransportOptions>(sockets => sockets.CreateBoundListenSocket = _ => port);
        builder.Logging.ClearProviders();
        if (reportError is not null)
            builder.Logging.AddProvider(new ErrorForwardingLoggerProvider(reportError));

        var app = builder.Build();
        app.Use(RefuseRangesNotInBytes);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new InsideFolderFileProvider(root),
            ContentTypeProvider = MediaTypes(),
            ServeUnknownFileTypes = false,
        });
        app.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });

        try
        {
            app.StartAsync().GetAwaiter().GetResult();
        }
        catch
        {
            ((IDisposable)app).Dispose();
            port?.Dispose();
            throw;
        }

        var address = app.Services.GetRequiredService<IServer>().Features
            .Get<IServerAddressesFeature>()!.Addresses.Single();
        return new ContentServer(app, root, address.TrimEnd('/') + "/");
    }

    /// <summary>
    /// Takes a port on 127.0.0.1 for a server that will serve <paramref name="folder"/>, bound and
    /// listening at once: its URL (<see cref="BaseUrlOf"/>) is known before the server has started,
    /// and a request made meanwhile waits in the queue until the server answers it.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    /// <exception cref="IOException">No port could be had.</exception>
    public static Socket TakePort(string folder)
    {
        CheckedFolder(folder);
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen();
            return socket;
        }
        catch (SocketException ex)
        {
            socket.Dispose();
            throw new IOException($"Cannot serve the content on the loopback interface: {ex.Message}", ex);
        }
    }

    /// <summary>The root URL a server on <paramref name="port"/> serves its folder at.</summary>
    public static string BaseUrlOf(Socket port) => $"http://127.0.0.1:{PortOf(port)}/";

    private static int PortOf(Socket port) => ((IPEndPoint)port.LocalEndPoint!).Port;

    private static string CheckedFolder(string folder)
    {
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root))
            throw new DirectoryNotFoundException("The content folder does not exist: " + root);
        return root;
    }

    /// <summary>Stops accepting requests, lets running transfers end briefly, and frees the port.</summary>
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        using (var timeout = new CancellationTokenSource(StopTimeout))
            await app.StopAsync(timeout.Token).ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>A Range in any unit but bytes, or one that does not parse, is refused rather than answered with the whole file.</summary>
    private static Task RefuseRangesNotInBytes(HttpContext context, Func<Task> next)
    {
        var range = context.Request.Headers.Range;
        if (range.Count > 0 && !(range.Count == 1
            && System.Net.Http.Headers.RangeHeaderValue.TryParse(range[0], out var parsed)
            && string.Equals(parsed.Unit, "bytes", StringComparison.OrdinalIgnoreCase)))
        {
            context.Response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
            return Task.CompletedTask;
        }
        return next();
    }

    private static FileExtensionContentTypeProvider MediaTypes()
    {
        var types = new FileExtensionContentTypeProvider(new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            [".mp3"] = "audio/mpeg",
            [".ogg"] = "audio/ogg",
            [".wav"] = "audio/wav",
            [".jpg"] = "image/jpeg",
            [".jpeg"] = "image/jpeg",
            [".png"] = "image/png",
            [".webp"] = "image/webp",
            [".mp4"] = "video/mp4",
            [".webm"] = "video/webm",
            [".json"] = "application/json",
        });
        return types;
    }

    private sealed class ErrorForwardingLoggerProvider(Action<string> reportError) : ILoggerProvider, ILogger
    {
        public ILogger CreateLogger(string categoryName) => this;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) =>
            logLevel >= Microsoft.Extensions.Logging.LogLevel.Error;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, EventId eventId, TState state,
            Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = "Content server: " + formatter(state, exception);
            reportError(exception is null ? text : text + ": " + exception.Message);
        }

        public void Dispose() { }
    }
}
