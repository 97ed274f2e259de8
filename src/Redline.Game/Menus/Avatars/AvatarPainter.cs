// Paints an avatar picture: a round badge with a rim and the design's motif, anti-aliased, transparent outside.
using System.Numerics;
using Redline.Engine;
using static Redline.Game.Menus.Avatars.AvatarShapes;

namespace Redline.Game.Menus.Avatars;

/// <summary>
/// A picture is a stack of layers, each a shape (a signed distance in picture space, -1..1, y down) and a colour
/// that may vary across it. Layers are laid over each other bottom first; a pixel takes as much of a layer as the
/// shape covers of it, so edges stay smooth at any size. Everything but the rim is clipped to the badge.
/// </summary>
internal static class AvatarPainter
{
    /// <summary>
    /// The outer rim ring reaches 0.975, just past this radius, so the fill's own edge ends up
    /// under the rim and not beside it.
    /// </summary>
    private const float BadgeRadius = 0.96f;
    /// <summary>
    /// Motifs are cut off here. The dark ring centred on this radius covers 0.875 to 0.925, which
    /// hides the cut.
    /// </summary>
    private const float RimRadius = 0.9f;

    /// <summary>
    /// Shape is negative inside. Colour returns straight, not premultiplied, alpha and is asked
    /// only where the shape covers something. Both run on several threads at once, so a new layer
    /// may only read what it captures.
    /// </summary>
    private readonly record struct Layer(Func<Vector2, float> Shape, Func<Vector2, UiColor> Colour);

    private static readonly UiColor Ink = UiColor.FromRgb(0x0E1013);

    /// <summary>
    /// Builds the layer list once, then lets every pixel walk it from bottom to top, blending in
    /// floats and rounding to bytes only at the end. Sizes below 8 throw before a texture is
    /// created.
    /// </summary>
    public static UiTexture Paint(AvatarDesign design, int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var texture = new UiTexture(size, size, design.Name);
        var layers = Layers(design);
        var pixels = texture.Pixels;
        // Pixels per unit of picture space: a size of 256 gives 128. It maps pixels to points and
        // also turns distances back into pixels.
        var half = size / 2f;
        // Rows are independent and the layers pure, so the rows are painted side by side.
        Parallel.For(0, size, y =>
        {
            for (var x = 0; x < size; x++)
            {
                // Samples the pixel's centre, which keeps the picture symmetric: at size 256 the
                // first column lies at -0.996 and the last at 0.996.
                var p = new Vector2((x + 0.5f) / half - 1f, (y + 0.5f) / half - 1f);
                // Premultiplied colour, laid over bottom first.
                float r = 0f, g = 0f, b = 0f, a = 0f;
                foreach (var layer in layers)
                {
                    // The distance in pixels becomes a one-pixel ramp: half a pixel inside gives
                    // 1, on the edge 0.5, half a pixel outside 0. At size 256 a distance of -0.002
                    // is -0.256 pixels, so coverage is 0.756. This relies on shapes returning
                    // distances near true scale; a stretched one gives a harder or softer edge.
                    var coverage = Math.Clamp(0.5f - layer.Shape(p) * half, 0f, 1f);
                    if (coverage <= 0f) continue;
                    var c = layer.Colour(p);
                    var ca = coverage * c.A / 255f;
                    // r, g and b hold 0..255 values already multiplied by alpha, while a stays in
                    // 0..1. All four must use the same ca, or the division after the loop gives
                    // wrong colours.
                    r = c.R * ca + r * (1f - ca);
                    g = c.G * ca + g * (1f - ca);
                    b = c.B * ca + b * (1f - ca);
                    a = ca + a * (1f - ca);
                }
                // Four bytes per pixel, row after row: x 2, y 1 at size 256 starts at byte 1032.
                // Each row writes only its own range, so the parallel rows need no lock.
                var i = (y * size + x) * 4;
                // Avoids dividing by zero and leaves the pixel's bytes as the new texture holds
                // them.
                if (a <= 0f) continue;
                // Dividing by a returns to straight alpha. A colour of 200 at half coverage is
                // held as 100 with a = 0.5 and is stored as 200 with alpha 128, so edges do not
                // darken.
                pixels[i] = (byte)Math.Clamp(MathF.Round(r / a), 0f, 255f);
                pixels[i + 1] = (byte)Math.Clamp(MathF.Round(g / a), 0f, 255f);
                pixels[i + 2] = (byte)Math.Clamp(MathF.Round(b / a), 0f, 255f);
                pixels[i + 3] = (byte)Math.Clamp(MathF.Round(a * 255f), 0f, 255f);
            }
        });
        // Parallel.For returns only once all rows are done, so the texture is marked with its
        // pixels complete.
        texture.MarkChanged();
        return texture;
    }

