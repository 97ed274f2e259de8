// The game's logo made of UI controls: the name in heavy italics over a rev-counter strip that ends in red.
using System.Numerics;
using Redline.Engine;

namespace Redline.Game.Menus.Look;

public static class RedlineLogo
{
    public const string Name = "REDLINE";
    public const int Ticks = 14;
    public const int RedTicks = 4;

    /// <summary>Reference size of the logo at scale 1.</summary>
    public static readonly Vector2 BaseSize = new(720f, 230f);

    /// <summary>
    /// Builds the logo under a parent element, its centre at <paramref name="position"/> from the anchor.
    /// Returns the logo's root element.
    /// </summary>
    public static UiElement Build(Runtime runtime, SceneObject parent, Vector2 anchor, Vector2 position, float scale = 1f, string objectName = "Logo")
    {
        var root = runtime.CreateObject(objectName, parent).AddComponent<UiElement>();
        root.SetAnchored(anchor, position, BaseSize * scale, new Vector2(0.5f, 0.5f));

        var word = runtime.CreateObject("Name", root.SceneObject).AddComponent<UiLabel>();
        word.SetAnchored(new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(BaseSize.X, 150f) * scale, new Vector2(0.5f, 0f));
        word.Text = $"<color=#{UiTheme.Accent.ToHex()}>RED</color>LINE";
        word.FontSize = 150f * scale;
        word.Bold = true;
        word.Italic = true;
        word.HorizontalAlignment = UiHorizontalAlignment.Center;

        // The rev counter: ticks rising left to right, the last ones in the red.
        var strip = runtime.CreateObject("Rev Strip", root.SceneObject).AddComponent<UiElement>();
        strip.SetAnchored(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(BaseSize.X * 0.86f, 62f) * scale, new Vector2(0.5f, 1f));
        var gap = 8f * scale;
        var width = (BaseSize.X * 0.86f * scale - gap * (Ticks - 1)) / Ticks;
        for (var i = 0; i < Ticks; i++)
        {
            var tick = runtime.CreateObject($"Tick {i}", strip.SceneObject).AddComponent<UiPanel>();
            var h = (14f + 48f * (i + 1) / Ticks) * scale;
            tick.SetAnchored(new Vector2(0f, 1f), new Vector2(i * (width + gap), 0f), new Vector2(width, h), new Vector2(0f, 1f));
            tick.CornerRadius = 3f * scale;
            var red = i >= Ticks - RedTicks;
            tick.Color = red ? UiTheme.Accent : UiTheme.Text.WithAlpha((byte)(90 + 120 * i / Ticks));
            if (red) tick.GradientTo = UiTheme.AccentPressed;
        }
        return root;
    }
}
