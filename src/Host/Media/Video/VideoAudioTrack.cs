using System.Diagnostics;

namespace Duermevela.Host.Media.Video;

/// <summary>
/// Takes the first audio track of a video file out as MP3 bytes, made by the decoder process,
/// so that it plays through an ordinary audio player beside the pictures.
/// </summary>
internal static class VideoAudioTrack
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    public static byte[] Extract(VideoDecoderProgram program, string file)
    {
        var start = VideoDecoderProgram.Start(program.FfmpegPath!);
        VideoDecoderProgram.AddInputArguments(start);
        foreach (var argument in new[] { "-i", file, "-vn", "-sn", "-map", "0:a:0", "-c:a", "libmp3lame", "-q:a", "4", "-f", "mp3", "pipe:1" })
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidDataException("The video decoder did not start");
        var error = process.StandardError.ReadToEndAsync();
        using var output = new MemoryStream();
        var copy = process.StandardOutput.BaseStream.CopyToAsync(output);
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidDataException("The video decoder took too long to take out the sound");
        }
        copy.Wait(Timeout);
        if (process.ExitCode != 0 || output.Length == 0)
            throw new InvalidDataException("The video's sound cannot be read: " + VideoInfo.FirstLine(error.Result));
        return output.ToArray();
    }
}
