using Duermevela.Host.Media;
using Duermevela.TestSupport;

public static class TestClips
{
    /// <summary>A real clip from the committed tone fixture.</summary>
    public static AudioClip Make(string name) =>
        AudioClip.FromMpegBytes(File.ReadAllBytes(Fixtures.PathOf("tone-440hz-mono-44k.mp3")), name);
}
