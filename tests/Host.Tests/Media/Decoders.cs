using Duermevela.Host.Media;

/// <summary>Both MP3 decoders by name, for tests that run over each, and a whole-clip read.</summary>
internal static class Decoders
{
    public static MpegDecoding Named(string name) => name switch
    {
        "libmpg123" => MpegDecoding.Load("libmpg123.so.0") is { IsNative: true } native
            ? native
            : throw new InvalidOperationException("libmpg123 is not installed (test.sh installs libmpg123-0)"),
        "managed" => MpegDecoding.Managed,
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    public static TheoryData<string> Both => new() { "libmpg123", "managed" };

    /// <summary>Each case once with each decoder's name in front.</summary>
    public static TheoryData<string, T1, T2> WithEach<T1, T2>(params (T1, T2)[] cases)
    {
        var data = new TheoryData<string, T1, T2>();
        foreach (var decoder in new[] { "libmpg123", "managed" })
            foreach (var (a, b) in cases) data.Add(decoder, a, b);
        return data;
    }

    /// <summary>Every sample of the clip, decoded from its start in one read.</summary>
    public static float[] ReadAll(AudioClip clip, MpegDecoding decoding)
    {
        using var cursor = new AudioDecoderCursor(clip, decoding);
        var all = new float[clip.SampleFrames * clip.Channels];
        int read = cursor.Read(all);
        Assert.Equal(clip.SampleFrames, read);
        return all;
    }
}
