using Raylib_cs;

namespace Duermevela.Host.Desktop.Window;

/// <summary>The window's icon, drawn here rather than shipped: a warm crescent moon and two stars on night blue.</summary>
internal static class WindowIcon
{
    public static void Apply()
    {
        const int size = 64;
        var night = new Color(22, 30, 66, 255);
        var moon = new Color(255, 204, 120, 255);
        var image = Raylib.GenImageColor(size, size, new Color(0, 0, 0, 0));
        Raylib.ImageDrawCircle(ref image, size / 2, size / 2, size / 2 - 1, night);
        Raylib.ImageDrawCircle(ref image, 30, 33, 20, moon);
        Raylib.ImageDrawCircle(ref image, 39, 27, 18, night);
        Raylib.ImageDrawCircle(ref image, 46, 44, 2, moon);
        Raylib.ImageDrawCircle(ref image, 50, 18, 1, moon);
        // glfw copies the pixels, so the image can go at once.
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
