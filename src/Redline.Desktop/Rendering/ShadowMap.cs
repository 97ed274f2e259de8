// A depth map of the shadow casters seen from the sun, fitted around what the camera looks at.
using System.Numerics;
using Raylib_cs;
using Redline.Engine;

namespace Redline.Desktop.Rendering;

internal sealed unsafe class ShadowMap : IDisposable
{
    /// <summary>Half the width of the square the map covers, in world units (14 m either way).</summary>
    private const float HalfExtent = 70f;
    private const float Depth = 600f;

    private readonly RenderTexture2D _target;
    private readonly Shader _depthShader;
    private Material _depthMaterial;

    private ShadowMap(int size, RenderTexture2D target, Shader depthShader)
    {
        Size = size;
        _target = target;
        _depthShader = depthShader;
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = depthShader;
    }

    public int Size { get; }
    /// <summary>The world width of one texel of the map.</summary>
    public float TexelWorldSize => 2f * HalfExtent / Size;
    public Texture2D DepthTexture => _target.Depth;
    public Matrix4x4 ViewProjection { get; private set; }

    /// <summary>Creates the depth target, or returns null (with a log line) where the driver cannot.</summary>
    public static ShadowMap? TryCreate(int size)
    {
        var shader = Raylib.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        if (!Raylib.IsShaderValid(shader))
        {
            Log.Warning("shadows are off: the depth shader did not compile");
            return null;
        }
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            Raylib.UnloadShader(shader);
            Log.Warning("shadows are off: no framebuffer for the shadow map");
            return null;
        }
        Rlgl.EnableFramebuffer(fbo);
        var depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(depth);
            Raylib.UnloadShader(shader);
            Log.Warning("shadows are off: the shadow framebuffer is incomplete on this driver");
            return null;
        }
        // Compared in the sampler with linear filtering: one read blends the four nearest texels' lit/shadowed
        // results, a soft edge for the price of one tap.
        if (!NativeGl.TextureParameter(depth, NativeGl.TextureCompareMode, NativeGl.CompareRefToTexture) ||
            !NativeGl.TextureParameter(depth, NativeGl.TextureCompareFunc, NativeGl.LessOrEqual))
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(depth);
            Raylib.UnloadShader(shader);
            Log.Warning("shadows are off: the shadow map's comparison mode cannot be set on this driver");
            return null;
        }
        Rlgl.TextureParameters(depth, 0x2801 /* GL_TEXTURE_MIN_FILTER */, 0x2601 /* GL_LINEAR */);
        Rlgl.TextureParameters(depth, 0x2800 /* GL_TEXTURE_MAG_FILTER */, 0x2601);
        Rlgl.TextureParameters(depth, 0x2802 /* GL_TEXTURE_WRAP_S */, 0x812F /* GL_CLAMP_TO_EDGE */);
        Rlgl.TextureParameters(depth, 0x2803 /* GL_TEXTURE_WRAP_T */, 0x812F);
        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1 },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        return new ShadowMap(size, target, shader);
    }

    /// <summary>Fits the sun's view around the point the camera looks at (snapped to texels, so edges do not crawl).</summary>
    public void Fit(Vector3 eye, Vector3 forward, Vector3 sunDirection)
    {
        var flat = new Vector3(forward.X, 0f, forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var focus = eye + flat * (HalfExtent * 0.7f);
        var up = MathF.Abs(sunDirection.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, sunDirection, up);
        // Snap the focus to whole texels in the light's frame.
        var texel = 2f * HalfExtent / Size;
        var lightSpace = Vector3.Transform(focus, view);
        lightSpace = new Vector3(MathF.Round(lightSpace.X / texel) * texel, MathF.Round(lightSpace.Y / texel) * texel, lightSpace.Z);
        Matrix4x4.Invert(view, out var inverse);
        focus = Vector3.Transform(lightSpace, inverse);
        view = Matrix4x4.CreateLookAt(focus - sunDirection * (Depth * 0.5f), focus, up);
        var projection = Matrix4x4.CreateOrthographic(2f * HalfExtent, 2f * HalfExtent, 1f, Depth);
        ViewProjection = view * projection;
        _view = view;
        _projection = projection;
    }

    private Matrix4x4 _view;
    private Matrix4x4 _projection;

    /// <summary>
    /// Draws the casters into the depth map; returns the draw calls made. When the sun's view and every caster
    /// in it (mesh, version and pose) are as they were for the last map, the map still holds and is kept.
    /// </summary>
    public int Render(IReadOnlyList<DrawItem> casters)
    {
        var frustum = new ViewFrustum(ViewProjection);
        _drawn.Clear();
        foreach (var item in casters)
            if (frustum.Intersects(item.Bounds)) _drawn.Add(new Drawn(item.Entry, item.Entry.Version, item.World));
        if (_hasMap && ViewProjection == _mapViewProjection &&
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_drawn).SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_lastDrawn))) return 0;

        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Color.White);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view));
        // Depth writes need the depth test on (raylib turns it on only inside BeginMode3D).
        Rlgl.EnableDepthTest();
        // Back faces into the map keep lit faces free of self-shadow speckle.
        Rlgl.SetCullFace(0);
        var calls = 0;
        foreach (var item in _drawn)
        {
            var transposed = Matrix4x4.Transpose(item.World);
            foreach (var chunk in item.Entry.Chunks)
            {
                Raylib.DrawMesh(chunk, _depthMaterial, transposed);
                calls++;
            }
        }
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
        (_lastDrawn, _drawn) = (_drawn, _lastDrawn);
        _mapViewProjection = ViewProjection;
        _hasMap = true;
        return calls;
    }

    private readonly record struct Drawn(MeshCache.Entry Entry, int Version, Matrix4x4 World);
    private List<Drawn> _drawn = new(64);
    private List<Drawn> _lastDrawn = new(64);
    private Matrix4x4 _mapViewProjection;
    private bool _hasMap;

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(_target.Id);
        Rlgl.UnloadTexture(_target.Depth.Id);
        Raylib.UnloadShader(_depthShader);
        Raylib.MemFree(_depthMaterial.Maps);
    }
}
