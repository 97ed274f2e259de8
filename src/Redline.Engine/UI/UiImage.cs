// Shows a code-made texture scaled into its rectangle (optionally keeping its aspect), or a solid colour.
namespace Redline.Engine;

public class UiImage : UiElement
{
    /// <summary>The picture; null draws a solid <see cref="Color"/>.</summary>
    public UiTexture? Texture { get; set; }
    /// <summary>The tint of the texture, or the fill without one.</summary>
    public UiColor Color { get; set; } = UiColor.White;
    /// <summary>Fits the texture inside the rectangle without stretching it, centred.</summary>
    public bool PreserveAspect { get; set; } = true;
    /// <summary>Rounds the corners of a solid fill (reference pixels).</summary>
    public float CornerRadius { get; set; }

    /// <summary>Where the picture goes in window pixels, after keeping its aspect.</summary>
    public UiRect ImageScreenRect
    {
        get
        {
            var r = ScreenRect;
            if (Texture is not { } t || !PreserveAspect || r.IsEmpty) return r;
            var aspect = t.Aspect;
            if (r.Width / r.Height > aspect)
            {
                var w = r.Height * aspect;
                return new UiRect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
            }
            var h = r.Width / aspect;
            return new UiRect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
        }
    }
}
