using Duermevela.Host.Media;

namespace Duermevela.Host.Ui;

/// <summary>Shows a whole texture (a downloaded picture, a video frame); shows nothing until it has one.</summary>
public sealed class RawImageControl : Graphic
{
    private Texture? texture;
    private bool coverAspect;

    public Texture? Texture { get => texture; set => Set(ref texture, value); }

    /// <summary>Cover the whole rectangle keeping the texture's width-to-height ratio, centred and cut to the rectangle.</summary>
    public bool CoverAspect { get => coverAspect; set => Set(ref coverAspect, value); }
}
