using System.Runtime.InteropServices;

namespace Duermevela.Host;

/// <summary>
/// Loads a system library by name for a binding that is made from its handle, for the bindings
/// that run on with something else where the library is missing or too old.
/// </summary>
internal static class NativeBinding
{
    /// <summary>
    /// The binding <paramref name="bind"/> makes from the loaded library; null, with the reason,
    /// when the library cannot be loaded or lacks a call the binding looks up.
    /// </summary>
    public static T? TryLoad<T>(string name, Func<nint, T> bind, out string reason) where T : class
    {
        reason = "";
        if (!NativeLibrary.TryLoad(name, typeof(T).Assembly, null, out var handle))
        {
            reason = $"'{name}' cannot be loaded";
            return null;
        }
        try
        {
            return bind(handle);
        }
        catch (EntryPointNotFoundException ex)
        {
            reason = $"'{name}' lacks what is needed ({ex.Message})";
            return null;
        }
    }
}
