// The look every screen shares: dark asphalt greys, one racing red-orange accent, white text.
namespace Redline.Engine;

/// <summary>
/// Colours, corner radii and font sizes (reference pixels) that the controls take as their defaults, so a
/// screen built in code looks like the rest without styling each control.
/// </summary>
public static class UiTheme
{
    // Greys, darkest first.
    public static readonly UiColor Asphalt = UiColor.FromRgb(0x121418);
    public static readonly UiColor Surface = UiColor.FromRgba(0x1E2126EB);
    public static readonly UiColor SurfaceRaised = UiColor.FromRgb(0x2D3138);
    public static readonly UiColor SurfaceHover = UiColor.FromRgb(0x3A3F48);
    public static readonly UiColor SurfacePressed = UiColor.FromRgb(0x24272D);
    public static readonly UiColor Border = UiColor.FromRgb(0x4A505A);
    public static readonly UiColor Field = UiColor.FromRgb(0x0E1013);

    // The accent: racing red-orange, for the main action, selections, fills and focus.
    public static readonly UiColor Accent = UiColor.FromRgb(0xFF4A1C);
    public static readonly UiColor AccentHover = UiColor.FromRgb(0xFF6A40);
    public static readonly UiColor AccentPressed = UiColor.FromRgb(0xB8300E);
    public static readonly UiColor Selected = UiColor.FromRgb(0x4A2318);

    public static readonly UiColor Text = UiColor.White;
    public static readonly UiColor TextMuted = UiColor.FromRgb(0xA8AEB8);
    public static readonly UiColor Disabled = UiColor.FromRgb(0x25282D);
    public static readonly UiColor TextDisabled = UiColor.FromRgb(0x6B717B);

    public static readonly UiColor Good = UiColor.FromRgb(0x4AE524);
    public static readonly UiColor Warning = UiColor.FromRgb(0xFFC53D);
    public static readonly UiColor Bad = UiColor.FromRgb(0xFF3B3B);

    // Chat line looks.
    public static readonly UiColor ChatGreenName = UiColor.FromRgb(0x5BE36B);
    public static readonly UiColor ChatBlueName = UiColor.FromRgb(0x4FB3FF);
    public static readonly UiColor ChatNotice = UiColor.FromRgb(0xFFC53D);
    public static readonly UiColor ChatBackground = UiColor.FromRgba(0x0E1013B3);

    public static readonly UiColor SliderTrack = UiColor.FromRgb(0x3A3F48);
    public static readonly UiColor SliderKnob = UiColor.White;
    public static readonly UiColor Scrollbar = UiColor.FromRgba(0xFFFFFF40);

    public const float RadiusSmall = 8f;
    public const float Radius = 14f;
    public const float RadiusLarge = 24f;
    public const float BorderWidth = 2f;
    public const float Spacing = 12f;
    public const float Padding = 16f;

    public const float FontCaption = 22f;
    public const float FontSmall = 26f;
    public const float FontBody = 32f;
    public const float FontButton = 34f;
    public const float FontHeading = 44f;
    public const float FontTitle = 64f;
    public const float FontDisplay = 96f;

    public const float ButtonHeight = 88f;
    public const float InputHeight = 72f;
}
