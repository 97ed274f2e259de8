// The canvas's modal overlay: one element that takes every pointer, key and button while it shows.
namespace Redline.Engine;

/// <summary>
/// While a modal element shows, pointers reach only controls inside it, a text input outside it loses the
/// keyboard, and after the canvas's frame step the modal's reader sees this frame's input before the input is
/// muted (<see cref="InputState.Mute"/>) for everything else in the frame: game key bindings, back keys, the
/// menu camera's drag. Anything that moves a selection by keyboard or gamepad should stay inside
/// <see cref="Modal"/> too (<see cref="IsInsideModal"/>).
/// </summary>
public sealed partial class UiCanvas
{
    private UiElement? _modal;
    private Action<InputState>? _modalInput;

    /// <summary>The modal element while it is active and not destroyed, else null.</summary>
    public UiElement? Modal => _modal is { IsDestroyed: false, IsActiveAndEnabled: true } m ? m : null;

    /// <summary>
    /// Makes <paramref name="modal"/> the modal element (replacing any other). Presses held on controls outside
    /// it are cancelled now. <paramref name="readInput"/> runs once a frame, in the canvas's frame step, with the
    /// input as it was before muting.
    /// </summary>
    public void SetModal(UiElement modal, Action<InputState>? readInput = null)
    {
        ArgumentNullException.ThrowIfNull(modal);
        _modal = modal;
        _modalInput = readInput;
        foreach (var track in _tracks.Values)
        {
            if (track.Target is { } target && !Inside(target, modal))
            {
                target.PointerCancel(track.Id);
                track.Target = null;
            }
        }
        if (_focused is { } focused && !Inside(focused, modal)) ClearFocus();
    }

    /// <summary>Ends the modal state if <paramref name="modal"/> holds it (another modal set since is left alone).</summary>
    public void ClearModal(UiElement modal)
    {
        if (!ReferenceEquals(_modal, modal)) return;
        _modal = null;
        _modalInput = null;
    }

    /// <summary>True when no modal shows, or when the element is the modal or sits below it.</summary>
    public bool IsInsideModal(UiElement element) => Modal is not { } modal || Inside(element, modal);

    private static bool Inside(UiElement element, UiElement modal)
    {
        for (var o = element.SceneObject; o is not null; o = o.Parent)
            if (ReferenceEquals(o, modal.SceneObject)) return true;
        return false;
    }

    /// <summary>The end of the canvas's frame step: the modal reads the input, then the rest of the frame reads none.</summary>
    private void ModalFrame(InputState input)
    {
        if (Modal is null) return;
        _modalInput?.Invoke(input);
        input.Mute();
    }
}
