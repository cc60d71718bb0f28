/*
 * Loads one MP3 from the web or the disk, plays it through an AudioPlayer and keeps a status word
 * that the demo's screens turn into a button text. OnCreated makes the player, OnStarted launches
 * the loading routine, and once that has left "loading" OnFrame derives the status from the
 * player. Toggle needs the player to exist, and does nothing until a clip is set.
 */
using System.Collections;
using Duermevela.Host.Media;
using Duermevela.Host.Scenes;

namespace Duermevela.HostDemo;

/// <summary>Plays the MP3 given on the command line (a file or an http(s) URL), with pause and resume.</summary>
internal sealed class DemoAudio : Component
{
    public string Source = "";
    public StateFile State = null!;
    public bool Loop;

    private AudioPlayer player = null!;

    public string Status { get; private set; } = "loading";

    public float Time => player.Time;

    protected override void OnCreated() => player = SceneObject.AddComponent<AudioPlayer>();

    protected override void OnStarted() => StartRoutine(LoadAndPlay());

    private IEnumerator LoadAndPlay()
    {
        AudioClip clip;
        // The scheme is checked too, because an absolute path such as C:\music\a.mp3 also parses
        // as an absolute URI, with the file scheme.
        if (Uri.TryCreate(Source, UriKind.Absolute, out var url) && (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps))
        {
            using var request = Engine.Web.GetAudioClip(Source);
            request.SendWebRequest();
            // The routine resumes after this once the request has ended, so frames keep running
            // during the download.
            yield return Duermevela.Host.Routines.Wait.For(request);
            if (request.AudioClip is not { } fetched)
            {
                Fail(request.Error);
                yield break;
            }
            clip = fetched;
        }
        else
        {
            try
            {
                clip = AudioClip.FromMpegBytes(File.ReadAllBytes(Source), Path.GetFileName(Source));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Fail(ex.Message);
                yield break;
            }
        }
        player.Clip = clip;
        player.Loop = Loop;
        player.Play();
        Status = "playing";
    }

    private void Fail(string why)
    {
        Status = "error";
        Engine.Log.Error($"Cannot play {Source}: {why}");
    }

    /// <summary>Pauses what plays, resumes what is paused, plays again what has ended.</summary>
    public void Toggle()
    {
        if (player.Clip is null) return;
        if (player.IsPlaying) player.Pause();
        else if (player.IsPaused) player.UnPause();
        else player.Play();
    }

    protected override void OnFrame()
    {
        // These two words are kept: the player is idle during loading and after a failure, and
        // would otherwise read as "stopped".
        if (Status is not ("loading" or "error")) Status = player.IsPlaying ? "playing" : player.IsPaused ? "paused" : "stopped";
        State.Set("audio", Status);
        State.Set("audioTime", Time);
    }

    /// <summary>What the play button says in each state.</summary>
    public static string LabelFor(string status) => status switch
    {
        "playing" => "Pausa",
        "paused" or "stopped" => "▶ Reproducir",
        "error" => "No se puede reproducir",
        _ => "Cargando…",
    };
}
