/*
 * Turns the host's float colours into raylib's byte colours, channel by channel.
 */
using Duermevela.Host.Ui;
using Raylib_cs;

namespace Duermevela.Host.Desktop.Rendering;

internal static class RaylibColors
{
    public static Color ToRaylib(this ColorF c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Clamped before the cast: 1.2 gives 306, held at 255 instead of wrapping.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