    /// <summary>
    /// The order of adding is the order of painting: fill, streaks, motif, dark ring, bright rim.
    /// The rim has to come last to cover the edges of the rest.
    /// </summary>
    private static List<Layer> Layers(AvatarDesign d)
    {
        var layers = new List<Layer>();
        var top = d.Background.Lighten(0.22f);
        var bottom = d.Background.Darken(0.35f);
        layers.Add(new Layer(p => Circle(p, Vector2.Zero, BadgeRadius), p => UiColor.Lerp(top, bottom, (p.Y + 1f) * 0.5f)));
        // Speed lines across the badge, barely there.
        layers.Add(new Layer(p => Intersect(Circle(p, Vector2.Zero, BadgeRadius), Streaks(p)), _ => UiColor.White.WithAlpha(18)));

        // The motif is collected apart so that one loop can clip all its layers; motif methods may
        // therefore draw past the badge. A motif value without a case adds nothing and leaves a
        // bare badge with its rim.
        var motif = new List<Layer>();
        switch (d.Motif)
        {
            case AvatarMotif.Helmet: Helmet(motif, d, twin: false); break;
            case AvatarMotif.HelmetTwinStripe: Helmet(motif, d, twin: true); break;
            case AvatarMotif.Wheel: Wheel(motif, d); break;
            case AvatarMotif.Piston: Piston(motif, d); break;
            case AvatarMotif.ChequeredFlag: Flag(motif, d); break;
            case AvatarMotif.Bolt: Bolt(motif, d); break;
            case AvatarMotif.Cog: Cog(motif, d); break;
            case AvatarMotif.Star: Star(motif, d); break;
            case AvatarMotif.Jump: Jump(motif, d); break;
            case AvatarMotif.Chevrons: Chevrons(motif, d); break;
        }
        foreach (var layer in motif)
            layers.Add(new Layer(p => Intersect(layer.Shape(p), Circle(p, Vector2.Zero, RimRadius)), layer.Colour));

        // The rim: a bright ring with a dark inner edge, so the badge reads on any background.
        layers.Add(new Layer(p => Ring(p, Vector2.Zero, RimRadius, 0.025f), _ => Ink.WithAlpha(160)));
        // The ring is centred on 0.94 and covers 0.905 to 0.975. It overlaps the dark ring, of
        // which only 0.875 to 0.905 stays fully visible as the inner edge.
        layers.Add(new Layer(p => Ring(p, Vector2.Zero, (RimRadius + BadgeRadius) * 0.5f + 0.01f, 0.035f),
            p => UiColor.Lerp(d.Highlight.Lighten(0.25f), d.Highlight.Darken(0.2f), (p.Y + 1f) * 0.5f)));
        return layers;
    }

    private static float Streaks(Vector2 p)
    {
        // Diagonal bands 0.05 wide every 0.32.
        var t = (p.X * 0.8f + p.Y * 0.6f) / 0.32f;
        // The direction (0.8, 0.6) has length 1, so this is a true distance to the nearest band:
        // -0.025 on a band's centre line, 0.135 midway between two.
        return (MathF.Abs(t - MathF.Round(t)) * 0.32f) - 0.025f;
    }

