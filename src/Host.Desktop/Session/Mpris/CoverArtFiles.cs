using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Duermevela.Host.Media;
using SkiaSharp;

namespace Duermevela.Host.Desktop.Session.Mpris;

/// <summary>
/// Cover pictures as PNG files that a desktop widget can read (MPRIS wants a file URL). Each
/// picture is written once, named by a hash of its pixels, into a folder only this user reads;
/// the name is remembered per texture, so a track shown again costs nothing.
/// </summary>
internal sealed class CoverArtFiles(string folder)
{
    private readonly ConditionalWeakTable<Picture, string> urls = new();

    /// <summary>$XDG_RUNTIME_DIR/NAME-covers, or a folder of this user's own in the temp folder.</summary>
    public static string DefaultFolder(string name)
    {
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && Path.IsPathRooted(runtime) && Directory.Exists(runtime))
            return Path.Combine(runtime, name + "-covers");
        return Path.Combine(Path.GetTempPath(), $"{name}-covers-{Environment.UserName}");
    }

    public string Folder => folder;

    /// <summary>The file URL of the picture's PNG, written now if needed; "" (and a line in <paramref name="errors"/>) when it cannot be written.</summary>
    public string UrlFor(Picture picture, ConcurrentQueue<string> errors)
    {
        if (urls.TryGetValue(picture, out var known)) return known;
        string url;
        try
        {
            url = new Uri(Write(picture)).AbsoluteUri;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            errors.Enqueue($"No cover for the desktop media controls: {ex.Message}");
            url = "";
        }
        urls.AddOrUpdate(picture, url);
        return url;
    }

    private string Write(Picture picture)
    {
        var texture = picture.Texture;
        var region = picture.Region;
        int x0 = (int)region.X, y0 = (int)region.Y, width = (int)region.Width, height = (int)region.Height;
        if (width <= 0 || height <= 0 || x0 < 0 || y0 < 0 || x0 + width > texture.Width || y0 + height > texture.Height)
            throw new InvalidOperationException("the picture's region lies outside its texture");
        var rgba = new byte[width * height * 4];
        for (int row = 0; row < height; row++)
            Buffer.BlockCopy(texture.Rgba, ((y0 + row) * texture.Width + x0) * 4, rgba, row * width * 4, width * 4);

        string name = $"cover-{Convert.ToHexStringLower(SHA256.HashData(rgba).AsSpan(0, 12))}-{width}x{height}.png";
        string path = Path.Combine(folder, name);
        if (File.Exists(path)) return path;

        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var image = SKImage.FromPixelCopy(info, rgba) ?? throw new InvalidOperationException("the picture cannot be encoded");
        using var png = image.Encode(SKEncodedImageFormat.Png, 100) ?? throw new InvalidOperationException("the picture cannot be encoded");
        // Written beside the target and renamed, so a widget never reads half a file.
        string temp = path + $".{Environment.ProcessId}.tmp~";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            png.SaveTo(stream);
        File.Move(temp, path, overwrite: true);
        return path;
    }
}
