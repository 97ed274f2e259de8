// rlgl entry points that Raylib-cs 7.0.2 binds wrongly, declared here with their real signatures.
using System.Runtime.InteropServices;

namespace Redline.Desktop.Rendering;

internal static partial class NativeRlgl
{
    public const int ReadFramebuffer = 0x8CA8;  // GL_READ_FRAMEBUFFER
    public const int DrawFramebuffer = 0x8CA9;  // GL_DRAW_FRAMEBUFFER
    public const int Framebuffer = 0x8D40;      // GL_FRAMEBUFFER
    public const int ColourBufferBit = 0x4000;  // GL_COLOR_BUFFER_BIT

    /// <summary>Raylib-cs declares this without arguments; the native function takes nine.</summary>
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    [UnmanagedCallConv(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    public static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
