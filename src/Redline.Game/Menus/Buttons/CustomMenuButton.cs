// An animated menu button whose action runs when its press animation ends, one click at a time across them all.
using Redline.Engine;

namespace Redline.Game.Menus.Buttons;

/// <summary>
/// <see cref="canClick"/> is one lock shared by every custom button of a run: a click takes it and plays "Pressed"; the
/// end of that animation (its "ButtonExecute" event) gives it back, plays "Normal" and raises
/// <see cref="onClickEvent"/>. So while one press animation runs, every other custom button ignores clicks.
/// The lock is reset whenever any custom button first becomes active, and given back by a button that is
/// hidden in the middle of its press, so a screen closing under a finger never leaves every button dead.
/// </summary>
public sealed class CustomMenuButton : Component
{
    /// <summary>The current run's lock (each runtime has its own).</summary>
    public static bool canClick
    {
        get => _canClick.Value;
        set => _canClick.Value = value;
    }

    private static readonly RuntimeLocal<bool> _canClick = new(() => true);

    /// <summary>This button's run's lock.</summary>
    private bool CanClick
    {
        get => _canClick[Runtime];
        set => _canClick[Runtime] = value;
    }

    public UiButton? thisButton;
    /// <summary>The button's real action.</summary>
    public Action? onClickEvent;
    public Animator? animator;

    private bool _holdsLock;

    /// <summary>Whether this button's press animation is running (it holds the lock).</summary>
    public bool IsPressing => _holdsLock;

    /// <summary>When first active (created on an active object): free the lock, find the button control and listen to its clicks.</summary>
    protected override void OnCreated()
    {
        CanClick = true;
        thisButton ??= GetComponent<UiButton>();
        animator ??= GetComponent<Animator>();
        if (animator is not null) animator.EventRaised += OnAnimationEvent;
        if (thisButton is null) Log.Warning($"custom menu button on '{Name}' has no UI button");
        else thisButton.OnClick += OnClick;
    }

    protected override void OnDisabled()
    {
        if (!_holdsLock) return;
        _holdsLock = false;
        CanClick = true;
        animator?.Play(ButtonAnimations.NormalState);
    }

    protected override void OnDestroyed()
    {
        if (animator is not null) animator.EventRaised -= OnAnimationEvent;
        if (thisButton is not null) thisButton.OnClick -= OnClick;
    }

    public void OnClick()
    {
        if (!CanClick) return;
        CanClick = false;
        _holdsLock = true;
        if (animator is null)
        {
            // Nothing would ever end the press: run the action now rather than lock every button for good.
            ButtonExecute();
            return;
        }
        animator.Play(ButtonAnimations.PressedState);
    }

    /// <summary>Called by the "Pressed" animation when it ends.</summary>
    public void ButtonExecute()
    {
        CanClick = true;
        _holdsLock = false;
        animator?.Play(ButtonAnimations.NormalState);
        if (onClickEvent is null) return;
        foreach (var d in onClickEvent.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Error($"custom menu button '{Name}' action failed: {e}"); }
        }
    }

    private void OnAnimationEvent(string name)
    {
        if (name == ButtonAnimations.ButtonExecuteEvent && _holdsLock) ButtonExecute();
    }
}
