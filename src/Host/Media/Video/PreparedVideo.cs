namespace Duermevela.Host.Media.Video;

/// <summary>A downloaded video the decoder has read: its private temp file, what it holds, and its sound as MP3 bytes when asked for.</summary>
internal sealed class PreparedVideo
{
    private byte[]? soundBytes;

    private PreparedVideo(string file, VideoInfo info, byte[]? soundBytes)
    {
        File = file;
        Info = info;
        this.soundBytes = soundBytes;
    }

    public string File { get; }

    public VideoInfo Info { get; }

    /// <summary>The sound track as a clip, made on the main thread by <see cref="MakeSound"/>.</summary>
    public AudioClip? Sound { get; private set; }

    /// <summary>Writes the bytes to a temp file of its own and reads it with the decoder (thread pool).</summary>
    public static PreparedVideo Create(VideoDecoderProgram program, byte[] bytes, string extension, bool wantsSound)
    {
        // The extension is only kept if it is a plain one; the decoder goes by the content anyway.
        if (extension.Length is 0 or > 6 || !extension[1..].All(char.IsAsciiLetterOrDigit)) extension = ".video";
        var file = Path.Combine(Path.GetTempPath(), $"duermevela-video-{Guid.NewGuid():N}{extension.ToLowerInvariant()}");
        try
        {
            System.IO.File.WriteAllBytes(file, bytes);
            var info = VideoInfo.Probe(program, file);
            var sound = wantsSound && info.HasAudio ? VideoAudioTrack.Extract(program, file) : null;
            return new PreparedVideo(file, info, sound);
        }
        catch
        {
            TryDelete(file);
            throw;
        }
    }

    public void MakeSound()
    {
        if (soundBytes is null) return;
        if (AudioClip.TryFromMpegBytes(soundBytes, Path.GetFileNameWithoutExtension(File), out var clip, out _)) Sound = clip;
        soundBytes = null;
    }

    public void DeleteFile() => TryDelete(File);

    private static void TryDelete(string file)
    {
        try { System.IO.File.Delete(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
