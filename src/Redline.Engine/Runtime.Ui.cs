// The runtime's UI subsystem: its canvas, created on first use, and the UI's step of the main loop.
namespace Redline.Engine;

public sealed partial class Runtime
{
    private UiCanvas? _ui;

    /// <summary>The UI canvas of this runtime.</summary>
    public UiCanvas Ui => _ui ??= new UiCanvas(this);

    /// <summary>After the frame's input is read, before the physics steps: pointers, holds and keyboard focus.</summary>
    partial void UiFrame() => _ui?.Frame();
}
