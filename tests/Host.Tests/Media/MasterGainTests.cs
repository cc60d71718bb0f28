/*
 * Checks that the master gain multiplies the volume of each playing voice, is held to 0 through 1
 * and turns NaN into silence. Two players run in one engine, so a gain that reached just one of
 * them would show.
 */
using Duermevela.Host.Headless;
using Duermevela.Host.Media;
using Duermevela.TestSupport;

public class MasterGainTests
{
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(0.8f, 0.25f, 0.2f)]
    [InlineData(0.8f, 0f, 0f)]
    [InlineData(0.8f, 3f, 0.8f)]      // clamped to 1
    [InlineData(0.8f, -1f, 0f)]       // clamped to 0
    [InlineData(0.8f, float.NaN, 0f)] // silent rather than undefined
    public void EveryVoiceIsMixedAtItsPlayersVolumeTimesTheMasterGain(float playerVolume, float gain, float expected)
    {
        using var host = new HeadlessHost();
        var players = Enumerable.Range(0, 2).Select(i => host.Engine.CreateObject("speaker" + i).AddComponent<AudioPlayer>(p =>
        {
            p.Clip = AudioClip.FromFile(Fixtures.PathOf("tone-440hz-mono-44k.mp3"));
            p.Volume = playerVolume;
        })).ToList();
        foreach (var p in players) p.Play();

        // Set after Play, so the gain must reach voices that have already started. The step comes
        // before the volumes are read.
        host.Engine.Audio.MasterGain = gain;
        host.Step();

        foreach (var p in players) Assert.Equal(expected, p.AudibleVoice!.Volume, 5);
    }

    [Fact]
    public void TheMasterGainStartsAtOne()
    {
        using var host = new HeadlessHost();
        Assert.Equal(1f, host.Engine.Audio.MasterGain);
    }
}
