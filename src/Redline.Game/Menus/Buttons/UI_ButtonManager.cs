// A selectable menu button: a press look on click, or a selected look that code switches on and off.
using Redline.Engine;

namespace Redline.Game.Menus.Buttons;

/// <summary>
/// Used by lists and choices (bikes, versions, engine modes, quality levels, tracks). A <see cref="ButtonType.Press"/>
/// button plays "Pressed" when clicked; a <see cref="ButtonType.Selected"/> one plays nothing on click, and only
/// <see cref="SetToSelected"/> and <see cref="UnSelect"/> change its look (the animator's "Selected" flag).
/// </summary>
public sealed class UI_ButtonManager : Component
{
    public ButtonType buttonType;
    public bool isSelected;
    /// <summary>The label <see cref="SetButtonLabel"/> writes to; none means the button has no text.</summary>
    public UiLabel? buttonLabel;
    public Animator? animator;

    private UiButton? _button;
    private bool _listening;
    private bool _selectionSet;

    /// <summary>The button control on the same object.</summary>
    public UiButton? Button => _button ??= GetComponent<UiButton>();

    /// <summary>
    /// When first active: listen to clicks and start unselected. A selection set before the button was first
    /// shown (a list marked while its screen opens) is kept rather than wiped.
    /// </summary>
    protected override void OnCreated()
    {
        animator ??= GetComponent<Animator>();
        AddOnClickAcction(OnClick);
        if (!_selectionSet) isSelected = false;
    }

    /// <summary>Adds a click listener to the button control on the same object.</summary>
    public void AddOnClickAcction(Action action)
    {
        if (Button is not { } button)
        {
            Log.Warning($"menu button on '{Name}' has no UI button for its click listener");
            return;
        }
        if (action == (Action)OnClick)
        {
            if (_listening) return;
            _listening = true;
        }
        button.OnClick += action;
    }

    public void OnClick()
    {
        if (buttonType == ButtonType.Press) animator?.Play(ButtonAnimations.PressedState);
    }

    public void SetToSelected() => SetSelected(true);

    public void UnSelect() => SetSelected(false);

    /// <summary>Shows the text when the button has a label; otherwise nothing.</summary>
    public void SetButtonLabel(string label)
    {
        if (buttonLabel is not null) buttonLabel.Text = label ?? "";
    }

    private void SetSelected(bool selected)
    {
        isSelected = selected;
        _selectionSet = true;
        animator ??= GetComponent<Animator>();
        animator?.SetBool(ButtonAnimations.SelectedFlag, selected);
    }
}
