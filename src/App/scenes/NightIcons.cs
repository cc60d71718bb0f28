using System.Numerics;
using Duermevela.Host;
using Duermevela.Host.Media;

/// <summary>
/// The transport and action icons of the player scenes, drawn once per host from distance
/// functions: white shapes on transparent, anti-aliased, tinted by the control that shows them.
/// </summary>
public sealed class NightIcons
{
    private const int Size = 96;
    private const string AssetName = "NightIcons";

    /// <summary>The icons of this host, drawn on first use and kept with its resources.</summary>
    public static NightIcons Of(Engine engine) => Of(engine, null);

    /// <summary>The same, keeping <paramref name="drawn"/> (drawn ahead on any thread) when this host has none yet.</summary>
    public static NightIcons Of(Engine engine, NightIcons? drawn)
    {
        if (engine.Assets.Load<NightIcons>(AssetName) is { } icons) return icons;
        icons = drawn ?? new NightIcons();
        engine.Assets.Add(AssetName, icons);
        return icons;
    }

    public Picture Play { get; } = Draw("play", p => Triangle(p, new(34, 24), new(34, 72), new(74, 48)));
    public Picture Pause { get; } = Draw("pause", p => Math.Min(Box(p, new(36, 48), new(8, 24), 4), Box(p, new(60, 48), new(8, 24), 4)));
    public Picture Next { get; } = Draw("next", p => Math.Min(Triangle(p, new(26, 26), new(26, 70), new(62, 48)), Box(p, new(68, 48), new(5, 22), 3)));
    public Picture Prev { get; } = Draw("prev", p => Math.Min(Triangle(p, new(70, 26), new(70, 70), new(34, 48)), Box(p, new(28, 48), new(5, 22), 3)));
    public Picture Add { get; } = Draw("add", p => Math.Min(Box(p, new(48, 48), new(26, 5), 5), Box(p, new(48, 48), new(5, 26), 5)));
    public Picture Close { get; } = Draw("close", p => Math.Min(Segment(p, new(30, 30), new(66, 66)) - 5, Segment(p, new(66, 30), new(30, 66)) - 5));
    public Picture Loop { get; } = Draw("loop", LoopShape);
    public Picture Moon { get; } = Draw("moon", p => Math.Max(Circle(p, new(48, 48), 30), -Circle(p, new(62, 38), 26)));
    public Picture Dot { get; } = Draw("dot", p => Circle(p, new(48, 48), 40));
    /// <summary>The loop switch while on: a disc with the loop cut out of it.</summary>
    public Picture LoopOn { get; } = Draw("loop-on", p => Math.Max(Circle(p, new(48, 48), 44), -LoopShape(p)));
    public Picture Up { get; } = Draw("up", p => Triangle(p, new(22, 64), new(74, 64), new(48, 28)) - 3);
    public Picture Down { get; } = Draw("down", p => Triangle(p, new(22, 32), new(74, 32), new(48, 68)) - 3);
    public Picture Clock { get; } = Draw("clock", p => Math.Min(MathF.Abs(Circle(p, new(48, 48), 32)) - 5,
        Math.Min(Segment(p, new(48, 48), new(48, 26)) - 4.5f, Segment(p, new(48, 48), new(64, 56)) - 4.5f)));
    /// <summary>A thin ring drawn large, for a countdown's radial fill.</summary>
    public Picture Ring { get; } = Draw("ring", p => MathF.Abs(Circle(p, new(256, 256), 236)) - 14, 512);

    // A ring open at the top right, with an arrow head at its open end.
    private static float LoopShape(Vector2 p)
    {
        var centre = new Vector2(48, 48);
        float ring = MathF.Abs(Circle(p, centre, 26)) - 5;
        var d = p - centre;
        // Cut out the wedge between 20 and 80 degrees (y down in pixel space, so "up" is negative y).
        float angle = MathF.Atan2(-d.Y, d.X) * 180f / MathF.PI;
        if (angle > 15 && angle < 75) ring = Math.Max(ring, 4);
        float head = Triangle(p, new(58, 10), new(82, 26), new(60, 36));
        return Math.Min(ring, head);
    }

    private static Picture Draw(string name, Func<Vector2, float> distance, int size = Size)
    {
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = distance(new Vector2(x + 0.5f, y + 0.5f));
                float alpha = Math.Clamp(0.5f - d, 0f, 1f);
                int i = (y * size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)MathF.Round(alpha * 255f);
            }
        return new Picture(new Texture(size, size, rgba), name: "icon-" + name);
    }

    private static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    private static float Box(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0f) - radius;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length();
    }

    // Signed distance to a triangle (negative inside), for either winding.
    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d = Math.Min(Segment(p, a, b), Math.Min(Segment(p, b, c), Segment(p, c, a)));
        float s1 = Cross(b - a, p - a), s2 = Cross(c - b, p - b), s3 = Cross(a - c, p - c);
        bool inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -d : d;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
