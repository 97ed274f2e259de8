// A row that steps a value back and forward with two buttons: one stop of the focus walk, stepped with left and right.
namespace Redline.Engine;

/// <summary>
/// The focus walk stops on the row instead of on its two buttons; left presses <see cref="Back"/> and right
/// <see cref="Next"/>, as a slider moves with them. Pointers still press the buttons themselves.
/// </summary>
public sealed class UiStepper : UiElement
{
    public UiButton? Back { get; set; }
    public UiButton? Next { get; set; }

    /// <summary>The row can take the focus while one of its buttons could take a press.</summary>
    public bool IsUsable => !IsDestroyed && IsLaidOut && InteractableInHierarchy && (Back is { IsUsable: true } || Next is { IsUsable: true });

    public bool HasNavigationFocus => ReferenceEquals(SceneObject.Runtime.Ui.NavigationFocus, this);

    /// <summary>Steps back (−1) or forward (+1); true when a button took the press.</summary>
    public bool Step(int direction) => (direction < 0 ? Back : Next)?.Click() ?? false;
}
