// Layout: anchors, pivots and stretching against the reference canvas at two window sizes, and list stacking.
using System.Numerics;
using Redline.Engine;
using Xunit;

namespace Redline.Tests.Engine.UI;

/// <summary>
/// Builds small element trees, runs Ui.UpdateLayout and compares the resulting rectangles, draw
/// order, alpha and clipping with values worked out by hand. Elements come from the base class's
/// Add, which anchors them at the top-left, or straight from Runtime when a test needs other
/// anchors. Rect is checked in canvas units and ScreenRect in window pixels, the two being related
/// by Ui.Scale. Changes to the tree or its properties are followed by UpdateLayout before most
/// results are read, and rectangles are mostly compared through RectComparer to absorb float
/// rounding.
/// </summary>
public sealed class UiLayoutTests : UiTestBase
{
    /// <summary>
    /// The expected scale is the smaller of width / 1920 and height / 1080, and the canvas is the
    /// window divided by it. For 2560 by 1080 that is min(1.333, 1) = 1, so the canvas is 2560
    /// wide. For 1080 by 1080 it is min(0.5625, 1) = 0.5625, so the canvas is 1920 by 1920.
    /// </summary>
    [Theory]
    // window, scale, canvas width in units
    [InlineData(1920, 1080, 1f, 1920f)]
    [InlineData(1280, 720, 2f / 3f, 1920f)]
    [InlineData(3840, 2160, 2f, 1920f)]
    [InlineData(2560, 1080, 1f, 2560f)]     // ultra-wide: more canvas, same scale
    [InlineData(1080, 1080, 0.5625f, 1920f)] // square: fits the width, taller canvas
    public void Fit_scaling_keeps_the_whole_reference_canvas_visible(int w, int h, float scale, float canvasWidth)
    {
        Ui.SetScreenSize(w, h);
        Assert.Equal(scale, Ui.Scale, 4);
        Assert.Equal(canvasWidth, Ui.CanvasSize.X, 2);
        Assert.True(Ui.CanvasSize.X >= 1920f - 0.01f && Ui.CanvasSize.Y >= 1080f - 0.01f);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(1280, 720)]
    public void Anchored_elements_follow_their_edges_and_scale_to_the_window(int w, int h)
    {
        Ui.SetScreenSize(w, h);
        var s = Ui.Scale;
        var topRight = Runtime.CreateObject("TopRight").AddComponent<UiPanel>();
        // The offset pulls the panel 20 units in from the right edge and the expected rectangle
        // hangs left from there, so its left side is 20 + 200 = 220 units from the window's right.
        topRight.SetAnchored(new Vector2(1f, 0f), new Vector2(-20f, 20f), new Vector2(200f, 100f));
        var centre = Runtime.CreateObject("Centre").AddComponent<UiPanel>();
        centre.SetAnchored(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 200f));
        var bar = Runtime.CreateObject("BottomBar").AddComponent<UiPanel>();
        // Anchors at x 0 and 1 span the full width, so Size.X is added to that span instead of
        // being a width. The pivot at y 1 sets the bar's bottom on the canvas bottom, which puts
        // its top 120 units higher.
        bar.AnchorMin = new Vector2(0f, 1f);
        bar.AnchorMax = new Vector2(1f, 1f);
        bar.Pivot = new Vector2(0.5f, 1f);
        bar.Size = new Vector2(-40f, 120f); // 20 units in from both sides, 120 tall

        Ui.UpdateLayout();

