// Draws the runtime's particle emitters as soft camera-facing billboards.
using System.Numerics;
using Raylib_cs;
using Redline.Engine;

namespace Redline.Desktop.Rendering;

/// <summary>
/// Smoke and dust are alpha-blended and sorted back to front; flames and sparks are added to what lies
/// behind them, so their order does not matter. Particles test against the depth of the opaque scene but
/// do not write it, so they never cut holes in each other. Textures are generated when it is made (the window
/// must exist): a soft radial falloff, and a tighter hot-core one for sparks. One a window, owned by its host.
/// </summary>
public sealed class ParticleRenderer : IDisposable
{
    private const int TextureSize = 64;

    private struct Sprite
    {
        public Vector3 Position;
        public float Size;
        public float Rotation;
        public Color Tint;
    }

    private readonly Texture2D _soft;
    private readonly Texture2D _core;
    private bool _loaded;
    private Sprite[] _blended = new Sprite[512];
    private Sprite[] _flames = new Sprite[256];
    private Sprite[] _sparks = new Sprite[256];
    private float[] _keys = new float[512];
    private int[] _order = new int[512];

    /// <summary>Billboards drawn in the last frame (for tests and the on-screen stats).</summary>
    public int LastDrawCount { get; private set; }

    public ParticleRenderer()
    {
        // A gaussian-like falloff reads as a puff; the hot core is tighter with a bright centre.
        _soft = RadialTexture(r => MathF.Exp(-4.5f * r * r) * Edge(r));
        _core = RadialTexture(r => MathF.Pow(Math.Max(0f, 1f - r), 2.5f));
        _loaded = true;
    }

    /// <summary>Called inside BeginMode3D, after the opaque meshes.</summary>
    public void Draw(Runtime runtime, Camera3D camera)
    {
        LastDrawCount = 0;
        if (!_loaded) return;
        var emitters = runtime.Particles.Emitters;
        if (emitters.Count == 0) return;

        var forward = camera.Target - camera.Position;
        forward = forward.LengthSquared() > 1e-12f ? Vector3.Normalize(forward) : -Vector3.UnitZ;
        var right = Vector3.Cross(forward, camera.Up);
        right = right.LengthSquared() > 1e-12f ? Vector3.Normalize(right) : Vector3.UnitX;
        var up = Vector3.Cross(right, forward);

        int blended = 0, flames = 0, sparks = 0;
        for (var e = 0; e < emitters.Count; e++)
        {
            var emitter = emitters[e];
            var particles = emitter.Particles;
            if (particles.Length == 0) continue;
            var toWorld = emitter.SpaceToWorld;
            var local = emitter.Space == ParticleSpace.Local;
            for (var i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                var color = emitter.GetColor(p);
                var size = emitter.GetSize(p);
                if (color.W <= 0.004f || size <= 0f) continue;
                var sprite = new Sprite
                {
                    Position = local ? Vector3.Transform(p.Position, toWorld) : p.Position,
                    Size = size,
                    Rotation = p.Rotation,
                    Tint = ToColor(color),
                };
                switch (emitter.Kind)
                {
                    case ParticleKind.Flame: Add(ref _flames, ref flames, sprite); break;
                    case ParticleKind.Spark: Add(ref _sparks, ref sparks, sprite); break;
                    default: Add(ref _blended, ref blended, sprite); break;
                }
            }
        }
        if (blended + flames + sparks == 0) return;

        if (_keys.Length < blended)
        {
            _keys = new float[_blended.Length];
            _order = new int[_blended.Length];
        }
        for (var i = 0; i < blended; i++)
        {
            // Farthest first: sort by negative view depth.
            _keys[i] = -Vector3.Dot(_blended[i].Position - camera.Position, forward);
            _order[i] = i;
        }
        Array.Sort(_keys, _order, 0, blended);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var source = new Rectangle(0, 0, TextureSize, TextureSize);
        Raylib.BeginBlendMode(BlendMode.Alpha);
        for (var i = 0; i < blended; i++) DrawSprite(camera, _soft, source, up, _blended[_order[i]]);
        Raylib.EndBlendMode();
        Raylib.BeginBlendMode(BlendMode.Additive);
        for (var i = 0; i < flames; i++) DrawSprite(camera, _soft, source, up, _flames[i]);
        for (var i = 0; i < sparks; i++) DrawSprite(camera, _core, source, up, _sparks[i]);
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        LastDrawCount = blended + flames + sparks;
    }

    public void Dispose()
    {
        if (!_loaded) return;
        Raylib.UnloadTexture(_soft);
        Raylib.UnloadTexture(_core);
        _loaded = false;
    }

    private static void DrawSprite(Camera3D camera, Texture2D texture, Rectangle source, Vector3 up, in Sprite s)
    {
        var size = new Vector2(s.Size, s.Size);
        Raylib.DrawBillboardPro(camera, texture, source, s.Position, up, size, size * 0.5f, s.Rotation, s.Tint);
    }

    private static void Add(ref Sprite[] list, ref int count, in Sprite sprite)
    {
        if (count == list.Length) Array.Resize(ref list, list.Length * 2);
        list[count++] = sprite;
    }

    private static Color ToColor(Vector4 c) => new(
        (byte)(Math.Clamp(c.X, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.Y, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.Z, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.W, 0f, 1f) * 255f + 0.5f));

    /// <summary>Fades the last few pixels to nothing so no square edge ever shows.</summary>
    private static float Edge(float r) => Math.Clamp((1f - r) / 0.15f, 0f, 1f);

    /// <summary>A white texture whose alpha follows falloff(distance from the centre, 0..1 at the edge).</summary>
    private static Texture2D RadialTexture(Func<float, float> falloff)
    {
        var image = Raylib.GenImageColor(TextureSize, TextureSize, new Color(255, 255, 255, 0));
        var half = TextureSize / 2f;
        for (var y = 0; y < TextureSize; y++)
            for (var x = 0; x < TextureSize; x++)
            {
                var dx = (x + 0.5f - half) / half;
                var dy = (y + 0.5f - half) / half;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var a = r >= 1f ? 0f : Math.Clamp(falloff(r), 0f, 1f);
                Raylib.ImageDrawPixel(ref image, x, y, new Color((byte)255, (byte)255, (byte)255, (byte)(a * 255f + 0.5f)));
            }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }
}
