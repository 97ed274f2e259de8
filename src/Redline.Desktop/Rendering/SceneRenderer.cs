// Draws a runtime's world from its main camera: sky, shadow map, lit meshes, particles, transparent meshes, post effects.
using System.Numerics;
using Raylib_cs;
using Redline.Engine;
using EngineMesh = Redline.Engine.Mesh;

namespace Redline.Desktop.Rendering;

/// <summary>
/// One per window, made after the window exists. <see cref="Draw"/> runs between BeginDrawing and EndDrawing,
/// before the UI, and fills the runtime's <see cref="RenderStats"/> (apart from frame times, which the host adds).
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private const int ShadowMapSize = 1024;
    /// <summary>Casters farther than this from the eye are left out of the shadow pass (the map covers less anyway).</summary>
    private const float ShadowCasterRange = 160f;

    private readonly LitMaterial _lit = new();
    private readonly SkyPass _sky = new();
    private readonly PostProcessor _post = new();
    private readonly MeshCache _cache = new();
    private readonly List<DrawItem> _opaque = new(256);
    private readonly List<DrawItem> _transparent = new(32);
    private readonly List<DrawItem> _casters = new(256);
    private ShadowMap? _shadows;
    private bool _shadowsUnavailable;
    private bool _multisampled;

    /// <param name="multisampled">The window has an MSAA back buffer: draw there and resolve it for the post effects.
    /// Without one, a quality level that asks for anti-aliasing gets the post pass's edge filter instead.</param>
    public SceneRenderer(bool multisampled) { _multisampled = multisampled; }
    private long _frame;

    /// <summary>
    /// Solid things near to far, then the wide ground (mostly hidden behind them, so the depth test skips much
    /// of it), then the self-lit faces: each shader variant is switched to once, and the nearest surfaces win first.
    /// </summary>
    private static readonly Comparison<DrawItem> ByShaderThenNearFirst = (a, b) =>
    {
        var order = DrawOrder(a.Material).CompareTo(DrawOrder(b.Material));
        return order != 0 ? order : a.Distance.CompareTo(b.Distance);
    };

    private static int DrawOrder(MaterialKind kind) => kind switch
    {
        MaterialKind.Ground => 1,
        MaterialKind.Emissive => 2,
        _ => 0,
    };
    private static readonly Comparison<DrawItem> FarFirst = (a, b) => b.Distance.CompareTo(a.Distance);

    public void Draw(Runtime runtime)
    {
        _frame++;
        var stats = runtime.RenderStats;
        stats.DrawCalls = 0;
        stats.Triangles = 0;
        stats.VisibleRenderers = 0;
        stats.CulledRenderers = 0;
        _cache.BeginFrame();

        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        var env = runtime.Environment;
        var camera = Camera.MainOf(runtime);
        if (camera is null || width <= 0 || height <= 0)
        {
            // Nothing to look through (a scene between loads, a UI-only screen, a minimised window): the horizon colour.
            Raylib.ClearBackground(ToColor(env.SkyHorizonColour));
            Finish(runtime, stats);
            return;
        }

        var preset = QualitySettings.Current;
        var effects = preset.PostEffects ? PostEffectVolume.Blend(runtime) : PostEffectSettings.None;
        var edgeFilter = preset.Msaa > 0 && !_multisampled;
        // No effect and no filter: the scene goes straight to the window, with no target to wait for and copy.
        var usePost = !effects.IsNone || edgeFilter;
        var eye = camera.Position;
        var forward = camera.Forward;
        var up = camera.Up;
        var far = MathF.Max(MathF.Min(camera.Far, preset.DrawDistance), camera.Near * 2f);
        var fogEnd = MathF.Min(env.FogEnd, far * 0.98f);
        var fogStart = MathF.Min(env.FogStart, fogEnd * 0.95f);
        var aspect = width / (float)Math.Max(height, 1);
        var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix(aspect, far);
        Collect(runtime, new ViewFrustum(viewProjection), eye, preset.Shadows, stats);

        var shadows = preset.Shadows ? EnsureShadows() : null;
        if (shadows is not null)
        {
            shadows.Fit(eye, forward, env.SunDirection);
            stats.DrawCalls += shadows.Render(_casters);
        }

        // Off-screen for the effects; a multisampled window is drawn directly and resolved afterwards instead.
        var offscreen = usePost && !_multisampled;
        if (offscreen) _post.Begin(width, height);
        Raylib.ClearBackground(ToColor(camera.ClearColour ?? env.FogColour));

        var camera3D = new Camera3D(eye, eye + forward, up, camera.FieldOfView, CameraProjection.Perspective);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(camera.Near, far);
        Raylib.BeginMode3D(camera3D);
        _lit.SetFrame(env, eye, fogStart, fogEnd);
        _lit.SetShadows(shadows);

        _opaque.Sort(ByShaderThenNearFirst);
        foreach (var item in _opaque) DrawItem(item, stats);
        if (camera.ClearColour is null)
        {
            _sky.Draw(env, eye, forward, up, camera.FieldOfView, far, width, height);
            stats.DrawCalls++;
        }

        Particles?.Draw(runtime, camera3D);

        if (_transparent.Count > 0)
        {
            _transparent.Sort(FarFirst);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var item in _transparent) DrawItem(item, stats);
            Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();

        if (usePost)
        {
            if (offscreen) _post.End();
            else if (!_post.ResolveFromScreen(width, height)) _multisampled = false;
            _post.Present(effects, edgeFilter);
            stats.DrawCalls++;
        }
        Finish(runtime, stats);
    }

    private void Finish(Runtime runtime, RenderStats stats)
    {
        _cache.Sweep(runtime, _frame);
        stats.UploadedMeshes = _cache.Count;
        stats.UploadsThisFrame = _cache.UploadsThisFrame;
        stats.RefreshesThisFrame = _cache.RefreshesThisFrame;
    }

    private void Collect(Runtime runtime, in ViewFrustum frustum, Vector3 eye, bool shadows, RenderStats stats)
    {
        _opaque.Clear();
        _transparent.Clear();
        _casters.Clear();
        var renderers = runtime.MeshRenderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.ShouldDraw) continue;
            var world = r.WorldMatrix;
            var mesh = r.Mesh!;
            var bounds = mesh.Bounds.Transform(world);
            if (r.LodMesh is not null)
            {
                // Far pieces draw their stand-in; it has bounds of its own (an empty one draws nothing).
                mesh = r.MeshAt(bounds.DistanceTo(eye))!;
                if (mesh.VertexCount == 0) continue;
                if (!ReferenceEquals(mesh, r.Mesh)) bounds = mesh.Bounds.Transform(world);
            }
            var distance = Vector3.Distance(eye, bounds.Centre);
            var visible = frustum.Intersects(bounds);
            var casts = shadows && r.CastShadows && r.Material != MaterialKind.Transparent &&
                        bounds.DistanceTo(eye) < ShadowCasterRange;
            if (!visible && !casts)
            {
                stats.CulledRenderers++;
                continue;
            }
            var entry = _cache.Get(mesh, _frame);
            var item = new DrawItem(entry, world, bounds, r.Tint, r.Material, distance);
            if (casts)
            {
                var caster = CasterMesh(r, mesh);
                _casters.Add(ReferenceEquals(caster, mesh) ? item
                    : item with { Entry = _cache.Get(caster, _frame), Bounds = caster.Bounds.Transform(world) });
            }
            if (!visible)
            {
                stats.CulledRenderers++;
                continue;
            }
            stats.VisibleRenderers++;
            if (r.Material == MaterialKind.Transparent) _transparent.Add(item);
            else _opaque.Add(item);
        }
    }

    /// <summary>What a renderer draws into the shadow map when <paramref name="drawn"/> is what the camera sees: its own caster where it has a non-empty one.</summary>
    internal static EngineMesh CasterMesh(MeshRenderer renderer, EngineMesh drawn) =>
        renderer.ShadowMesh is { VertexCount: > 0 } caster ? caster : drawn;

    private void DrawItem(in DrawItem item, RenderStats stats)
    {
        _lit.Use(item.Material switch
        {
            MaterialKind.Emissive => LitMaterial.Surface.Unlit,
            MaterialKind.Ground => LitMaterial.Surface.Ground,
            _ => LitMaterial.Surface.Lit,
        }, item.Tint);
        var transposed = Matrix4x4.Transpose(item.World);
        var material = _lit.Material;
        foreach (var chunk in item.Entry.Chunks)
        {
            Raylib.DrawMesh(chunk, material, transposed);
            stats.DrawCalls++;
        }
        stats.Triangles += item.Entry.Triangles;
    }

    private ShadowMap? EnsureShadows()
    {
        if (_shadows is not null || _shadowsUnavailable) return _shadows;
        _shadows = ShadowMap.TryCreate(ShadowMapSize);
        _shadowsUnavailable = _shadows is null;
        return _shadows;
    }

    private static Color ToColor(Colour c) => new(c.R, c.G, c.B, c.A);

    /// <summary>The window's particle drawer, drawn after the opaque meshes; none draws no particles. The host owns it.</summary>
    public ParticleRenderer? Particles { get; set; }

    public void Dispose()
    {
        _cache.Dispose();
        _shadows?.Dispose();
        _post.Dispose();
        _sky.Dispose();
        _lit.Dispose();
    }
}
