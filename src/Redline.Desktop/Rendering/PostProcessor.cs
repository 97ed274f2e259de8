// Renders the frame into an off-screen target and draws it to the screen through the post-effect shader.
using System.Numerics;
using Raylib_cs;
using Redline.Engine;

namespace Redline.Desktop.Rendering;

internal sealed class PostProcessor : IDisposable
{
    private readonly Shader _shader;
    private readonly int _chromatic, _blur, _vignette;
    private RenderTexture2D _target;
    private bool _hasTarget;

    public PostProcessor()
    {
        _shader = Raylib.LoadShaderFromMemory(ShaderSources.ScreenVertex, ShaderSources.PostFragment);
        if (!Raylib.IsShaderValid(_shader)) throw new InvalidOperationException("the post-effect shader did not compile (see the log above)");
        _chromatic = Raylib.GetShaderLocation(_shader, "chromatic");
        _blur = Raylib.GetShaderLocation(_shader, "blur");
        _vignette = Raylib.GetShaderLocation(_shader, "vignette");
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

    /// <summary>Draws the target to the screen with the effects at the given strengths.</summary>
    public void Present(PostEffectSettings effects)
    {
        Raylib.SetShaderValue(_shader, _chromatic, effects.ChromaticAberration, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _blur, effects.MotionBlur, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _vignette, effects.Vignette, ShaderUniformDataType.Float);
        Raylib.BeginShaderMode(_shader);
        // Render textures are stored upside down: a negative source height flips them back.
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height), Vector2.Zero, Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        Raylib.UnloadShader(_shader);
    }
}
