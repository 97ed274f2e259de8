// The lit scene shader with its uniform locations, and the raylib material that carries it into DrawMesh.
using System.Numerics;
using Raylib_cs;
using Redline.Engine;

namespace Redline.Desktop.Rendering;

internal sealed unsafe class LitMaterial : IDisposable
{
    private readonly int _viewPos, _sunDir, _sunColor, _skyAmbient, _groundAmbient, _fogColor, _fogRange, _unlit, _shadowsOn, _lightViewProj, _shadowTexel;
    private int _currentUnlit = -1;
    private Material _material;

    public LitMaterial()
    {
        Shader = Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("the lit scene shader did not compile (see the log above)");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _sunDir = Raylib.GetShaderLocation(Shader, "sunDir");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _skyAmbient = Raylib.GetShaderLocation(Shader, "skyAmbient");
        _groundAmbient = Raylib.GetShaderLocation(Shader, "groundAmbient");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
        _shadowsOn = Raylib.GetShaderLocation(Shader, "shadowsOn");
        _lightViewProj = Raylib.GetShaderLocation(Shader, "lightViewProj");
        _shadowTexel = Raylib.GetShaderLocation(Shader, "shadowTexel");
        // The shadow map rides in material map 1, so DrawMesh binds it to the sampler on every draw.
        Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(Shader, "shadowMap");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = Shader;
    }

    public Shader Shader { get; }
    public Material Material => _material;

    /// <summary>Per-frame light, fog and eye; colours go in as 0..1 sRGB.</summary>
    public void SetFrame(SceneEnvironment env, Vector3 eye, float fogStart, float fogEnd)
    {
        Raylib.SetShaderValue(Shader, _viewPos, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunDir, -env.SunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunColor, env.SunColour.ToVector3() * MathF.Sqrt(MathF.Max(env.SunIntensity, 0f)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _skyAmbient, env.AmbientColour.ToVector3(), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _groundAmbient, env.GroundColour.ToVector3(), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, env.FogColour.ToVector3(), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogRange, new Vector2(fogStart, fogEnd), ShaderUniformDataType.Vec2);
        _currentUnlit = -1;
    }

    /// <summary>Turns shadow sampling on with the sun's view × projection (System.Numerics layout), or off.</summary>
    public void SetShadows(ShadowMap? shadows)
    {
        if (shadows is null)
        {
            Raylib.SetShaderValue(Shader, _shadowsOn, 0, ShaderUniformDataType.Int);
            _material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
            return;
        }
        Raylib.SetShaderValue(Shader, _shadowsOn, 1, ShaderUniformDataType.Int);
        Raylib.SetShaderValueMatrix(Shader, _lightViewProj, Matrix4x4.Transpose(shadows.ViewProjection));
        Raylib.SetShaderValue(Shader, _shadowTexel, 1f / shadows.Size, ShaderUniformDataType.Float);
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = shadows.DepthTexture;
    }

    public void SetTint(Colour tint) =>
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(tint.R, tint.G, tint.B, tint.A);

    public void SetUnlit(bool unlit)
    {
        var value = unlit ? 1 : 0;
        if (value == _currentUnlit) return;
        Raylib.SetShaderValue(Shader, _unlit, value, ShaderUniformDataType.Int);
        _currentUnlit = value;
    }

    public void Dispose()
    {
        // The material's default texture is raylib's own; unloading the material would unload our shader too.
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
        Raylib.UnloadShader(Shader);
        Raylib.MemFree(_material.Maps);
    }
}
