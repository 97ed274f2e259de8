// Draws the runtime's UI canvas over the 3D view: panels, labels, buttons, sliders, inputs, images, lists, chat.
using System.Numerics;
using Raylib_cs;
using Redline.Engine;

namespace Redline.Desktop.UI;

/// <summary>One a window: its fonts and textures live on that window's GPU context and go with it.</summary>
public sealed class UiRenderer : IDisposable
{
    /// <summary>
    /// Multiplies the alpha of dimmed labels, images and input text; sliders swap to the disabled
    /// text colour instead.
    /// </summary>
    private const float DimmedAlpha = 0.45f;

    private readonly UiFonts _fonts;
    private readonly UiFontMeasurer _measurer;
    private readonly UiTextDrawer _text;
    private readonly UiTextureCache _textures;
    /// <summary>
    /// The clip rectangle last handed to raylib, or null while no scissor mode is open. Change it
    /// through SetScissor, which compares against it to decide whether to end or begin a mode.
    /// </summary>
    private UiRect? _scissor;
    private bool _disposed;

    /// <summary>Loads fonts and UI resources; the window must exist. Text is measured with these fonts until disposed.</summary>
    public UiRenderer()
    {
        _fonts = UiFonts.Load();
        _measurer = new UiFontMeasurer(_fonts);
        _text = new UiTextDrawer(_fonts, _measurer);
        _textures = new UiTextureCache();
        // The current measurer is static and shared by every renderer, so the one built last
        // supplies the widths for layout.
        UiTextMetrics.Current = _measurer;
    }

