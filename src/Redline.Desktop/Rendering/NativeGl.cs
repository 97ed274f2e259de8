// The few OpenGL 1.1 entry points that rlgl does not pass through, looked up in the system's GL library.
using System.Runtime.InteropServices;

namespace Redline.Desktop.Rendering;

internal static unsafe class NativeGl
{
    public const uint Renderer = 0x1F01;            // GL_RENDERER
    public const uint Texture2D = 0x0DE1;           // GL_TEXTURE_2D
    public const int TextureCompareMode = 0x884C;   // GL_TEXTURE_COMPARE_MODE
    public const int TextureCompareFunc = 0x884D;   // GL_TEXTURE_COMPARE_FUNC
    public const int CompareRefToTexture = 0x884E;  // GL_COMPARE_REF_TO_TEXTURE
    public const int LessOrEqual = 0x0203;          // GL_LEQUAL

    private static bool _looked;
    private static delegate* unmanaged<uint, byte*> _getString;
    private static delegate* unmanaged<uint, uint, void> _bindTexture;
    private static delegate* unmanaged<uint, int, int, void> _texParameteri;

    /// <summary>The current context's string (GL_RENDERER ...), or null where the GL library cannot be asked.</summary>
    public static string? GetString(uint name)
    {
        Look();
        if (_getString == null) return null;
        var text = _getString(name);
        return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
    }

    /// <summary>Sets an integer parameter of a 2D texture; false where the entry points are missing.</summary>
    public static bool TextureParameter(uint texture, int name, int value)
    {
        Look();
        if (_bindTexture == null || _texParameteri == null) return false;
        _bindTexture(Texture2D, texture);
        _texParameteri(Texture2D, name, value);
        _bindTexture(Texture2D, 0);
        return true;
    }

    private static void Look()
    {
        if (_looked) return;
        _looked = true;
        foreach (var name in LibraryNames())
        {
            // Kept loaded for the life of the process: the window's context lives in it anyway.
            if (!NativeLibrary.TryLoad(name, out var library)) continue;
            if (!NativeLibrary.TryGetExport(library, "glGetString", out var getString)) continue;
            _getString = (delegate* unmanaged<uint, byte*>)getString;
            if (NativeLibrary.TryGetExport(library, "glBindTexture", out var bind)) _bindTexture = (delegate* unmanaged<uint, uint, void>)bind;
            if (NativeLibrary.TryGetExport(library, "glTexParameteri", out var parameter)) _texParameteri = (delegate* unmanaged<uint, int, int, void>)parameter;
            return;
        }
    }

    private static string[] LibraryNames() =>
        OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
        : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
        : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
}