        Assert.Equal(new UiRect(w - 220f * s, 20f * s, 200f * s, 100f * s), topRight.ScreenRect, RectComparer);
        Assert.Equal(new UiRect(w / 2f - 200f * s, h / 2f - 100f * s, 400f * s, 200f * s), centre.ScreenRect, RectComparer);
        Assert.Equal(new UiRect(20f * s, h - 120f * s, w - 40f * s, 120f * s), bar.ScreenRect, RectComparer);
    }

    [Fact]
    public void Children_lay_out_in_their_parent_and_stretch_with_margins()
    {
        var panel = Add<UiPanel>("Panel", 100f, 50f, 600f, 400f);
        var inner = panel.AddChild<UiPanel>("Inner");
        // The margins run left, top, right, bottom: x 100 + 10 = 110, y 50 + 20 = 70, width 600 -
        // 10 - 30 = 560, height 400 - 20 - 40 = 340.
        inner.Stretch(10f, 20f, 30f, 40f);
        // The group carries no UI element, so layout has to look past it: the button's parent
        // element is inner, and its corner is inner's, 670 - 100 = 570 and 410 - 50 = 360.
        var group = Runtime.CreateObject("Group", inner.SceneObject); // a plain object in between
        var button = Runtime.CreateObject("Button", group).AddComponent<UiButton>();
        button.SetAnchored(new Vector2(1f, 1f), Vector2.Zero, new Vector2(100f, 50f));

        Ui.UpdateLayout();

        Assert.Equal(new UiRect(110f, 70f, 560f, 340f), inner.Rect, RectComparer);
        Assert.Equal(new UiRect(570f, 360f, 100f, 50f), button.Rect, RectComparer);
        Assert.Same(inner, button.ParentElement);
    }

    [Fact]
    public void Draw_order_is_hierarchy_order_with_sort_order_for_top_level_elements()
    {
        // Created first but given the higher sort order, so it must come last. The others follow
        // depth first, which puts Nested before its parent's sibling Second.
        var overlay = Add<UiPanel>("Overlay", 0f, 0f, 10f, 10f);
        overlay.SortOrder = 10;
        var screen = Add<UiPanel>("Screen", 0f, 0f, 10f, 10f);
        var first = screen.AddChild<UiPanel>("First");
        var second = screen.AddChild<UiPanel>("Second");
        var nested = first.AddChild<UiPanel>("Nested");

        Ui.UpdateLayout();

        Assert.Equal(new[] { "Screen", "First", "Nested", "Second", "Overlay" }, Ui.DrawList.Select(e => e.Name));
    }

    [Fact]
    public void Hidden_and_inactive_elements_and_their_children_are_not_laid_out()
    {
        var a = Add<UiPanel>("A", 0f, 0f, 10f, 10f);
        var aChild = a.AddChild<UiPanel>("AChild");
        var b = Add<UiPanel>("B", 0f, 0f, 10f, 10f);
        var bChild = b.AddChild<UiPanel>("BChild");
        // Two ways of hiding are covered: a keeps its scene object active and only turns Visible
        // off, while b is deactivated as a scene object. Each must take its child out of the
        // layout too.
        a.Visible = false;
        b.SceneObject.SetActive(false);

        Ui.UpdateLayout();

        Assert.Empty(Ui.DrawList);
        Assert.False(aChild.IsLaidOut);
        Assert.False(bChild.IsLaidOut);
    }

    [Fact]
    public void Alpha_multiplies_down_the_tree_and_a_disabled_group_dims_its_controls()
    {
        var group = Add<UiPanel>("Group", 0f, 0f, 100f, 100f);
        group.Alpha = 0.5f;
        group.Interactable = false;
        var button = group.AddChild<UiButton>("Button");
        button.Alpha = 0.5f;
        var label = button.AddChild<UiLabel>("Label");

        Ui.UpdateLayout();

        // 0.5 from the group times 0.5 from the button gives 0.25.
        Assert.Equal(0.25f, button.EffectiveAlpha, 4);
        Assert.True(button.Dimmed);
        Assert.True(label.Dimmed);
        // The group that was switched off is not dimmed itself; the button and the label inside it
        // are, and the button is unusable although its own Interactable was not touched.
        Assert.False(group.Dimmed);
        Assert.False(button.IsUsable);
    }

    [Fact]
    public void A_scroll_list_stacks_children_by_their_height_and_clips_them()
    {
        var list = Add<UiScrollList>("List", 0f, 0f, 300f, 200f);
        list.Padding = 10f;
        list.Spacing = 5f;
        // ToList runs the lazy Select once, so exactly four children exist before the layout.
        var items = Enumerable.Range(0, 4).Select(i =>
        {
            var item = list.AddChild<UiPanel>($"Item{i}");
            item.Size = new Vector2(0f, 80f);
            return item;
        }).ToList();

        Ui.UpdateLayout();

        // The width is 300 less 10 of padding on both sides, although Size.X is 0. The second item
        // starts at 10 + 80 + 5 = 95.
        Assert.Equal(new UiRect(10f, 10f, 280f, 80f), items[0].Rect, RectComparer);
        Assert.Equal(new UiRect(10f, 95f, 280f, 80f), items[1].Rect, RectComparer);
        // 10 + 320 + 15 + 10 = 355 units of content in a list 200 high, so scrolling to the end
        // gives an offset of 155.
        Assert.Equal(10f + 4 * 80f + 3 * 5f + 10f, list.ContentHeight, 3);
        Assert.Equal(list.ScreenRect, items[3].ClipRect);

        list.ScrollToEnd();
        Ui.UpdateLayout();
        Assert.Equal(list.ContentHeight - 200f, list.ScrollOffset, 3);
        // Unscrolled, the last item sits at 10 + 3 * 85 = 265; less the offset of 155 that is 110,
        // which leaves just the bottom padding beneath it.
        Assert.Equal(200f - 10f - 80f, items[3].Rect.Y, 3);
    }

    [Fact]
    public void Wrapped_labels_in_a_list_take_the_height_of_their_text()
    {
        var list = Add<UiScrollList>("List", 0f, 0f, 200f, 500f);
        list.Padding = 0f;
        var label = list.AddChild<UiLabel>("Long");
        label.Wrap = true;
        label.FitHeight = true;
        label.FontSize = 20f;
        label.Text = string.Join(' ', Enumerable.Repeat("word", 30));

        Ui.UpdateLayout();

        // Guards the height check below: the text must really have wrapped, or a one-line label
        // would pass as well.
        Assert.True(label.TextBlock.Lines.Count > 3);
        Assert.Equal(label.TextBlock.Height, label.Rect.Height, 3);
        Assert.All(label.TextBlock.Pieces, p => Assert.True(p.X + p.Width <= 200f + 0.01f));
    }

    /// <summary>
    /// The picture is scaled by the smaller ratio and centred. For 200 by 100 in 400 by 400 the
    /// ratios are 2 and 4, so it becomes 400 by 200 with (400 - 200) / 2 = 100 above it.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 0f, 100f, 400f, 200f)]   // wide picture in a square: bars above and below
    [InlineData(100, 200, 100f, 0f, 200f, 400f)]  // tall picture: bars at the sides
    [InlineData(100, 100, 0f, 0f, 400f, 400f)]
    public void Images_keep_their_aspect_centred_in_their_rectangle(int tw, int th, float x, float y, float w, float h)
    {
        var image = Add<UiImage>("Avatar", 0f, 0f, 400f, 400f);
        image.Texture = new UiTexture(tw, th);
        Ui.UpdateLayout();
        Assert.Equal(new UiRect(x, y, w, h), image.ImageScreenRect, RectComparer);
        // ImageScreenRect is read again without another UpdateLayout, so it has to follow
        // PreserveAspect straight away.
        image.PreserveAspect = false;
        Assert.Equal(image.ScreenRect, image.ImageScreenRect);
    }

    private static readonly IEqualityComparer<UiRect> RectComparer = new ApproxRect();

    /// <summary>
    /// Treats rectangles as equal when each of the four values differs by less than 0.01, since
    /// scales such as 2/3 are not exact in floats.
    /// </summary>
    private sealed class ApproxRect : IEqualityComparer<UiRect>
    {
        public bool Equals(UiRect a, UiRect b) =>
            MathF.Abs(a.X - b.X) < 0.01f && MathF.Abs(a.Y - b.Y) < 0.01f && MathF.Abs(a.Width - b.Width) < 0.01f && MathF.Abs(a.Height - b.Height) < 0.01f;

        /// <summary>
        /// Rectangles that count as equal must share a hash code, and with a tolerance only a
        /// constant guarantees that.
        /// </summary>
        public int GetHashCode(UiRect r) => 0;
    }
}