    private static Layer Solid(Func<Vector2, float> shape, UiColor colour) => new(shape, _ => colour);

    /// <summary>A dark halo under a motif: the same shape grown by a little, half see-through.</summary>
    private static Layer Outline(Func<Vector2, float> shape, float width = 0.035f) => Solid(p => shape(p) - width, Ink.WithAlpha(150));

    /// <summary>
    /// Paints from back to front: halo, shell, stripes, strap, peak, chin, visor. Later parts hide
    /// the edges of earlier ones, so moving a layer changes what shows.
    /// </summary>
    private static void Helmet(List<Layer> l, AvatarDesign d, bool twin)
    {
        // The second term is a half plane that cuts the circle off below y = 0.40; the rounded box
        // then fills out the lower back.
        static float Shell(Vector2 p) => Union(
            Intersect(Circle(p, new Vector2(-0.08f, -0.05f), 0.56f), p.Y - 0.40f),
            RoundedBox(p, new Vector2(-0.2f, 0.28f), new Vector2(0.4f, 0.14f), 0.1f));
        static float Chin(Vector2 p) => Capsule(p, new Vector2(0.16f, 0.34f), new Vector2(0.6f, 0.17f), 0.14f);
        Vector2[] peak = [new(-0.18f, -0.58f), new(0.82f, -0.46f), new(0.76f, -0.32f), new(0.04f, -0.4f)];
        // One shape for the whole helmet gives a single halo around it. A halo for each part would
        // add up and darken where parts meet.
        var whole = (Func<Vector2, float>)(p => Union(Union(Shell(p), Chin(p)), Polygon(p, peak)));

        l.Add(Outline(whole, 0.045f));
        var shellTop = d.Main.Lighten(0.25f);
        var shellLow = d.Main.Darken(0.25f);
        l.Add(new Layer(Shell, p => UiColor.Lerp(shellTop, shellLow, Math.Clamp((p.Y + 0.6f) / 1.1f, 0f, 1f))));
        // Unit length makes the dot products below real distances, so the stripe widths hold.
        var slant = Vector2.Normalize(new Vector2(0.45f, 1f));
        if (twin)
        {
            // Shifting by 0.2 in x moves the stripes only 0.082 apart across the slant. With each
            // 0.07 wide, a gap of 0.012 remains, about 1.5 pixels at size 256, and the pair is
            // about as wide as the single stripe.
            l.Add(Solid(p => Intersect(Shell(p), MathF.Abs(Vector2.Dot(p - new Vector2(-0.25f, -0.2f), slant)) - 0.035f), d.Detail));
            l.Add(Solid(p => Intersect(Shell(p), MathF.Abs(Vector2.Dot(p - new Vector2(-0.05f, -0.2f), slant)) - 0.035f), d.Detail));
        }
        else
        {
            l.Add(Solid(p => Intersect(Shell(p), MathF.Abs(Vector2.Dot(p - new Vector2(-0.14f, -0.2f), slant)) - 0.075f), d.Detail));
        }
        // The goggle strap round the back of the shell.
        l.Add(Solid(p => Intersect(Shell(p), Capsule(p, new Vector2(-0.7f, -0.02f), new Vector2(0.1f, -0.06f), 0.065f)), Ink.WithAlpha(235)));
        l.Add(new Layer(p => Polygon(p, peak), p => UiColor.Lerp(d.Main.Lighten(0.35f), d.Main, Math.Clamp((p.X + 0.2f) / 1f, 0f, 1f))));
        // The line has the slope of the peak's top edge, 0.12, and runs 0.06 below it, so it must
        // follow any change to the peak's corners. The distance is measured vertically, which at
        // this slope is less than 1% off.
        l.Add(Solid(p => Intersect(Polygon(p, peak), MathF.Abs(p.Y + 0.52f - (p.X + 0.18f) * 0.12f) - 0.018f), d.Detail));
        l.Add(new Layer(Chin, p => UiColor.Lerp(d.Main, d.Main.Darken(0.35f), Math.Clamp((p.Y - 0.05f) / 0.45f, 0f, 1f))));
        l.Add(Solid(p => Capsule(p, new Vector2(0.4f, 0.27f), new Vector2(0.56f, 0.2f), 0.035f), Ink.WithAlpha(220)));
        l.Add(Solid(p => RoundedBox(p, new Vector2(0.3f, -0.06f), new Vector2(0.25f, 0.15f), 0.09f), Ink));
        // Smaller than the ink box beneath it, so an ink frame remains: 0.08 on the left, 0.04 on
        // the right, 0.05 above and below.
        l.Add(new Layer(p => RoundedBox(p, new Vector2(0.32f, -0.06f), new Vector2(0.19f, 0.1f), 0.07f),
            p => UiColor.Lerp(d.Highlight.Lighten(0.3f), d.Highlight.Darken(0.3f), Math.Clamp((p.Y + 0.16f) / 0.2f, 0f, 1f))));
        l.Add(Solid(p => Capsule(p, new Vector2(0.2f, -0.1f), new Vector2(0.33f, -0.12f), 0.022f), UiColor.White.WithAlpha(170)));
    }

