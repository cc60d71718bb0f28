using Duermevela.Host.Media;

namespace Duermevela.Host.Ui;

/// <summary>Shows a whole texture (a downloaded picture, a video frame); shows nothing until it has one.</summary>
public sealed class RawImageControl : Graphic
{
    private Texture? texture;

    public Texture? Texture { get => texture; set => Set(ref texture, value); }
}
