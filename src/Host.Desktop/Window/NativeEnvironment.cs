using System.Runtime.InteropServices;

namespace Duermevela.Host.Desktop.Window;

/// <summary>
/// The C library's environment, which native libraries (the GL driver, libpulse) read. The
/// runtime keeps its own copy, so <see cref="Environment.SetEnvironmentVariable(string, string)"/>
/// does not reach them.
/// </summary>
internal static partial class NativeEnvironment
{
    /// <summary>Sets a variable nobody has set; true when this call set it.</summary>
    public static bool SetIfUnset(string name, string value)
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(name) is { Length: > 0 } || Get(name) is not null) return false;
        try { return setenv(name, value, overwrite: 0) == 0; }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    public static void Unset(string name)
    {
        if (OperatingSystem.IsLinux()) _ = unsetenv(name);
    }

    public static string? Get(string name)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var value = getenv(name);
        return value == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(value);
    }

    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);

    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr getenv(string name);
}