    private static void Wheel(List<Layer> l, AvatarDesign d)
    {
        // Folds the plane so that one box stands for 18 knobs. The angle is reduced to its offset
        // from the nearest multiple of 20 degrees, so 47 degrees becomes 7, and the point is then
        // rebuilt with that knob on the +Y axis. The box starts at radius 0.70 and the tyre ends
        // at 0.73, so they join without a seam.
        static float Knobs(Vector2 p)
        {
            var r = p.Length();
            var angle = MathF.Atan2(p.Y, p.X);
            var sector = MathF.Tau / 18f;
            var a = angle - MathF.Round(angle / sector) * sector;
            var local = new Vector2(MathF.Sin(a) * r, MathF.Cos(a) * r);
            return RoundedBox(local, new Vector2(0f, 0.75f), new Vector2(0.055f, 0.05f), 0.02f);
        }
        static float Tyre(Vector2 p) => Union(Ring(p, Vector2.Zero, 0.6f, 0.13f), Knobs(p));
        // The same folding with 12 sectors of 30 degrees. The capsule's ends differ in x, so the
        // spokes lean; their outer ends lie under the ring at 0.44, which is painted later.
        static float Spokes(Vector2 p)
        {
            var r = p.Length();
            var angle = MathF.Atan2(p.Y, p.X);
            var sector = MathF.Tau / 12f;
            var a = angle - MathF.Round(angle / sector) * sector;
            var local = new Vector2(MathF.Sin(a) * r, MathF.Cos(a) * r);
            return Capsule(local, new Vector2(0.04f, 0.12f), new Vector2(-0.03f, 0.45f), 0.014f);
        }
        // The circle fills the tyre's hole up to 0.47, so the halo also darkens the space between
        // the spokes.
        l.Add(Outline(p => Union(Tyre(p), Circle(p, Vector2.Zero, 0.47f))));
        l.Add(Solid(Tyre, d.Main));
        l.Add(Solid(p => Ring(p, Vector2.Zero, 0.6f, 0.012f), d.Main.Lighten(0.15f)));
        l.Add(Solid(Spokes, d.Detail.Darken(0.1f)));
        l.Add(Solid(p => Ring(p, Vector2.Zero, 0.44f, 0.035f), d.Detail));
        l.Add(Solid(p => Ring(p, Vector2.Zero, 0.23f, 0.045f), d.Highlight));
        l.Add(Solid(p => Circle(p, Vector2.Zero, 0.12f), d.Detail));
        l.Add(Solid(p => Circle(p, Vector2.Zero, 0.05f), Ink));
    }

