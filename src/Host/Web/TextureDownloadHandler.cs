/*
 * Decode turns the body into a size and RGBA data on the thread pool, then Publish makes the
 * texture from them on the main thread; until that has run, Texture stays null.
 */
using Duermevela.Host.Media;

namespace Duermevela.Host.Web;

/// <summary>Decodes the body (PNG or JPEG) into a <see cref="Media.Texture"/>.</summary>
public sealed class TextureDownloadHandler : DownloadHandler
{
    public Texture? Texture { get; private set; }

    internal override string Expected => "a picture";

    internal override long MaxBytes(WebLimits limits) => limits.MaxPictureBytes;

    internal override object Decode(byte[] body) => TextureDecoder.Decode(body);

    internal override void Publish(object payload)
    {
        var picture = (DecodedPicture)payload;
        Texture = new Texture(picture.Width, picture.Height, picture.Rgba);
    }
}
