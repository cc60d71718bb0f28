using System.Runtime.InteropServices;
using Duermevela.Host.Desktop.Window;

namespace Duermevela.Host.Desktop.Rendering;

/// <summary>
/// Mesa's software renderer (llvmpipe) starts one rasterizer thread per core. The window mostly
/// presents small changed regions, and there each extra thread costs more in waking and handing
/// over than it draws: measured on the chapter player, a frame costs 1.3 ms of CPU with one
/// thread, 1.5 ms with two and 2.7 ms with fifteen; a whole-window frame (a fade) 16 ms with one
/// and 19 ms with two, and it still fits in a frame at 60 Hz. The variable is read by llvmpipe
/// alone, when the GL context is made, so it is set before the window opens and a hardware
/// driver never sees a difference; a value the user set stays.
/// </summary>
internal static partial class SoftwareRenderer
{
    public const string ThreadsVariable = "LP_NUM_THREADS";
    public const int Threads = 1;

    public static void PreferFewThreads() =>
        NativeEnvironment.SetIfUnset(ThreadsVariable, Threads.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The GL renderer's name, as the driver gives it ("llvmpipe (LLVM …)" for Mesa's software renderer).</summary>
    public static string Name()
    {
        var text = glGetString(GlRenderer);
        return text == IntPtr.Zero ? "unknown" : Marshal.PtrToStringUTF8(text) ?? "unknown";
    }

    /// <summary>How many rasterizer threads llvmpipe was asked for, or null when nothing asked.</summary>
    public static string? RequestedThreads() => NativeEnvironment.Get(ThreadsVariable);

    private const uint GlRenderer = 0x1F01;

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glGetString(uint name);
}