    private static void Piston(List<Layer> l, AvatarDesign d)
    {
        static float Crown(Vector2 p) => RoundedBox(p, new Vector2(0f, -0.26f), new Vector2(0.4f, 0.3f), 0.07f);
        // The hole is cut after the union; cut from the circle alone, it could be filled again by
        // the capsule.
        static float Rod(Vector2 p) => Subtract(
            Union(Capsule(p, new Vector2(0f, -0.1f), new Vector2(0f, 0.52f), 0.1f), Circle(p, new Vector2(0f, 0.56f), 0.21f)),
            Circle(p, new Vector2(0f, 0.56f), 0.09f));
        l.Add(Outline(p => Union(Crown(p), Rod(p))));
        // The rod comes before the crown, which hides its upper end: the rod begins at y = -0.2,
        // the crown reaches down to 0.04.
        l.Add(new Layer(Rod, p => UiColor.Lerp(d.Main.Darken(0.1f), d.Main.Darken(0.45f), Math.Clamp(p.X + 0.5f, 0f, 1f))));
        l.Add(new Layer(Crown, p => UiColor.Lerp(d.Main.Lighten(0.3f), d.Main.Darken(0.35f), Math.Clamp((p.X + 0.4f) / 0.8f, 0f, 1f))));
        l.Add(Solid(p => RoundedBox(p, new Vector2(0f, -0.44f), new Vector2(0.4f, 0.022f), 0.01f), d.Detail));
        l.Add(Solid(p => RoundedBox(p, new Vector2(0f, -0.35f), new Vector2(0.4f, 0.022f), 0.01f), d.Detail));
        l.Add(Solid(p => RoundedBox(p, new Vector2(0f, -0.26f), new Vector2(0.4f, 0.016f), 0.008f), d.Highlight));
        l.Add(Solid(p => Circle(p, new Vector2(0f, -0.1f), 0.1f), d.Detail));
        l.Add(Solid(p => Circle(p, new Vector2(0f, -0.1f), 0.055f), d.Main.Lighten(0.2f)));
        l.Add(Solid(p => Capsule(p, new Vector2(-0.3f, -0.52f), new Vector2(0.15f, -0.52f), 0.014f), UiColor.White.WithAlpha(150)));
    }

    private static void Flag(List<Layer> l, AvatarDesign d)
    {
        static float Wave(float u) => 0.07f * MathF.Sin(u * 4.5f + 0.6f);
        // Bends the flag by moving the sampled point back onto a flat sheet. At x = 0 the wave is
        // about 0.04, so the cloth appears that much lower there.
        static Vector2 Cloth(Vector2 p) => new(p.X, p.Y - Wave(p.X));
        static float Sheet(Vector2 p) => RoundedBox(Cloth(p), new Vector2(0.06f, -0.24f), new Vector2(0.56f, 0.33f), 0.02f);
        l.Add(Outline(p => Union(Sheet(p), Capsule(p, new Vector2(-0.55f, -0.62f), new Vector2(-0.55f, 0.74f), 0.045f))));
        l.Add(new Layer(Sheet, p =>
        {
            var c = Cloth(p);
            // Counts squares from the sheet's top left corner, (-0.5, -0.57), in six columns and
            // four rows. The flat point (0, 0) is column 2, row 3, a sum of 5, hence Detail. Edge
            // pixels can give -1, and the test with & 1 still finds the right parity for negative
            // sums.
            var cell = (int)MathF.Floor((c.X + 0.5f) / 0.186f) + (int)MathF.Floor((c.Y + 0.57f) / 0.165f);
            // The cosine has the wave's frequency and phase, so the light follows the slope of the
            // cloth, between 0.64 and 1. Change it together with Wave.
            var shade = 0.82f + 0.18f * MathF.Cos(p.X * 4.5f + 0.6f);
            var baseColour = (cell & 1) == 0 ? d.Main : d.Detail;
            return UiColor.Lerp(UiColor.Black, baseColour, shade);
        }));
        l.Add(Solid(p => Capsule(p, new Vector2(-0.55f, -0.62f), new Vector2(-0.55f, 0.74f), 0.04f), d.Highlight));
        l.Add(Solid(p => Circle(p, new Vector2(-0.55f, -0.66f), 0.07f), d.Highlight.Lighten(0.3f)));
    }

