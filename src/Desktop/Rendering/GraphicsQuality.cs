using System.Runtime.InteropServices;

namespace Brunela.Desktop;

/// <summary>The quality asked for: chosen from the machine, or set by the player.</summary>
public enum GraphicsQuality
{
    /// <summary>High on graphics hardware, low on a software rasteriser.</summary>
    Auto,
    /// <summary>No edge smoothing, and the 3D view drawn at a lower resolution while frames run over budget.</summary>
    Low,
    /// <summary>4× multisampled edges, the 3D view always at full resolution.</summary>
    High,
}

/// <summary>Reading the quality setting, and what the graphics driver says it is.</summary>
public static class QualityRules
{
    /// <summary>Key of the setting in the store: "auto", "low" or "high".</summary>
    public const string StoreKey = "graphics.quality";

    public static bool TryParse(string? text, out GraphicsQuality quality)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "auto": quality = GraphicsQuality.Auto; return true;
            case "low": quality = GraphicsQuality.Low; return true;
            case "high": quality = GraphicsQuality.High; return true;
            default: quality = GraphicsQuality.Auto; return false;
        }
    }

    public static string Name(GraphicsQuality quality) => quality switch
    {
        GraphicsQuality.Low => "low",
        GraphicsQuality.High => "high",
        _ => "auto",
    };

    /// <summary>Whether a GL renderer name is a rasteriser running on the CPU.</summary>
    public static bool IsSoftwareRenderer(string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer)) return false;
        string[] software = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "microsoft basic render", "gdi generic", "lavapipe"];
        foreach (var s in software)
            if (renderer.Contains(s, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>What auto quality becomes for this renderer.</summary>
    public static GraphicsQuality Resolve(GraphicsQuality asked, string? renderer) =>
        asked != GraphicsQuality.Auto ? asked : IsSoftwareRenderer(renderer) ? GraphicsQuality.Low : GraphicsQuality.High;
}

/// <summary>Calls into the OpenGL driver that raylib does not offer (need a current context: after the window opens).</summary>
internal static unsafe class GlInfo
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>The name of the current OpenGL renderer, or empty where it cannot be read.</summary>
    public static string Renderer()
    {
        if (Export("glGetString") is not { } fn) return "";
        byte* text = ((delegate* unmanaged<uint, byte*>)fn)(GlRenderer);
        return text != null ? Marshal.PtrToStringUTF8((nint)text) ?? "" : "";
    }

    /// <summary>The system's glFlush (hands the commands so far to the driver without waiting), or null where none is found.</summary>
    public static delegate* unmanaged<void> Flush() => Export("glFlush") is { } fn ? (delegate* unmanaged<void>)fn : null;

    private static nint? Export(string function)
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in libraries)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, function, out var fn)) return fn;
        return null;
    }
}
