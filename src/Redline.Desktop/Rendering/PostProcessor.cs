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
        if (!_hasTarget || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_hasTarget) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
            _hasTarget = true;
        }
        Raylib.BeginTextureMode(_target);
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
