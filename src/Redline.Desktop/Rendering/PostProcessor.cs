// Renders the frame into an off-screen target and draws it to the screen through the post-effect shader.
using System.Numerics;
using Raylib_cs;
using Redline.Engine;

namespace Redline.Desktop.Rendering;

internal sealed class PostProcessor : IDisposable
{
    [Flags]
    private enum Passes { None = 0, EdgeFilter = 1, Blur = 2, Fringe = 4, Vignette = 8 }

    /// <summary>One compiled variant of the post shader per set of effects in use, made the first time it is needed.</summary>
    private sealed class Variant
    {
        public required Shader Shader { get; init; }
        public required int Chromatic, Blur, Vignette, Texel;
    }

    private readonly Dictionary<Passes, Variant> _variants = new();
    private RenderTexture2D _target;
    private bool _hasTarget;

    /// <summary>Compiles the plain and the edge-filtered variants now, so a driver that cannot fails at start-up.</summary>
    public PostProcessor()
    {
        VariantFor(Passes.None);
        VariantFor(Passes.EdgeFilter);
    }

    private Variant VariantFor(Passes passes)
    {
        if (_variants.TryGetValue(passes, out var variant)) return variant;
        var defines = "";
        if (passes.HasFlag(Passes.EdgeFilter)) defines += "#define EDGE_FILTER\n";
        if (passes.HasFlag(Passes.Blur)) defines += "#define BLUR\n";
        if (passes.HasFlag(Passes.Fringe)) defines += "#define FRINGE\n";
        if (passes.HasFlag(Passes.Vignette)) defines += "#define VIGNETTE\n";
        var shader = Raylib.LoadShaderFromMemory(ShaderSources.ScreenVertex, ShaderSources.WithDefines(ShaderSources.PostFragment, defines));
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException($"the post-effect shader ({passes}) did not compile (see the log above)");
        variant = new Variant
        {
            Shader = shader,
            Chromatic = Raylib.GetShaderLocation(shader, "chromatic"),
            Blur = Raylib.GetShaderLocation(shader, "blur"),
            Vignette = Raylib.GetShaderLocation(shader, "vignette"),
            Texel = Raylib.GetShaderLocation(shader, "texel"),
        };
        _variants[passes] = variant;
        return variant;
    }

    public int Width => _hasTarget ? _target.Texture.Width : 0;
    public int Height => _hasTarget ? _target.Texture.Height : 0;

    /// <summary>Starts drawing into the off-screen target, (re)made at the window's size.</summary>
    public void Begin(int width, int height)
    {
        EnsureTarget(width, height);
        Raylib.BeginTextureMode(_target);
    }

    /// <summary>
    /// Copies what was drawn to the (multisampled) window into the target, resolving the samples on the way, so
    /// anti-aliased frames keep their anti-aliasing under the effects. False when the driver refused the copy.
    /// </summary>
    public bool ResolveFromScreen(int width, int height)
    {
        EnsureTarget(width, height);
        Rlgl.DrawRenderBatchActive();
        try
        {
            Rlgl.BindFramebuffer(NativeRlgl.ReadFramebuffer, 0);
            Rlgl.BindFramebuffer(NativeRlgl.DrawFramebuffer, _target.Id);
            NativeRlgl.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, NativeRlgl.ColourBufferBit);
            return true;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            Log.Warning($"post effects cannot read the anti-aliased frame ({e.Message}); they draw without anti-aliasing");
            return false;
        }
        finally
        {
            Rlgl.BindFramebuffer(NativeRlgl.Framebuffer, 0);
        }
    }

    private void EnsureTarget(int width, int height)
    {
        if (_hasTarget && _target.Texture.Width == width && _target.Texture.Height == height) return;
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        _hasTarget = true;
    }

    public void End() => Raylib.EndTextureMode();

    /// <summary>Draws the target to the screen with the effects at the given strengths, and the edge filter if asked.</summary>
    public void Present(PostEffectSettings effects, bool edgeFilter)
    {
        var passes = (edgeFilter ? Passes.EdgeFilter : Passes.None)
                     | (effects.MotionBlur > 0f ? Passes.Blur : Passes.None)
                     | (effects.ChromaticAberration > 0f ? Passes.Fringe : Passes.None)
                     | (effects.Vignette > 0f ? Passes.Vignette : Passes.None);
        var v = VariantFor(passes);
        var size = new Vector2(_target.Texture.Width, _target.Texture.Height);
        Raylib.SetShaderValue(v.Shader, v.Texel, new Vector2(1f / size.X, 1f / size.Y), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(v.Shader, v.Chromatic, effects.ChromaticAberration, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(v.Shader, v.Blur, effects.MotionBlur, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(v.Shader, v.Vignette, effects.Vignette, ShaderUniformDataType.Float);
        Raylib.BeginShaderMode(v.Shader);
        // Render textures are stored upside down: a negative source height flips them back.
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height), Vector2.Zero, Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        foreach (var v in _variants.Values) Raylib.UnloadShader(v.Shader);
    }
}
