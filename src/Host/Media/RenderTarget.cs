using Duermevela.Host.Ui;

namespace Duermevela.Host.Media;

/// <summary>
/// Pixels something renders into (a video player), shown by a raw image control through
/// <see cref="Texture"/>. It has a colour buffer and a depth buffer that a clear resets.
/// </summary>
public sealed class RenderTarget : IHostObject
{
    private readonly float[] depth;

    public RenderTarget(int width, int height, string name = "")
    {
        Texture = Texture.Solid(width, height, 0, 0, 0, 0);
        depth = new float[width * height];
        Array.Fill(depth, 1f);
        Name = name;
    }

    public string Name { get; }

    public int Width => Texture.Width;

    public int Height => Texture.Height;

    /// <summary>The colour buffer, as a texture a control can show.</summary>
    public Texture Texture { get; }

    public ReadOnlySpan<float> Depth => depth;

    public bool IsDestroyed { get; private set; }

    /// <summary>Sets every pixel to <paramref name="color"/> and/or every depth to <paramref name="depthValue"/>.</summary>
    public void Clear(bool clearDepth, bool clearColor, ColorF color, float depthValue = 1f)
    {
        if (clearColor)
        {
            byte r = ToByte(color.R), g = ToByte(color.G), b = ToByte(color.B), a = ToByte(color.A);
            var px = Texture.Rgba;
            for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
            Texture.MarkPixelsChanged();
        }
        if (clearDepth) Array.Fill(depth, depthValue);
    }

    public void Destroy()
    {
        IsDestroyed = true;
        Texture.Destroy();
    }

    private static byte ToByte(float v) => (byte)Math.Round(Math.Clamp(float.IsNaN(v) ? 0 : v, 0f, 1f) * 255f);
}
