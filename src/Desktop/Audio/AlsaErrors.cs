using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brunela.Desktop;

/// <summary>
/// The system's sound library prints its own errors to stderr (a dozen lines when a machine has
/// no sound card); this hands it a handler that drops them. The game still learns whether a
/// device opened, and says so in one line of its own.
/// </summary>
internal static unsafe class AlsaErrors
{
    private const string Library = "libasound.so.2";

    /// <summary>Silences the library's error printing. False where there is no such library (nothing to silence).</summary>
    public static bool Silence()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return snd_lib_error_set_handler(&Ignore) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    // The library's handler type is (file, line, function, err, fmt, ...); a handler that reads
    // none of the variable arguments can be declared without them. A static method never moves,
    // so the pointer stays valid for the life of the process.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int err, nint format)
    {
    }

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);
}
