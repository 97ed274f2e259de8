// A house ad on the screen: a full-screen card over everything that swallows input until it is closed.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Audio;
using Redline.Game.Menus.Look;

namespace Redline.Game.Ads.House;

/// <summary>
/// Sits on its own root object, which survives scene loads (an offer may come just before a scene change), above
/// the transition overlay. It is the canvas's modal element, so nothing behind it sees a pointer, key or button.
/// The close button wakes after the delay, counting down on its caption; then it, Escape or the gamepad's B
/// closes the card. The action button reports a click and closes the card too.
/// </summary>
public sealed class HouseAdCard : Component
{
    public const string ObjectName = "House Ad";
    public const string CloseButtonName = "HouseAd_Close";
    public const string ActionButtonName = "HouseAd_Action";
    /// <summary>Above the scene transition (1000).</summary>
    public const int SortOrder = 2000;

    /// <summary>
    /// Root, the close button and the hint are filled in by Build; root doubles as the modal
    /// element, so it is what every ClearModal call must be given.
    /// </summary>
    public UiElement? root;
    public UiButton? closeButton;
    public UiLabel? closeHint;
    /// <summary>
    /// Show overwrites this default with the service's delay, which the inventory file limits to 0
    /// to 30 seconds. At 0 the card can be closed at once.
    /// </summary>
    public float closeDelay = 2f;

    private Action? _onClick;
    private Action? _onClose;
    private float _shownFor;
    /// <summary>
    /// Set once by Remove and never reset; it stops the clock and makes later closes, clicks and
    /// removals do nothing.
    /// </summary>
    private bool _closed;

    /// <summary>Seconds the card has been on the screen.</summary>
    public float ShownFor => _shownFor;

    /// <summary>Whether the close button (and Escape and B) work yet.</summary>
    public bool CanClose => _shownFor >= closeDelay;

