using System.Collections;
using Duermevela.Host;
using Duermevela.Host.Events;
using Duermevela.Host.Media;
using Duermevela.Host.Routines;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;
using Duermevela.Host.Web;

/// <summary>
/// The back of a player screen: the current chapter's authored picture, or the picture at its
/// background URL, faded in from transparent over half a second. Only the panel group's alpha is
/// driven here; its interactable and blocks-input settings stay as authored.
/// </summary>
public class ViewChapterBackground : Component
{
    /// <summary>How long every fade lasts, whatever the distance to cover.</summary>
    public const float FadeSeconds = 0.5f;

    public AuthoredEvent BackgroundEnabled = new();
    public AuthoredEvent BackgroundDisabled = new();
    public ImageControl backgroundArt = null!;
    public RawImageControl backgroundAnimated = null!;
    public VideoPlayer? videoPlayer;
    public RenderTarget? renderTexture;
    public MusicChapterData? currentChapterData;
    public SceneObject? videoLoadingIndicator;
    public PanelGroup canvasGroup = null!;

    // The texture this view downloaded and shows. Each setup downloads afresh, so the one it
    // replaces is released rather than left for the rest of the run.
    private Texture? downloadedTexture;

    protected override void OnCreated()
    {
        videoLoadingIndicator?.SetActive(false);
        if (!videoPlayer.IsNone()) videoPlayer!.PrepareCompleted += OnVidePrepareCompleted;
    }

    protected override void OnDestroyed()
    {
        if (videoPlayer is not null) videoPlayer.PrepareCompleted -= OnVidePrepareCompleted;
        ReleaseDownloadedTexture();
    }

    public void SetupChapter(MusicChapterData chapterData)
    {
        canvasGroup.Alpha = 0f;
        ClearRenderTexture();
        currentChapterData = chapterData;
        if (string.IsNullOrEmpty(chapterData.ChapterBackgroundUrl))
            SetUpBackgroundArt(chapterData.ChapterBackground);
        else
            SetUpAnimatedBackground(chapterData.ChapterBackgroundUrl);
    }

    public void SetUpBackgroundArt(Picture? background)
    {
        backgroundArt.SceneObject.SetActive(true);
        videoLoadingIndicator?.SetActive(false);
        backgroundAnimated.SceneObject.SetActive(false);
        backgroundArt.Picture = background;
        StopAllRoutines();
        BackgroundEnabled.Invoke();
        StartRoutine(Fade(1f, null));
    }

    public void SetUpAnimatedBackground(string url)
    {
        backgroundArt.SceneObject.SetActive(false);
        backgroundAnimated.SceneObject.SetActive(true);
        videoLoadingIndicator?.SetActive(true);
        StopAllRoutines();
        StartRoutine(DownloadImage(url));
    }

    public void FadeIn()
    {
        BackgroundEnabled.Invoke();
        StopAllRoutines();
        StartRoutine(Fade(1f, null));
    }

    public void FadeOut()
    {
        BackgroundDisabled.Invoke();
        StopAllRoutines();
        StartRoutine(Fade(0f, null));
    }

    // Runs alongside whatever routine is already going: the fade that finishes last wins.
    public void OnVidePrepareCompleted(VideoPlayer sender)
    {
        BackgroundEnabled.Invoke();
        StartRoutine(Fade(1f, () => videoLoadingIndicator?.SetActive(false)));
    }

    public IEnumerator DownloadImage(string MediaUrl)
    {
        var request = Engine.Web.GetTexture(MediaUrl);
        try
        {
            request.SendWebRequest();
            yield return Wait.For(request);
            // A body that is not a picture fails as well: there would be nothing to show.
            if (request.Result != WebRequestResult.Success || request.Texture is null)
            {
                Engine.Log.Info(request.Error.Length > 0 ? request.Error : "The background at " + MediaUrl + " is not a picture");
                // The wait ends here: the chapter's own picture shows instead, if it has one.
                videoLoadingIndicator?.SetActive(false);
                if (currentChapterData?.ChapterBackground is { } fallback) SetUpBackgroundArt(fallback);
                yield break;
            }
            var texture = request.Texture;
            FadeIn();
            ShowDownloadedTexture(texture);
            videoLoadingIndicator?.SetActive(false);
        }
        finally
        {
            request.Dispose();
        }
    }

    public IEnumerator Fade(float target, Action? fadeCompleted)
    {
        float starting = canvasGroup.Alpha;
        float elapsed = 0f;
        while (elapsed < FadeSeconds)
        {
            elapsed += Engine.Time.DeltaTime;
            canvasGroup.Alpha = starting + Math.Clamp(elapsed / FadeSeconds, 0f, 1f) * (target - starting);
            yield return null;
        }
        canvasGroup.Alpha = target;
        fadeCompleted?.Invoke();
    }

    private void ClearRenderTexture()
    {
        if (renderTexture.IsNone()) return;
        var graphics = Engine.Graphics;
        var remembered = graphics.ActiveRenderTarget;
        graphics.ActiveRenderTarget = renderTexture;
        graphics.Clear(clearDepth: true, clearColor: true, ColorF.Clear);
        graphics.ActiveRenderTarget = remembered;
    }

    private void ShowDownloadedTexture(Texture? texture)
    {
        var previous = downloadedTexture;
        downloadedTexture = texture;
        backgroundAnimated.Texture = texture;
        if (previous is not null && previous != texture) previous.Destroy();
    }

    private void ReleaseDownloadedTexture()
    {
        downloadedTexture?.Destroy();
        downloadedTexture = null;
    }
}
