using Duermevela.Host.Media;

public static class TestClips
{
    public static AudioClip Make(string name) => new(name);
}
