// The button widgets on real UI controls: the custom buttons' shared click lock, the pointer button, the selectable button.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Menus.Buttons;
using Redline.Game.Menus.Look;
using Xunit;

namespace Redline.Tests.Menus;

/// <summary>
/// Drives the menu's button widgets on a headless host: a test builds its controls, runs a frame,
/// taps or holds them by name, then advances time and reads the outcome. The custom buttons share
/// one static flag, CustomMenuButton.canClick, which a press takes and its end gives back, so the
/// constructor sets it before each test. xUnit creates a new instance per test, so each has its own
/// host, disposed afterwards. TwoCustomButtons, HoldArea and Selectable build the three kinds of
/// widget and run one frame before they return.
/// </summary>
public sealed class ButtonWidgetTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private Runtime Runtime => _host.Runtime;

    public ButtonWidgetTests()
    {
        Log.ToConsole = false;
        // The flag is static and outlives a test's host, so it is set here instead of being taken
        // as the previous test left it.
        CustomMenuButton.canClick = true;
    }

    public void Dispose() => _host.Dispose();

    private T Place<T>(T component, float x) where T : Component
    {
        // The component's object must already carry a UiElement, or this throws. With a width of
        // 300, buttons at x 0 and x 400 stand 100 units apart and do not overlap.
        component.GetComponent<UiElement>()!.SetAnchored(Vector2.Zero, new Vector2(x, 100f), new Vector2(300f, 90f));
        return component;
    }

    /// <summary>
    /// Each action appends its button's name to Ran, so the list shows which actions ran, how often
    /// and in what order.
    /// </summary>
    private (CustomMenuButton A, CustomMenuButton B, List<string> Ran) TwoCustomButtons()
    {
        var ran = new List<string>();
        var parent = Runtime.CreateObject("Screen");
        var (a, b) = Runtime.Build(() => (
            Place(MenuWidgets.CustomButton(Runtime, parent, "A", "A", () => ran.Add("A")), 0f),
            Place(MenuWidgets.CustomButton(Runtime, parent, "B", "B", () => ran.Add("B")), 400f)));
        _host.RunFrame();
        return (a, b, ran);
    }

    [Fact]
    public void ACustomButtonsActionRunsOnlyWhenItsPressAnimationEnds()
    {
        var (_, _, ran) = TwoCustomButtons();
        var t0 = Runtime.Time.Time;
        Assert.True(Runtime.Ui.Tap("A"));
        Assert.False(CustomMenuButton.canClick);
        Assert.True(_host.RunUntil(() => ran.Count > 0, 1f));
        // Time advances in frames, so the action is seen slightly off the animation's exact
        // length: 0.02 s early to 0.05 s late is accepted.
        Assert.InRange(Runtime.Time.Time - t0, ButtonAnimations.PressSeconds - 0.02f, ButtonAnimations.PressSeconds + 0.05f);
        Assert.True(CustomMenuButton.canClick);
    }

    [Fact]
    public void WhileOnePressRunsEveryOtherCustomButtonSwallowsItsClicks()
    {
        var (_, _, ran) = TwoCustomButtons();
        Runtime.Ui.Tap("A");
        _host.RunFrame();
        // Both taps come while A's press still runs. They must be dropped, not queued: a queued
        // tap would add a second entry to the list within the 0.6 s that follow.
        Runtime.Ui.Tap("B");
        Runtime.Ui.Tap("A");
        _host.RunSeconds(0.6f);
        Assert.Equal(new[] { "A" }, ran);

        // Once the lock is back, the other button works.
        Runtime.Ui.Tap("B");
        _host.RunSeconds(0.6f);
        Assert.Equal(new[] { "A", "B" }, ran);
    }

    [Fact]
    public void AButtonHiddenInTheMiddleOfItsPressGivesTheLockBackWithoutActing()
    {
        var (a, _, ran) = TwoCustomButtons();
        Runtime.Ui.Tap("A");
        _host.RunFrame();
        a.SceneObject.SetActive(false);
        // No frame runs between hiding the button and this check, so the lock has to be released
        // by the deactivation itself, not by a later update.
        Assert.True(CustomMenuButton.canClick);
        Runtime.Ui.Tap("B");
        _host.RunSeconds(0.6f);
        Assert.Equal(new[] { "B" }, ran);
    }

    [Fact]
    public void AButtonFirstShownLaterFreesTheLock()
    {
        // The lock starts out taken with no press running that could ever return it, so only the
        // arrival of the new buttons can free it.
        CustomMenuButton.canClick = false;
        TwoCustomButtons();
        Assert.True(CustomMenuButton.canClick);
    }

    private (PointerButton Pointer, Animator Animator) HoldArea(bool pressAnimation)
    {
        var pointer = Runtime.Build(() =>
        {
            var o = Runtime.CreateObject("Hold");
            o.AddComponent<UiHoldButton>().SetAnchored(Vector2.Zero, new Vector2(100f, 100f), new Vector2(300f, 300f));
            o.AddComponent<Animator>().Controller = ButtonAnimations.Hold;
            var p = o.AddComponent<PointerButton>();
            // Set while the object is still being built, so the choice is in place before the
            // first frame runs.
            p.PressAnimation = pressAnimation;
            return p;
        });
        _host.RunFrame();
        return (pointer, pointer.GetComponent<Animator>()!);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APointerButtonFollowsItsControlAndAnimatesOnlyWhenAskedTo(bool pressAnimation)
    {
        var (pointer, animator) = HoldArea(pressAnimation);
        Runtime.Ui.Hold("Hold", true);
        _host.RunFrame();
        Assert.True(pointer.IsPress);
        // IsPress must follow the control in both cases, while the animator's flag follows it only
        // when PressAnimation is set.
        Assert.Equal(pressAnimation, animator.GetBool(ButtonAnimations.IsPressedFlag));

        Runtime.Ui.Hold("Hold", false);
        _host.RunFrame();
        Assert.False(pointer.IsPress);
        Assert.False(animator.GetBool(ButtonAnimations.IsPressedFlag));
    }

    private UI_ButtonManager Selectable(ButtonType type, string name = "Choice", float x = 0f)
    {
        var parent = Runtime.CreateObject("List " + name);
        var button = Runtime.Build(() => Place(MenuWidgets.SelectableButton(Runtime, parent, name, "CHOICE", type), x));
        _host.RunFrame();
        return button;
    }

    [Theory]
    [InlineData(ButtonType.Press, "Pressed")]
    [InlineData(ButtonType.Selected, "Normal")]
    public void OnlyAPressTypeButtonPlaysThePressLookWhenClicked(ButtonType type, string stateAfterClick)
    {
        var button = Selectable(type);
        Runtime.Ui.Tap("Choice");
        _host.RunFrame();
        Assert.Equal(stateAfterClick, button.animator!.CurrentStateName);
        // A click alone selects neither kind of button; in these tests selection comes from
        // SetToSelected.
        Assert.False(button.isSelected);
    }

    [Fact]
    public void SelectingAndUnselectingMoveTheSelectedLook()
    {
        var button = Selectable(ButtonType.Selected);
        var ui = button.GetComponent<UiButton>()!;
        button.SetToSelected();
        _host.RunSeconds(0.3f);
        // The widget's isSelected and the control's Selected are two separate values and must
        // agree after each change.
        Assert.True(button.isSelected);
        Assert.True(ui.Selected);

        button.UnSelect();
        _host.RunSeconds(0.3f);
        Assert.False(button.isSelected);
        Assert.False(ui.Selected);
    }

    [Fact]
    public void ASelectionMadeBeforeTheButtonIsFirstShownIsKept()
    {
        var parent = Runtime.CreateObject("Hidden List");
        // The parent is inactive before the button is built, so SetToSelected runs on a button
        // that has not been shown yet. Its first activation must not reset the selection.
        parent.SetActive(false);
        var button = Runtime.Build(() => Place(MenuWidgets.SelectableButton(Runtime, parent, "Late", "LATE"), 0f));
        button.SetToSelected();
        parent.SetActive(true);
        _host.RunSeconds(0.3f);
        Assert.True(button.isSelected);
        Assert.True(button.GetComponent<UiButton>()!.Selected);
    }

    [Fact]
    public void SetButtonLabelWritesTheLabelWhenThereIsOne()
    {
        var button = Selectable(ButtonType.Selected);
        button.SetButtonLabel("TITAN 450");
        Assert.Equal("TITAN 450", button.GetComponent<UiButton>()!.Text);

        // Without a label the call must neither throw nor reach the control's text by another way,
        // so the earlier text stays.
        button.buttonLabel = null;
        button.SetButtonLabel("ignored");
        Assert.Equal("TITAN 450", button.GetComponent<UiButton>()!.Text);
    }
}
