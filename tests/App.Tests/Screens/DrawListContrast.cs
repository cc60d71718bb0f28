using Duermevela.Host.Media;
using Duermevela.Host.Ui;

namespace Duermevela.App.Tests.Shell;

/// <summary>One text or control icon and the contrast it has against what is drawn behind its middle.</summary>
internal readonly record struct ContrastFinding(string What, double Ratio, bool Large, ColorF Ink, ColorF Behind)
{
    /// <summary>Large text and control icons need 3:1; all other text 4.5:1.</summary>
    public double Needed => Large ? 3.0 : 4.5;

    public bool Passes => Ratio >= Needed;

    public override string ToString() =>
        $"{What}: {Ratio:F2}:1 (needs {Needed}:1), ink {Hex(Ink)} on {Hex(Behind)}";

    private static string Hex(ColorF c) => $"#{(int)(c.R * 255):x2}{(int)(c.G * 255):x2}{(int)(c.B * 255):x2}";
}

/// <summary>
/// Works out, from a frame's draw list, the colour behind the middle of every text and icon by
/// compositing every earlier command that covers that point (inside the clips that were active
/// for it), then the contrast ratio of the text's colour over it.
/// </summary>
internal static class DrawListContrast
{
    public static List<ContrastFinding> Check(DrawList list, float largeTextSize, Func<Picture, bool> isIcon)
    {
        var findings = new List<ContrastFinding>();
        var commands = list.Commands;
        var clips = new Stack<DrawRect>();
        for (int i = 0; i < commands.Count; i++)
        {
            switch (commands[i])
            {
                case PushClipCommand push: clips.Push(push.Rect); continue;
                case PopClipCommand: clips.Pop(); continue;
            }
            if (commands[i] is TextCommand text && text.Color.A > 0)
                Add(findings, list, i, text.Rect, text.Color, text.Size >= largeTextSize, clips, string.Join(" ", text.Lines));
            else if (commands[i] is PictureCommand icon && isIcon(icon.Picture) && icon.Tint.A > 0)
                Add(findings, list, i, icon.Rect, icon.Tint, true, clips, "icon " + icon.Picture.Name);
        }
        return findings;
    }

    private static void Add(List<ContrastFinding> findings, DrawList list, int index, DrawRect rect, ColorF ink,
        bool large, Stack<DrawRect> clips, string what)
    {
        float x = rect.X + rect.Width / 2, y = rect.Y + rect.Height / 2;
        if (clips.Any(c => !c.Contains(x, y))) return; // cut away: not seen
        var behind = Behind(list, index, x, y);
        var shown = Over(ink, behind);
        findings.Add(new ContrastFinding(what, Ratio(shown, behind), large, ink, behind));
    }

    /// <summary>The opaque colour at a point just before command <paramref name="index"/> draws.</summary>
    private static ColorF Behind(DrawList list, int index, float x, float y)
    {
        var colour = list.Background with { A = 1 };
        var clips = new Stack<DrawRect>();
        for (int i = 0; i < index; i++)
        {
            var command = list.Commands[i];
            switch (command)
            {
                case PushClipCommand push: clips.Push(push.Rect); continue;
                case PopClipCommand: clips.Pop(); continue;
            }
            if (clips.Any(c => !c.Contains(x, y))) continue;
            var paint = command switch
            {
                QuadCommand q when q.OutlineThickness == 0 && q.Rect.Contains(x, y) => q.Color,
                PictureCommand p when p.Rect.Contains(x, y) => Sample(p.Picture.Texture, p.Picture.Region, p.Rect, x, y) * p.Tint,
                TextureCommand t when t.Rect.Contains(x, y) =>
                    Sample(t.Texture, new PixelRegion(0, 0, t.Texture.Width, t.Texture.Height), t.Rect, x, y) * t.Tint,
                _ => (ColorF?)null,
            };
            if (paint is { } p2) colour = Over(p2, colour);
        }
        return colour;
    }

    private static ColorF Sample(Texture texture, PixelRegion region, DrawRect rect, float x, float y)
    {
        int px = (int)Math.Clamp(region.X + (x - rect.X) / rect.Width * region.Width, 0, texture.Width - 1);
        int py = (int)Math.Clamp(region.Y + (y - rect.Y) / rect.Height * region.Height, 0, texture.Height - 1);
        int at = (py * texture.Width + px) * 4;
        var rgba = texture.Rgba;
        return ColorF.FromBytes(rgba[at], rgba[at + 1], rgba[at + 2], rgba[at + 3]);
    }

    private static ColorF Over(ColorF top, ColorF under)
    {
        float a = top.A;
        return new ColorF(top.R * a + under.R * (1 - a), top.G * a + under.G * (1 - a), top.B * a + under.B * (1 - a), 1);
    }

    public static double Ratio(ColorF a, ColorF b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(ColorF c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
}
