/*
 * Runs ffprobe as a child process on a local file and turns its csv output into a checked picture
 * size, frame rate and sound flag. Probe starts the process and hands its output to Parse, which
 * reads rates through Rate and rejects values outside its limits. Failures found here surface as
 * InvalidDataException, with FirstLine shortening the decoder's error text.
 */
using System.Diagnostics;
using System.Globalization;

namespace Duermevela.Host.Media.Video;

/// <summary>What the decoder found in a video file: its picture size, frame rate and whether it has sound.</summary>
public sealed record VideoInfo(int Width, int Height, double FramesPerSecond, bool HasAudio)
{
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(20);

    /// <summary>Runs ffprobe on <paramref name="file"/>; throws InvalidDataException with a plain reason when it is no usable video.</summary>
    internal static VideoInfo Probe(VideoDecoderProgram program, string file)
    {
        var start = VideoDecoderProgram.Start(program.FfprobePath!);
        VideoDecoderProgram.AddInputArguments(start);
        foreach (var argument in new[] { "-show_entries", "stream=codec_type,width,height,avg_frame_rate,r_frame_rate", "-of", "csv=p=0", file })
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidDataException("The video decoder did not start");
        // Both pipes are drained while the process runs; left unread, a full pipe would block
        // ffprobe until the timeout.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(ProbeTimeout))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidDataException("The video decoder took too long to read the video");
        }
        if (process.ExitCode != 0)
            throw new InvalidDataException("Not a video the decoder can read: " + FirstLine(error.Result));
        return Parse(output.Result);
    }

    /// <summary>Reads ffprobe's csv lines ("video,W,H,rate,rate" and "audio,,,rate,rate").</summary>
    internal static VideoInfo Parse(string csv)
    {
        int width = 0, height = 0;
        double fps = 0;
        bool audio = false, video = false;
        foreach (var line in csv.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var fields = line.Split(',');
            if (fields[0] == "audio") audio = true;
            // Only the first video line sets size and rate, while an audio line counts wherever it
            // stands.
            if (fields[0] != "video" || video || fields.Length < 5) continue;
            video = true;
            // Text that is not plain digits leaves 0, which the size check below refuses.
            int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out width);
            int.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out height);
            fps = Rate(fields[4]);
            // The fourth field is the fallback: "0/0" in the fifth gives 0, so "25/1" in the
            // fourth makes it 25.
            if (fps <= 0) fps = Rate(fields[3]);
        }
        if (!video) throw new InvalidDataException("The file holds no video stream");
        if (width is <= 0 or > 8192 || height is <= 0 or > 8192) throw new InvalidDataException($"The video's size {width}x{height} is not usable");
        if (fps is <= 0 or > 120) throw new InvalidDataException("The video has no usable frame rate");
        return new VideoInfo(width, height, fps, audio);
    }

    /// <summary>
    /// Takes a fraction or a plain number: "30000/1001" gives about 29.97, "25" gives 25.
    /// Unreadable text or a denominator not above zero gives 0, meaning no rate.
    /// </summary>
    private static double Rate(string text)
    {
        var parts = text.Split('/');
        if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var num)) return 0;
        if (parts.Length == 1) return num;
        return double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var den) && den > 0 ? num / den : 0;
    }

    internal static string FirstLine(string text)
    {
        var line = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "";
        // Caps the reason at 200 characters, and blank text still yields a readable one.
        return line.Length > 200 ? line[..200] : line.Length == 0 ? "no reason given" : line;
    }
}
