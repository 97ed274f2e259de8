// Draws the runtime's particle emitters as soft camera-facing billboards.
using Raylib_cs;
using Redline.Engine;

namespace Redline.Desktop.Rendering;

public static class ParticleRenderer
{
    public static void Load() { }

    /// <summary>Called inside BeginMode3D, after the opaque meshes.</summary>
    public static void Draw(Runtime runtime, Camera3D camera) { }

    public static void Unload() { }
}
