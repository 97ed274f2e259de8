// Which OpenGL renderer the window's context runs on, to choose effects it can afford.
namespace Redline.Desktop.Rendering;

internal static class GraphicsDriver
{
    /// <summary>
    /// Words in the renderer strings of drivers that draw on the CPU. On those, multisampling multiplies the raster
    /// work of every triangle, while an edge filter over the finished picture costs one pass.
    /// </summary>
    private static readonly string[] SoftwareWords =
    {
        "llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "gdi generic", "basic render", "apple software",
    };

    /// <summary>True when the renderer string names a CPU rasteriser; an unknown (empty) string counts as a real GPU.</summary>
    public static bool IsSoftware(string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer)) return false;
        foreach (var word in SoftwareWords)
            if (renderer.Contains(word, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The current context's GL_RENDERER string, or null where the GL library cannot be asked.</summary>
    public static string? Renderer() => NativeGl.GetString(NativeGl.Renderer);
}
