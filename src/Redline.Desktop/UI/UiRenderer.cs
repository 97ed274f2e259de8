// Draws the runtime's UI canvas over the 3D view.
using Redline.Engine;

namespace Redline.Desktop.UI;

public static class UiRenderer
{
    /// <summary>Loads fonts and UI resources; call once after the window exists.</summary>
    public static void Load() { }

    /// <summary>Draws the canvas of the runtime, after the 3D pass, inside BeginDrawing/EndDrawing.</summary>
    public static void Draw(Runtime runtime) { }

    public static void Unload() { }
}
