/*
 * Tests the documented web server setup end to end. Media files are copied into a temporary site
 * folder, the shipped configuration is filled in with a free port and that folder, and nginx is
 * started on it. Plain HTTP requests first check status codes and content types, then the app is
 * started against the same address and its sound is listened for. Everything written, from site to
 * logs to app data, sits under one folder that Dispose removes once nginx has ended.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Duermevela.Desktop.Tests;

/// <summary>
/// The README's way for a family to publish its catalogue's media: the nginx configuration it
/// shows, run by the real nginx over a copy of the media folders, and the app started with
/// --content-url playing a chapter from it.
/// </summary>
public sealed class PublishedCatalogueTests : IDisposable
{
    private const double Heard = 0.02;
    private static readonly (byte, byte, byte) Accent = (246, 178, 92);
    // At 450 × 900: a point of the first item's add disc, and the tile of the item's second chapter.
    private const int ItemAddX = 408, ItemAddY = 318, SecondChapterX = 216, SecondChapterY = 434;

    private readonly string folder = Directory.CreateTempSubdirectory("duermevela-nginx-").FullName;
    /// <summary>
    /// Null until StartNginx succeeds, so Dispose must cope with a test that failed earlier.
    /// </summary>
    private Process? nginx;

    public void Dispose()
    {
        if (nginx is { HasExited: false })
        {
            nginx.Kill();
            // Kill only requests the end; waiting, for 10 s at most, keeps the folder from being
            // deleted under a process still using it.
            nginx.WaitForExit(TimeSpan.FromSeconds(10));
        }
        nginx?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private static string Shipped(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "nginx", name));

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The listener is stopped before
    /// returning so that nginx can bind the same number.
    /// </summary>
    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    // The family's site: the media folders the catalogue's relative URLs name, as published.
    private string PublishMedia()
    {
        string site = Path.Combine(folder, "site");
        foreach (var media in new[] { "audio", "backgrounds", "video" })
        {
            var from = Path.Combine(AppProcess.ContentFolder, media);
            if (!Directory.Exists(from)) continue;
            Directory.CreateDirectory(Path.Combine(site, media));
            // Only files directly inside each media folder are copied; subfolders are not
            // followed.
            foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(site, media, Path.GetFileName(file)));
        }
        // A dot file at the site root, which the test later requests and expects to be refused
        // with 403.
        File.WriteAllText(Path.Combine(site, ".secret"), "not for the web");
        return site;
    }

    private int StartNginx(string site)
    {
        int port = FreePort();
        // PORT and ROOT are placeholders in the shipped text, and each occurrence is replaced, so
        // neither word may appear there in capitals with another meaning.
        File.WriteAllText(Path.Combine(folder, "site.conf"),
            Shipped("duermevela.conf").Replace("PORT", port.ToString()).Replace("ROOT", site));
        foreach (var temp in new[] { "body", "proxy", "fastcgi", "uwsgi", "scgi" }) Directory.CreateDirectory(Path.Combine(folder, temp));
        // The rest of a main configuration, with everything inside the test's folder.
        File.WriteAllText(Path.Combine(folder, "nginx.conf"), $$"""
            user root;
            worker_processes 1;
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log;
            events {}
            http {
                access_log {{folder}}/access.log;
                client_body_temp_path {{folder}}/body;
                proxy_temp_path {{folder}}/proxy;
                fastcgi_temp_path {{folder}}/fastcgi;
                uwsgi_temp_path {{folder}}/uwsgi;
                scgi_temp_path {{folder}}/scgi;
                include {{folder}}/site.conf;
            }
            """);
        var start = new ProcessStartInfo("nginx") { RedirectStandardError = true, RedirectStandardOutput = true };
        // With the daemon off nginx stays in the foreground, so the process held here is the
        // server itself. Otherwise the started process would exit at once and Dispose would find
        // nothing to kill.
        foreach (var arg in new[] { "-p", folder, "-c", Path.Combine(folder, "nginx.conf"), "-g", "daemon off;" }) start.ArgumentList.Add(arg);
        nginx = Process.Start(start) ?? throw new InvalidOperationException("Cannot start nginx");
        return port;
    }

    /// <summary>
    /// Retries while nginx is still starting, since a refused connection throws
    /// HttpRequestException. An error status such as 403 does not throw and is returned at once.
    /// After 10 s the filter no longer matches and the exception reaches the test.
    /// </summary>
    private static HttpResponseMessage Get(HttpClient http, string url)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            try { return http.GetAsync(url).GetAwaiter().GetResult(); }
            catch (HttpRequestException) when (DateTime.UtcNow < deadline) { Thread.Yield(); }
        }
    }

    [Fact]
    public void TheReadmesNginxConfigurationServesTheMediaAndTheAppPlaysFromIt()
    {
        // Ties the documentation to the tested file: editing one without the other fails here,
        // apart from whitespace at the ends.
        Assert.Contains(Shipped("duermevela.conf").Trim(), Shipped("README.md"));
        int port = StartNginx(PublishMedia());
        // The final slash matters, as the relative paths below are appended directly.
        string baseUrl = $"http://127.0.0.1:{port}/";

        using (var http = new HttpClient())
        {
            using var audio = Get(http, baseUrl + "audio/luna.mp3");
            Assert.Equal(HttpStatusCode.OK, audio.StatusCode);
            Assert.Equal("audio/mpeg", audio.Content.Headers.ContentType?.MediaType);
            using var picture = Get(http, baseUrl + "backgrounds/remote-night.jpg");
            Assert.Equal("image/jpeg", picture.Content.Headers.ContentType?.MediaType);
            using var hidden = Get(http, baseUrl + ".secret");
            Assert.Equal(HttpStatusCode.Forbidden, hidden.StatusCode);
            using var listing = Get(http, baseUrl + "audio/");
            Assert.NotEqual(HttpStatusCode.OK, listing.StatusCode);
        }

        _ = DesktopSession.PulseServer;
        // Declared before the app, so it is already recording when the chapter starts and is
        // disposed after the app.
        using var recorder = SinkRecorder.Start();
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        // The chapter from nginx alone is listened for: the background forest is switched off.
        AppProcess.WithoutBackgroundSounds(data);
        using var app = AppProcess.Start(data, options: ["--content-url", baseUrl]);
        app.WaitForScreen(s => s.IsNear(ItemAddX, ItemAddY, Accent, 12), "the stories");
        app.Click(SecondChapterX, SecondChapterY);
        Assert.True(recorder.ReadUntil(rms => rms > Heard, 15), $"the chapter from nginx was not heard\n{app.Output}");
        var log = File.ReadAllText(Path.Combine(folder, "access.log"));
        Assert.Contains("\"GET /audio/luna.mp3 HTTP/1.1\" 200", log);
    }
}
