using System.Diagnostics;

namespace Duermevela.Host.Media.Video;

/// <summary>
/// Where the video decoder is: the ffmpeg program (and ffprobe beside it), run as child processes
/// so that a video's bytes are parsed by a decoder that is fuzzed upstream and kept out of ours.
/// Each process reads only the local file it is given (file protocol and a few containers only).
/// </summary>
public sealed class VideoDecoderProgram
{
    /// <summary>The containers a background video may come in: WebM/Matroska and MP4/QuickTime.</summary>
    public const string Containers = "matroska,webm,mov,mp4,m4a,3gp,3g2,mj2";

    public VideoDecoderProgram(string? ffmpegPath = null)
    {
        FfmpegPath = ffmpegPath ?? FindOnPath("ffmpeg");
        if (FfmpegPath is not null)
        {
            var probe = Path.Combine(Path.GetDirectoryName(FfmpegPath) ?? "", "ffprobe");
            FfprobePath = File.Exists(probe) ? probe : FindOnPath("ffprobe");
        }
    }

    public string? FfmpegPath { get; }

    public string? FfprobePath { get; }

    public bool IsAvailable => FfmpegPath is not null && File.Exists(FfmpegPath) && FfprobePath is not null;

    /// <summary>Why videos cannot play here, for the one log line that says so.</summary>
    public const string MissingReason = "No video decoder: the ffmpeg and ffprobe programs were not found";

    /// <summary>The start of every command line: quiet, no terminal input, only the local file and the known containers.</summary>
    internal static void AddInputArguments(ProcessStartInfo start)
    {
        // ffmpeg would read keys from a terminal; ffprobe never does and has no such option.
        if (Path.GetFileName(start.FileName) != "ffprobe") start.ArgumentList.Add("-nostdin");
        foreach (var argument in new[] { "-hide_banner", "-loglevel", "error", "-protocol_whitelist", "file", "-format_whitelist", Containers })
            start.ArgumentList.Add(argument);
    }

    internal static ProcessStartInfo Start(string program) => new(program)
    {
        UseShellExecute = false,
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        RedirectStandardInput = false,
    };

    private static string? FindOnPath(string name)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