    private static void Bolt(List<Layer> l, AvatarDesign d)
    {
        Vector2[] bolt = [new(0.2f, -0.8f), new(-0.4f, 0.1f), new(-0.03f, 0.1f), new(-0.22f, 0.8f), new(0.42f, -0.16f), new(0.05f, -0.16f)];
        // A faint glow: subtracting 0.12 grows the bolt outward. It lies beneath the halo and the
        // bolt itself.
        l.Add(Solid(p => Polygon(p, bolt) - 0.12f, d.Main.WithAlpha(45)));
        l.Add(Outline(p => Polygon(p, bolt)));
        l.Add(new Layer(p => Polygon(p, bolt), p => UiColor.Lerp(d.Main.Lighten(0.35f), d.Main.Darken(0.15f), Math.Clamp((p.Y + 0.8f) / 1.6f, 0f, 1f))));
        // This diagonal is not scaled to unit length: its factor is about 1.14, so the streak's
        // half width is nearer 0.026 than 0.03.
        l.Add(Solid(p => Intersect(Polygon(p, bolt), MathF.Abs(p.X + p.Y * 0.55f - 0.02f) - 0.03f), d.Highlight.WithAlpha(200)));
    }

    private static void Cog(List<Layer> l, AvatarDesign d)
    {
        // Ten teeth by the folding used for the wheel's knobs. Each box starts at radius 0.42,
        // well inside the 0.5 disc, so the teeth grow out of the body.
        static float Teeth(Vector2 p)
        {
            var r = p.Length();
            var angle = MathF.Atan2(p.Y, p.X);
            var sector = MathF.Tau / 10f;
            var a = angle - MathF.Round(angle / sector) * sector;
            var local = new Vector2(MathF.Sin(a) * r, MathF.Cos(a) * r);
            return RoundedBox(local, new Vector2(0f, 0.56f), new Vector2(0.1f, 0.14f), 0.03f);
        }
        static float Body(Vector2 p) => Subtract(Union(Circle(p, Vector2.Zero, 0.5f), Teeth(p)), Circle(p, Vector2.Zero, 0.19f));
        l.Add(Outline(Body));
        l.Add(new Layer(Body, p => UiColor.Lerp(d.Main.Lighten(0.25f), d.Main.Darken(0.3f), Math.Clamp((p.Y + 0.7f) / 1.4f, 0f, 1f))));
        l.Add(Solid(p => Ring(p, Vector2.Zero, 0.34f, 0.03f), d.Detail));
        // Sits on the edge of the centre hole, covering radius 0.17 to 0.21.
        l.Add(Solid(p => Ring(p, Vector2.Zero, 0.19f, 0.02f), d.Highlight));
    }

    private static void Star(List<Layer> l, AvatarDesign d)
    {
        var outer = StarCorners(new Vector2(0f, 0.05f), 0.72f, 0.42f);
        // The same centre and notch share as the outer star, so the edges of the two run parallel.
        // Corners are worked out once here, not for each pixel.
        var inner = StarCorners(new Vector2(0f, 0.05f), 0.42f, 0.42f);
        l.Add(Outline(p => Polygon(p, outer), 0.05f));
        l.Add(new Layer(p => Polygon(p, outer), p => UiColor.Lerp(d.Main, d.Main.Darken(0.25f), Math.Clamp((p.Y + 0.7f) / 1.4f, 0f, 1f))));
        l.Add(Solid(p => Polygon(p, inner), d.Detail));
        l.Add(Solid(p => Circle(p, new Vector2(0f, 0.05f), 0.09f), d.Highlight));
    }

