// The lit scene shader in its compiled variants, with their uniform locations and the raylib materials that carry them.
using System.Numerics;
using Raylib_cs;
using Redline.Engine;

namespace Redline.Desktop.Rendering;

/// <summary>
/// A software rasteriser runs both sides of every branch of a shader for every pixel, so switches that hold for a
/// whole draw are compiled in instead: one variant samples the shadow map and one does not, each also in a
/// self-lit form and in a form for the wide flat ground (no highlight, the normal straight up).
/// </summary>
internal sealed unsafe class LitMaterial : IDisposable
{
    private readonly Variant[] _variants;
    private Variant _current;
    private bool _shadows;

    public LitMaterial()
    {
        _variants = new Variant[2 * 3];
        try
        {
            for (var shadows = 0; shadows < 2; shadows++)
            for (var kind = 0; kind < 3; kind++)
            {
                var defines = (shadows == 1 ? "#define SHADOWS\n" : "") + kind switch { 1 => "#define UNLIT\n", 2 => "#define GROUND\n", _ => "" };
                _variants[shadows * 3 + kind] = new Variant(defines, shadows == 1);
            }
        }
        catch
        {
            foreach (var v in _variants) v?.Dispose();
            throw;
        }
        _current = _variants[0];
    }

    /// <summary>How the next draws are shaded.</summary>
    public enum Surface { Lit, Unlit, Ground }

    /// <summary>The material of the variant chosen by <see cref="SetShadows"/> and <see cref="Use"/>.</summary>
    public Material Material => _current.Material;

    /// <summary>Per-frame light, fog and eye for every variant; colours go in as 0..1 sRGB.</summary>
    public void SetFrame(SceneEnvironment env, Vector3 eye, float fogStart, float fogEnd)
    {
        foreach (var v in _variants) v.SetFrame(env, eye, fogStart, fogEnd);
    }

    /// <summary>Shadow sampling with the sun's view × projection (System.Numerics layout) from now on, or none.</summary>
    public void SetShadows(ShadowMap? shadows)
    {
        _shadows = shadows is not null;
        if (shadows is null) return;
        foreach (var v in _variants)
            if (v.Shadowed) v.SetShadows(shadows);
    }

    /// <summary>Chooses the variant for the next draws and sets their tint.</summary>
    public void Use(Surface surface, Colour tint)
    {
        _current = _variants[(_shadows ? 3 : 0) + (int)surface];
        _current.SetTint(tint);
    }

    public void Dispose()
    {
        foreach (var v in _variants) v.Dispose();
    }

    private sealed class Variant : IDisposable
    {
        private readonly int _viewPos, _sunDir, _sunColor, _skyAmbient, _groundAmbient, _fogColor, _fogRange, _lightViewProj, _shadowNormalOffset;
        private Material _material;

        public Variant(string defines, bool shadowed)
        {
            Shadowed = shadowed;
            Shader = Raylib.LoadShaderFromMemory(ShaderSources.WithDefines(ShaderSources.LitVertex, defines), ShaderSources.WithDefines(ShaderSources.LitFragment, defines));
            if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException($"the lit scene shader ({defines.Replace('\n', ' ').Trim()}) did not compile (see the log above)");
            _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            _sunDir = Raylib.GetShaderLocation(Shader, "sunDir");
            _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
            _skyAmbient = Raylib.GetShaderLocation(Shader, "skyAmbient");
            _groundAmbient = Raylib.GetShaderLocation(Shader, "groundAmbient");
            _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
            _lightViewProj = Raylib.GetShaderLocation(Shader, "lightViewProj");
            _shadowNormalOffset = Raylib.GetShaderLocation(Shader, "shadowNormalOffset");
            // The shadow map rides in material map 1, so DrawMesh binds it to the sampler on every draw.
            if (shadowed) Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(Shader, "shadowMap");
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = Shader;
        }

        public Shader Shader { get; }
        public bool Shadowed { get; }
        public Material Material => _material;

        public void SetFrame(SceneEnvironment env, Vector3 eye, float fogStart, float fogEnd)
        {
            Raylib.SetShaderValue(Shader, _viewPos, eye, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _sunDir, -env.SunDirection, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _sunColor, env.SunColour.ToVector3() * MathF.Sqrt(MathF.Max(env.SunIntensity, 0f)), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _skyAmbient, env.AmbientColour.ToVector3(), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _groundAmbient, env.GroundColour.ToVector3(), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _fogColor, env.FogColour.ToVector3(), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _fogRange, new Vector2(fogStart, fogEnd), ShaderUniformDataType.Vec2);
        }

        public void SetShadows(ShadowMap shadows)
        {
            Raylib.SetShaderValueMatrix(Shader, _lightViewProj, Matrix4x4.Transpose(shadows.ViewProjection));
            // One and a half texels of the map, in world units: past the depth steps a texel makes on a slope.
            Raylib.SetShaderValue(Shader, _shadowNormalOffset, 1.5f * shadows.TexelWorldSize, ShaderUniformDataType.Float);
            _material.Maps[(int)MaterialMapIndex.Metalness].Texture = shadows.DepthTexture;
        }

        public void SetTint(Colour tint) =>
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(tint.R, tint.G, tint.B, tint.A);

        public void Dispose()
        {
            // The material's default texture is raylib's own; unloading the material would unload our shader too.
            _material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
            Raylib.UnloadShader(Shader);
            Raylib.MemFree(_material.Maps);
        }
    }
}
