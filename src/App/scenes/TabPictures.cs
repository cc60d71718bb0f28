using System.Numerics;
using Duermevela.Host;
using Duermevela.Host.Media;
using Duermevela.Host.Ui;

/// <summary>
/// The pictures of the app's tab groups, drawn once per host: an idle tab (the bar's own colour),
/// a hovered one (a little lighter) and the selected one (a raised card with a warm bar under its
/// caption). Also the settings gear. Rounded shapes from distance functions, anti-aliased.
/// </summary>
public sealed class TabPictures
{
    private const string AssetName = "TabPictures";
    private const int Width = 170, Height = 120;

    public static TabPictures Of(Engine engine) => Of(engine, null);

    /// <summary>The same, keeping <paramref name="drawn"/> (drawn ahead on any thread) when this host has none yet.</summary>
    public static TabPictures Of(Engine engine, TabPictures? drawn)
    {
        if (engine.Assets.Load<TabPictures>(AssetName) is { } pictures) return pictures;
        pictures = drawn ?? new TabPictures();
        engine.Assets.Add(AssetName, pictures);
        return pictures;
    }

    public Picture Idle { get; } = Tab("tab-idle", ScreenParts.Night, null);
    public Picture Hover { get; } = Tab("tab-hover", NightUi.CardRaised, null);
    public Picture Active { get; } = Tab("tab-active", NightUi.Track, ScreenParts.Accent);

    /// <summary>A gear: eight rounded teeth around a ring. White on transparent, tinted by its control.</summary>
    public Picture Gear { get; } = Gear96();

    private static Picture Tab(string name, ColorF fill, ColorF? underline)
    {
        var rgba = new byte[Width * Height * 4];
        var half = new Vector2(Width / 2f - 2, Height / 2f - 2);
        var centre = new Vector2(Width / 2f, Height / 2f);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float body = Math.Clamp(0.5f - RoundedBox(p, centre, half, 26), 0, 1);
                var colour = fill;
                if (underline is { } bar)
                {
                    float line = Math.Clamp(0.5f - RoundedBox(p, new Vector2(centre.X, Height - 16), new Vector2(34, 4), 4), 0, 1);
                    colour = Mix(fill, bar, line);
                }
                Put(rgba, (y * Width + x) * 4, colour, body);
            }
        return new Picture(new Texture(Width, Height, rgba), name: name);
    }

    private static Picture Gear96()
    {
        const int size = 96;
        var rgba = new byte[size * size * 4];
        var centre = new Vector2(48, 48);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var d = new Vector2(x + 0.5f, y + 0.5f) - centre;
                float r = d.Length();
                float tooth = Math.Clamp(MathF.Cos(8 * MathF.Atan2(d.Y, d.X)) * 2.2f + 0.4f, 0, 1);
                float outer = r - (29 + 10 * tooth);
                float hole = 13 - r;
                float alpha = Math.Clamp(0.5f - Math.Max(outer, hole), 0, 1);
                Put(rgba, (y * size + x) * 4, ColorF.FromBytes(255, 255, 255), alpha);
            }
        return new Picture(new Texture(size, size, rgba), name: "icon-gear");
    }

    private static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0f) - radius;
    }

    private static ColorF Mix(ColorF a, ColorF b, float t) =>
        new(float.Lerp(a.R, b.R, t), float.Lerp(a.G, b.G, t), float.Lerp(a.B, b.B, t), float.Lerp(a.A, b.A, t));

    private static void Put(byte[] rgba, int i, ColorF colour, float alpha)
    {
        rgba[i] = (byte)MathF.Round(colour.R * 255);
        rgba[i + 1] = (byte)MathF.Round(colour.G * 255);
        rgba[i + 2] = (byte)MathF.Round(colour.B * 255);
        rgba[i + 3] = (byte)MathF.Round(alpha * colour.A * 255);
    }
}