    /// <summary>
    /// A scene from back to front: glow, sun, cloud, hill, ramp, rider. Nothing has a halo, so the
    /// order alone separates the parts.
    /// </summary>
    private static void Jump(List<Layer> l, AvatarDesign d)
    {
        Vector2[] ramp = [new(-1f, 0.98f), new(-0.02f, 0.98f), new(-0.05f, 0.5f), new(-0.28f, 0.46f)];
        // Sky from the badge's colour to the highlight's glow near the sun.
        l.Add(new Layer(p => Circle(p, Vector2.Zero, 1f), p =>
            UiColor.Lerp(d.Highlight.WithAlpha(90), d.Highlight.WithAlpha(0), Math.Clamp(Vector2.Distance(p, new Vector2(-0.32f, -0.36f)) / 0.9f, 0f, 1f))));
        l.Add(Solid(p => Circle(p, new Vector2(-0.32f, -0.36f), 0.2f), d.Highlight));
        l.Add(Solid(p => Union(Capsule(p, new Vector2(0.12f, -0.42f), new Vector2(0.5f, -0.42f), 0.055f),
            Capsule(p, new Vector2(0.24f, -0.5f), new Vector2(0.4f, -0.5f), 0.06f)), UiColor.White.WithAlpha(200)));
        // Only the top of this large circle shows, as a hill. Its highest point is y = 0.3, where
        // the colour blend also starts.
        l.Add(new Layer(p => Circle(p, new Vector2(0.55f, 1.3f), 1f), p => UiColor.Lerp(d.Main.Lighten(0.1f), d.Main.Darken(0.4f), Math.Clamp(p.Y - 0.3f, 0f, 1f))));
        l.Add(new Layer(p => Polygon(p, ramp), p => UiColor.Lerp(d.Detail.Lighten(0.15f), d.Detail.Darken(0.3f), Math.Clamp(p.Y - 0.45f, 0f, 1f))));
        // A rider in the air: two wheels and a frame, in ink.
        l.Add(Solid(p => Union(Union(Ring(p, new Vector2(0.02f, 0.02f), 0.1f, 0.028f), Ring(p, new Vector2(0.36f, -0.12f), 0.1f, 0.028f)),
            Union(Capsule(p, new Vector2(0.02f, 0.02f), new Vector2(0.2f, -0.12f), 0.035f), Capsule(p, new Vector2(0.2f, -0.12f), new Vector2(0.36f, -0.12f), 0.03f))),
            Ink));
        l.Add(Solid(p => Union(Capsule(p, new Vector2(0.17f, -0.15f), new Vector2(0.2f, -0.3f), 0.045f), Circle(p, new Vector2(0.23f, -0.36f), 0.055f)), Ink));
    }

    private static void Chevrons(List<Layer> l, AvatarDesign d)
    {
        for (var k = 0; k < 3; k++)
        {
            // Gives -0.5, -0.18 and 0.14. Being declared inside the loop, x is separate for each
            // pass; the shapes run long after the loop ends and would otherwise share one value.
            var x = -0.5f + 0.32f * k;
            // Gives 110, 182 and 254, brightening to the right. A fourth chevron would reach 326,
            // too much for a byte, so more of them need a smaller step.
            var alpha = (byte)(110 + 72 * k);
            float Chevron(Vector2 p) => Union(Capsule(p, new Vector2(x, -0.42f), new Vector2(x + 0.32f, 0f), 0.085f),
                Capsule(p, new Vector2(x + 0.32f, 0f), new Vector2(x, 0.42f), 0.085f));
            l.Add(Solid(Chevron, d.Main.WithAlpha(alpha)));
        }
        // Traces the upper arm of the last chevron, repeating its x of 0.14 as a plain number; it
        // has to move along if the spacing changes.
        l.Add(Solid(p => Capsule(p, new Vector2(0.14f, -0.42f), new Vector2(0.46f, 0f), 0.02f), d.Highlight.WithAlpha(160)));
    }
}