    /// <summary>Draws the canvas of the runtime, after the 3D pass, inside BeginDrawing/EndDrawing.</summary>
    public void Draw(Runtime runtime)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var ui = runtime.Ui;
        // The screen size goes in before layout, and the scale is read after both, so rectangles
        // and scale belong to the same frame.
        ui.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        ui.UpdateLayout();
        var scale = ui.Scale;
        _scissor = null;
        try
        {
            var list = ui.DrawList;
            // List order is paint order: a later element covers an earlier one.
            for (var i = 0; i < list.Count; i++)
            {
                var e = list[i];
                if (e.EffectiveAlpha <= 0f || e.IsDestroyed) continue;
                if (e.ClipRect is { } clip && !clip.Overlaps(e.ScreenRect)) continue;
                SetScissor(e.ClipRect);
                // One element that throws is logged and the rest still draw. If it had narrowed
                // the scissor, the next SetScissor call closes that mode, because _scissor still
                // records it.
                try { DrawElement(e, scale); }
                catch (Exception ex) { Log.Error($"UI '{e.Name}' could not be drawn: {ex.Message}"); }
            }
            SetScissor(null);
            // The ring lies outside its control, so the element's scissor would cut it off; it is
            // drawn with none open, after the loop, and trims itself to the clip.
            if (ui.ShowsNavigationFocus && ui.NavigationFocus is { DrawIndex: >= 0, IsDestroyed: false } focus) DrawFocusRing(focus, scale);
        }
        finally
        {
            // Closes a scissor left open by an exception, which would otherwise clip whatever is
            // drawn next; after a normal pass it does nothing.
            SetScissor(null);
            _textures.EndFrame();
        }
    }

    /// <summary>The keyboard and gamepad focus: a bright ring just outside the control, over everything.</summary>
    private static void DrawFocusRing(UiElement e, float scale)
    {
        var gap = 7f * scale;
        var r = e.ScreenRect;
        if (e.ClipRect is { } clip) r = r.Intersect(clip);
        if (r.IsEmpty) return;
        var ring = new UiRect(r.X - gap, r.Y - gap, r.Width + 2f * gap, r.Height + 2f * gap);
        // Growing the radius by the gap keeps the ring's corners concentric with the control's. At
        // scale 1, a 200×40 button with radius 10 gets a 214×54 ring with radius 17, below the cap
        // of 27.
        var radius = (e is UiButton b ? b.CornerRadius * scale : UiTheme.RadiusSmall * scale) + gap;
        radius = MathF.Min(radius, MathF.Min(ring.Width, ring.Height) / 2f);
        var width = MathF.Max(2f, 5f * scale);
        // The alpha runs from 55 to 255 as the element's goes from 0 to 1, so the ring around a
        // faint control can still be seen; 0.5 gives 155.
        UiShapes.Outline(ring, radius, width, UiColor.White.WithAlpha((byte)(200 * e.EffectiveAlpha + 55)));
        // A negative inset grows the rectangle. Outline paints inward from its edge, so at scale 1
        // this 2 pixel accent line sits 3 pixels outside the white band.
        UiShapes.Outline(ring.Inset(-width), radius + width, MathF.Max(1f, 2f * scale), UiTheme.Accent.WithAlpha(180));
    }

    /// <summary>
    /// Call this while the window is still open, since it frees GPU resources. A second call does
    /// nothing, and Draw throws afterwards.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _textures.Dispose();
        _fonts.Dispose();
        // Layout falls back to the estimate that needs no fonts, unless another renderer measures by now.
        if (ReferenceEquals(UiTextMetrics.Current, _measurer)) UiTextMetrics.Reset();
    }

    private void DrawElement(UiElement e, float scale)
    {
        // The first matching type wins, so a derived type must stand above its base. An element of
        // no listed type draws nothing itself.
        switch (e)
        {
            case UiButton b: DrawButton(b, scale); break;
            case UiSlider s: DrawSlider(s, scale); break;
            case UiTextInput t: DrawTextInput(t, scale); break;
            case UiScrollList l: DrawScrollList(l, scale); break;
            case UiPanel p: DrawPanel(p, scale); break;
            case UiLabel l: DrawLabel(l, scale); break;
            case UiImage i: DrawImage(i, scale); break;
        }
    }

    private static UiColor Faded(UiElement e, UiColor c) => c.MultiplyAlpha(e.EffectiveAlpha);

    private static void DrawPanel(UiPanel p, float scale)
    {
        var r = p.ScreenRect;
        var radius = p.CornerRadius * scale;
        if (p.GradientTo is { } to) UiShapes.FillGradient(r, radius, Faded(p, p.Color), Faded(p, to), p.GradientHorizontal);
        else UiShapes.Fill(r, radius, Faded(p, p.Color));
        // A border that is wanted never gets thinner than one pixel: width 1 at scale 0.5 still
        // draws 1, not 0.5.
        if (p.BorderWidth > 0f) UiShapes.Outline(r, radius, MathF.Max(1f, p.BorderWidth * scale), Faded(p, p.BorderColor));
    }

    private static void DrawButton(UiButton b, float scale)
    {
        var r = b.ScreenRect;
        var radius = b.CornerRadius * scale;
        var fill = b.CurrentColor;
        // Pressed buttons sink a little, so a press reads even on small touch controls.
        if (b.IsPressed) r = r.Inset(MathF.Min(r.Width, r.Height) * 0.02f);
        UiShapes.Fill(r, radius, Faded(b, fill));
        // The pressed outline replaces the normal border. Otherwise a selected button gets at
        // least 3 units of border, even if its own width is 0.
        if (b.IsPressed) UiShapes.Outline(r, radius, MathF.Max(2f, 3f * scale), Faded(b, UiTheme.Accent));
        else if (b.BorderWidth > 0f || b.Selected)
            UiShapes.Outline(r, radius, MathF.Max(1f, (b.Selected ? MathF.Max(3f, b.BorderWidth) : b.BorderWidth) * scale), Faded(b, b.CurrentBorderColor));
    }

    private static void DrawSlider(UiSlider s, float scale)
    {
        var r = s.ScreenRect;
        if (r.IsEmpty) return;
        var vertical = s.Direction is UiSliderDirection.BottomToTop or UiSliderDirection.TopToBottom;
        var shortSide = vertical ? r.Width : r.Height;
        // The track takes a share of the short side, from 5% to all of it, and at least 2 pixels:
        // 40 pixels at 0.25 gives 10.
        var thickness = MathF.Max(2f, shortSide * Math.Clamp(s.TrackThickness, 0.05f, 1f));
        var track = vertical
            ? new UiRect(r.Center.X - thickness * 0.5f, r.Y, thickness, r.Height)
            : new UiRect(r.X, r.Center.Y - thickness * 0.5f, r.Width, thickness);
        var radius = MathF.Min(s.CornerRadius * scale, thickness * 0.5f);
        var t = Math.Clamp(s.NormalizedValue, 0f, 1f);
        // Only an interactable slider is shown dimmed; one that is not interactable keeps its own
        // fill and knob colours.
        var dim = s.Dimmed && s.Interactable;
        UiShapes.Fill(track, radius, Faded(s, s.TrackColor));

        // The fill grows from the end where the value is lowest. For a track from 100 to 300 and t
        // = 0.25, left to right fills 100 to 150 and right to left fills 250 to 300.
        var fill = s.Direction switch
        {
            UiSliderDirection.LeftToRight => track with { Width = track.Width * t },
            UiSliderDirection.RightToLeft => new UiRect(track.Right - track.Width * t, track.Y, track.Width * t, track.Height),
            UiSliderDirection.BottomToTop => new UiRect(track.X, track.Bottom - track.Height * t, track.Width, track.Height * t),
            _ => track with { Height = track.Height * t },
        };
        var fillColor = dim ? UiTheme.TextDisabled : s.FillColor;
        if (!fill.IsEmpty) UiShapes.Fill(fill, radius, Faded(s, fillColor));

        if (!s.ShowKnob) return;
        // The knob is centred on the moving end of the fill, so at 0 and 1 half of it reaches past
        // the end of the track.
        var knob = s.Direction switch
        {
            UiSliderDirection.LeftToRight => new Vector2(fill.Right, r.Center.Y),
            UiSliderDirection.RightToLeft => new Vector2(fill.Left, r.Center.Y),
            UiSliderDirection.BottomToTop => new Vector2(r.Center.X, fill.Top),
            _ => new Vector2(r.Center.X, fill.Bottom),
        };
        var knobRadius = shortSide * 0.42f;
        // The darker disc underneath shows as a rim: a short side of 40 gives radius 16.8 under
        // 14.4, leaving 2.4 pixels.
        UiShapes.Circle(knob, knobRadius, Faded(s, UiColor.Black.WithAlpha(90)));
        UiShapes.Circle(knob, knobRadius * 0.86f, Faded(s, dim ? UiTheme.TextDisabled : s.KnobColor));
        if (s.IsDragging) UiShapes.Circle(knob, knobRadius * 0.4f, Faded(s, s.FillColor));
    }

    private void DrawTextInput(UiTextInput t, float scale)
    {
        var r = t.ScreenRect;
        var radius = t.CornerRadius * scale;
        UiShapes.Fill(r, radius, Faded(t, t.Color));
        var focused = t.IsFocused;
        UiShapes.Outline(r, radius, MathF.Max(1f, (focused ? 3f : UiTheme.BorderWidth) * scale), Faded(t, focused ? t.FocusBorderColor : t.BorderColor));

        var padding = t.Padding * scale;
        var inner = new UiRect(r.X + padding, r.Y, MathF.Max(0f, r.Width - 2f * padding), r.Height);
        var size = t.FontSize * scale;
        var top = r.Y + (r.Height - size) * 0.5f;
        var previous = _scissor;
        // Text is cut to the padded area but stays within any outer clip. The 2 extra pixels on
        // each side keep a caret at the very edge visible.
        SetScissor(previous is { } clip ? clip.Intersect(inner.Inset(-2f)) : inner.Inset(-2f));

        var dim = t.Dimmed ? DimmedAlpha : 1f;
        if (focused && t.HasSelection)
        {
            var (from, to) = t.SelectionX;
            // Selection, caret and scroll positions are unscaled, so the scroll is subtracted
            // before scaling: inner.X 20, from 50, scroll 30 and scale 2 give 60. The highlight is
            // painted before the text, which stays on top.
            var x0 = inner.X + (from - t.TextScroll) * scale;
            UiShapes.Fill(new UiRect(x0, top - size * 0.05f, (to - from) * scale, size * 1.1f), 0f, Faded(t, t.FocusBorderColor.WithAlpha(90)));
        }
        if (t.Text.Length == 0)
        {
            if (t.Placeholder.Length > 0) _text.Draw(t.Placeholder, new Vector2(inner.X, top), size, UiFontStyle.Italic, Faded(t, t.PlaceholderColor).MultiplyAlpha(dim));
        }
        else
        {
            _text.Draw(t.Text, new Vector2(inner.X - t.TextScroll * scale, top), size, UiFontStyle.Regular, Faded(t, t.TextColor).MultiplyAlpha(dim));
        }
        if (t.CaretVisible)
        {
            var x = inner.X + (t.CaretX - t.TextScroll) * scale;
            UiShapes.Fill(new UiRect(x, top - size * 0.05f, MathF.Max(1.5f, 2.5f * scale), size * 1.1f), 0f, Faded(t, t.FocusBorderColor));
        }
        SetScissor(previous);
    }

    private static void DrawScrollList(UiScrollList l, float scale)
    {
        var r = l.ScreenRect;
        UiShapes.Fill(r, l.CornerRadius * scale, Faded(l, l.Color));
        // Besides hiding a bar with nothing to scroll, this keeps both divisors below above zero.
        if (!l.ShowScrollbar || l.MaxScroll <= 0f || l.ContentHeight <= 0f) return;
        var width = MathF.Max(3f, 6f * scale);
        // The thumb's share of the height is the visible share of the content: 300 of 1200 gives a
        // quarter, but at least 24 units so it stays visible in long lists.
        var thumbHeight = MathF.Max(24f * scale, r.Height * (l.ViewportHeight / l.ContentHeight));
        // The thumb travels only the height it leaves free, so offset 0 puts it at the top and
        // MaxScroll flush with the bottom.
        var y = r.Y + (r.Height - thumbHeight) * (l.ScrollOffset / l.MaxScroll);
        UiShapes.Fill(new UiRect(r.Right - width - 2f * scale, y, width, thumbHeight), width * 0.5f, Faded(l, UiTheme.Scrollbar));
    }

    private void DrawLabel(UiLabel l, float scale)
    {
        var block = l.TextBlock;
        if (block.Pieces.Count == 0) return;
        var origin = l.ScreenRect.Position + l.TextOrigin * scale;
        var alpha = l.EffectiveAlpha * (l.Dimmed ? DimmedAlpha : 1f);
        var clip = l.ClipRect;
        foreach (var line in block.Lines)
        {
            // Lines scrolled out of a list are skipped whole.
            if (clip is { } c)
            {
                var lineTop = origin.Y + line.Top * scale;
                if (lineTop > c.Bottom || lineTop + line.Height * scale < c.Top) continue;
            }
            // Pieces of all lines share one list, and each line names its own run in it. Piece
            // positions are relative to the block's origin, not the line's.
            for (var i = line.FirstPiece; i < line.FirstPiece + line.PieceCount; i++)
            {
                var p = block.Pieces[i];
                _text.Draw(p.Chars.Span, origin + new Vector2(p.X, p.Y) * scale, p.Size * scale, p.Style, p.Color.MultiplyAlpha(alpha));
            }
        }
    }

    private void DrawImage(UiImage i, float scale)
    {
        // Without a texture the image is a plain rounded rectangle in its own colour, and dimming
        // is not applied.
        if (i.Texture is not { } texture)
        {
            UiShapes.Fill(i.ScreenRect, i.CornerRadius * scale, Faded(i, i.Color));
            return;
        }
        var gpu = _textures.Get(texture);
        var dst = i.ImageScreenRect;
        var tint = Faded(i, i.Color).MultiplyAlpha(i.Dimmed ? DimmedAlpha : 1f);
        Raylib.DrawTexturePro(gpu, new Rectangle(0f, 0f, texture.Width, texture.Height), UiShapes.ToRectangle(dst), Vector2.Zero, 0f, UiShapes.ToColor(tint));
    }

    private void SetScissor(UiRect? clip)
    {
        // Neighbouring elements with the same clip cost no raylib calls. Scissor modes do not nest
        // in raylib, so the open one is ended before another begins.
        if (clip == _scissor) return;
        if (_scissor is not null) Raylib.EndScissorMode();
        _scissor = clip;
        if (clip is { } c)
        {
            // Edges round outward so that partly covered pixels are kept: 10.4 to 20.2 becomes x
            // 10 and width 11.
            var x = (int)MathF.Floor(c.X);
            var y = (int)MathF.Floor(c.Y);
            var w = Math.Max(0, (int)MathF.Ceiling(c.Right) - x);
            var h = Math.Max(0, (int)MathF.Ceiling(c.Bottom) - y);
            Raylib.BeginScissorMode(x, y, w, h);
        }
    }
}