    /// <summary>Builds the card for a view and puts it in front of everything.</summary>
    public static HouseAdCard Show(Runtime runtime, HouseAdView view, float closeDelay, Action onClick, Action onClose)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(view);
        var card = runtime.Build(() => Build(runtime, view));
        // The delay and callbacks go on after the build, so RefreshClose must follow them: it puts
        // the real delay on the caption before the first frame, for example "CLOSE IN 5" for a
        // delay of 5 rather than the field's default of 2.
        card.closeDelay = closeDelay;
        card._onClick = onClick;
        card._onClose = onClose;
        card.RefreshClose();
        // Needs the finished root. From here ReadInput receives the input until ClearModal is
        // called with the same element.
        runtime.Ui.SetModal(card.root!, card.ReadInput);
        return card;
    }

    /// <summary>Takes the card away without reporting a close (the ad was destroyed under it).</summary>
    public void Remove()
    {
        if (_closed) return;
        // Marked before anything is torn down, so a second call returns above. The close callback
        // is left to the callers, because HouseAd.Destroy also comes through here and must not
        // report a closing.
        _closed = true;
        if (root is not null) Runtime.Ui.ClearModal(root);
        SceneObject.Destroy();
    }

    /// <summary>Closes the card if its close has woken; true when it closed.</summary>
    public bool TryClose()
    {
        if (_closed || !CanClose) return false;
        UI_SoundVFX.Instance?.PlayCancelItemButtonAudio();
        // The card is gone before the callback runs, so a handler that loads or shows another ad
        // does not find this one still holding the modal place.
        Remove();
        _onClose?.Invoke();
        return true;
    }

    /// <summary>
    /// Does not ask CanClose, so the action works from the first frame, even while the close button
    /// is still counting down.
    /// </summary>
    private void Act()
    {
        if (_closed) return;
        UI_SoundVFX.Instance?.PlayMenuButtonAudio();
        // The click must be reported before the close: HouseAd accepts a click only while showing,
        // and its Closed handler ends that state. If a click handler destroys the ad, the Remove
        // below finds the card already closed and HouseAd ignores the closing that follows.
        _onClick?.Invoke();
        Remove();
        _onClose?.Invoke();
    }

    /// <summary>
    /// Goes through TryClose like the close button, so both keys are ignored until the delay has
    /// passed.
    /// </summary>
    private void ReadInput(InputState input)
    {
        if (input.WasPressed(Key.Escape) || input.WasPressed(GamepadButton.East)) TryClose();
    }

    protected override void OnFrame()
    {
        if (_closed) return;
        _shownFor += Time.FrameDeltaTime;
        RefreshClose();
    }

    /// <summary>
    /// Also covers a card whose object is destroyed by some other route than Remove, which would
    /// otherwise leave the modal element set.
    /// </summary>
    protected override void OnDestroyed()
    {
        if (root is not null) Runtime.Ui.ClearModal(root);
    }

    /// <summary>
    /// Runs once from Show and then on each frame until the card closes, keeping button, caption
    /// and hint in step with CanClose.
    /// </summary>
    private void RefreshClose()
    {
        if (closeButton is null) return;
        var open = CanClose;
        closeButton.Interactable = open;
        // Rounds up, so a waiting card never reads 0. With a delay of 2, the caption says 2 at 0.4
        // seconds (1.6 left), 1 at 1.5 seconds (0.5 left), and CLOSE at 2.
        closeButton.Text = open ? "CLOSE" : $"CLOSE IN {MathF.Ceiling(closeDelay - _shownFor):0}";
        if (closeHint is not null) closeHint.Visible = open;
    }

    /// <summary>
    /// Only creates and wires the objects; the delay, callbacks and modal state are left to Show.
    /// </summary>
    private static HouseAdCard Build(Runtime runtime, HouseAdView view)
    {
        var o = runtime.CreateObject(ObjectName);
        o.SurviveSceneLoads();
        var backdrop = o.AddComponent<UiPanel>();
        backdrop.SortOrder = SortOrder;
        backdrop.RaycastTarget = true;
        backdrop.CornerRadius = 0f;
        backdrop.Color = UiColor.FromRgb(0x07080A).WithAlpha(238);
        backdrop.GradientTo = UiColor.FromRgb(0x1A1D22).WithAlpha(238);
        var card = o.AddComponent<HouseAdCard>();
        card.root = backdrop;

        var panel = runtime.CreateObject("Card", o).AddComponent<UiPanel>();
        panel.SetAnchored(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1560f, 860f));
        panel.CornerRadius = UiTheme.RadiusLarge;
        panel.Color = UiTheme.SurfaceRaised;
        panel.GradientTo = UiTheme.Asphalt;
        panel.BorderColor = UiTheme.Border;
        panel.BorderWidth = UiTheme.BorderWidth;
        // The glow below has square corners and reaches the panel's edge, so without clipping it
        // would stick out past the rounded ones.
        panel.ClipChildren = true;
        var p = panel.SceneObject;

        // The right half: a picture of what the card promotes over a warm glow.
        var glow = runtime.CreateObject("Glow", p).AddComponent<UiPanel>();
        glow.AnchorMin = new Vector2(0.52f, 0f);
        glow.AnchorMax = Vector2.One;
        glow.CornerRadius = 0f;
        // Starts fully transparent on the left, so the glow has no visible edge where it begins at
        // 52% of the panel's width.
        glow.Color = UiTheme.Accent.WithAlpha(0);
        glow.GradientTo = UiTheme.Accent.WithAlpha(70);
        glow.GradientHorizontal = true;
        if (view.Card.Kind is HouseAdKind.Bike or HouseAdKind.Online)
        {
            var bike = runtime.CreateObject("Picture", p).AddComponent<UiImage>();
            bike.Texture = BikeSilhouette.Texture;
            bike.Color = view.Card.Kind == HouseAdKind.Online ? UiTheme.ChatBlueName : UiColor.FromRgb(0xE8EBF0);
            bike.SetAnchored(new Vector2(1f, 0.5f), new Vector2(-60f, 40f), new Vector2(700f, 390f), new Vector2(1f, 0.5f));
            // An online card gets a second, smaller silhouette in another colour, offset from the
            // first, so two riders are seen. 520 by 290 keeps nearly the same proportions as 700
            // by 390.
            if (view.Card.Kind == HouseAdKind.Online)
            {
                var second = runtime.CreateObject("Picture Rival", p).AddComponent<UiImage>();
                second.Texture = BikeSilhouette.Texture;
                second.Color = UiTheme.Accent;
                second.SetAnchored(new Vector2(1f, 0.5f), new Vector2(-200f, 150f), new Vector2(520f, 290f), new Vector2(1f, 0.5f));
            }
        }
        else RedlineLogo.Build(runtime, p, new Vector2(0.76f, 0.5f), new Vector2(0f, -20f), 0.7f);

        var slash = runtime.CreateObject("Accent", p).AddComponent<UiPanel>();
        slash.SetAnchored(Vector2.Zero, new Vector2(72f, 150f), new Vector2(10f, 64f), Vector2.Zero);
        slash.Color = UiTheme.Accent;
        slash.CornerRadius = 3f;

        var badge = runtime.CreateObject("Badge", p).AddComponent<UiPanel>();
        badge.SetAnchored(Vector2.Zero, new Vector2(72f, 56f), new Vector2(150f, 44f), Vector2.Zero);
        badge.Color = UiTheme.Warning;
        badge.CornerRadius = UiTheme.RadiusSmall;
        Text(runtime, badge.SceneObject, "Badge Text", "AD", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150f, 44f), UiTheme.FontCaption,
            UiTheme.Asphalt, bold: true, align: UiHorizontalAlignment.Center);
        Text(runtime, p, "From", "FROM THE REDLINE TEAM", Vector2.Zero, new Vector2(240f, 56f), new Vector2(600f, 44f), UiTheme.FontCaption, UiTheme.TextMuted, bold: true,
            pivot: Vector2.Zero);

        // The eyebrow and the action text come straight from the card's content; only the headline
        // and body have had their placeholders filled in, so a "{bike}" here would appear as
        // written.
        Text(runtime, p, "Eyebrow", view.Card.Eyebrow, Vector2.Zero, new Vector2(104f, 146f), new Vector2(800f, 40f), UiTheme.FontSmall, UiTheme.AccentHover, bold: true,
            pivot: Vector2.Zero);
        var headline = Text(runtime, p, "Headline", view.Headline, Vector2.Zero, new Vector2(104f, 184f), new Vector2(860f, 170f), UiTheme.FontTitle, bold: true,
            italic: true, pivot: Vector2.Zero);
        headline.Wrap = true;
        headline.VerticalAlignment = UiVerticalAlignment.Top;
        var body = Text(runtime, p, "Body", view.Body, Vector2.Zero, new Vector2(104f, 370f), new Vector2(760f, 200f), UiTheme.FontBody, UiTheme.TextMuted,
            pivot: Vector2.Zero);
        body.Wrap = true;
        body.VerticalAlignment = UiVerticalAlignment.Top;

        var y = 540f;
        // Empty for every kind but a bike, and a bike leaves out figures that are not above zero.
        // Three rows land at 540, 592 and 644.
        foreach (var (label, value) in view.Figures)
        {
            Text(runtime, p, "Figure " + label, label, Vector2.Zero, new Vector2(104f, y), new Vector2(300f, 44f), UiTheme.FontSmall, UiTheme.TextMuted, bold: true,
                pivot: Vector2.Zero);
            // The value's box is taller than its label's, so it starts 4 earlier to keep the two
            // centres almost level: 561 against 562 in the first row.
            Text(runtime, p, "Value " + label, value, Vector2.Zero, new Vector2(404f, y - 4f), new Vector2(400f, 50f), UiTheme.FontHeading * 0.8f, bold: true,
                italic: true, pivot: Vector2.Zero);
            y += 52f;
        }

        var action = runtime.CreateObject(ActionButtonName, p).AddComponent<UiButton>();
        MenuWidgets.Style(action, MenuButtonStyle.Primary);
        action.SetAnchored(new Vector2(0f, 1f), new Vector2(104f, -64f), new Vector2(620f, UiTheme.ButtonHeight), new Vector2(0f, 1f));
        action.Text = view.Card.Action.ToUpperInvariant();
        var actionLabel = action.EnsureLabel();
        actionLabel.FontSize = UiTheme.FontButton;
        actionLabel.Bold = true;
        actionLabel.Italic = true;
        // This label is made by the button and not by Text, so rich text has to be switched off
        // here as well.
        actionLabel.RichText = false;
        action.OnClick += card.Act;

        var close = runtime.CreateObject(CloseButtonName, p).AddComponent<UiButton>();
        MenuWidgets.Style(close, MenuButtonStyle.Back);
        close.SetAnchored(new Vector2(1f, 0f), new Vector2(-48f, 44f), new Vector2(260f, 72f), new Vector2(1f, 0f));
        var closeLabel = close.EnsureLabel();
        closeLabel.FontSize = UiTheme.FontSmall;
        closeLabel.Bold = true;
        closeLabel.RichText = false;
        // TryClose checks the delay itself, so an early press does nothing even if it reaches the
        // handler.
        close.OnClick += () => card.TryClose();
        card.closeButton = close;
        card.closeHint = Text(runtime, p, "Close Hint", "Esc  \u00B7  B", new Vector2(1f, 0f), new Vector2(-48f, 124f), new Vector2(260f, 34f), UiTheme.FontCaption,
            UiTheme.TextMuted, align: UiHorizontalAlignment.Center, pivot: new Vector2(1f, 0f));
        return card;
    }

    /// <summary>
    /// Turns rich text off for the card's labels, so markup characters in authored texts or bike
    /// names are drawn as plain characters.
    /// </summary>
    private static UiLabel Text(Runtime runtime, SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize,
        UiColor? color = null, bool bold = false, bool italic = false, UiHorizontalAlignment align = UiHorizontalAlignment.Left, Vector2? pivot = null)
    {
        var label = MenuWidgets.Label(runtime, parent, name, text, anchor, position, size, fontSize, color, bold, italic, align, pivot);
        label.RichText = false;
        return label;
    }
}
