// Fills the background with the environment's sky gradient seen along each pixel's view ray.
using System.Numerics;
using Raylib_cs;
using Redline.Engine;

namespace Redline.Desktop.Rendering;

internal sealed class SkyPass : IDisposable
{
    /// <summary>The sky without and with the sun (compiled apart: a software rasteriser pays for a branch not taken).</summary>
    private readonly Program _plain, _withSun;

    private sealed class Program
    {
        public readonly Shader Shader;
        public readonly int Resolution, Forward, Right, Up, TanHalfFov, Horizon, Zenith, Fog, SunDir, SunColor;

        public Program(string defines)
        {
            Shader = Raylib.LoadShaderFromMemory(ShaderSources.ScreenVertex, ShaderSources.WithDefines(ShaderSources.SkyFragment, defines));
            if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("the sky shader did not compile (see the log above)");
            Resolution = Raylib.GetShaderLocation(Shader, "resolution");
            Forward = Raylib.GetShaderLocation(Shader, "camForward");
            Right = Raylib.GetShaderLocation(Shader, "camRight");
            Up = Raylib.GetShaderLocation(Shader, "camUp");
            TanHalfFov = Raylib.GetShaderLocation(Shader, "tanHalfFov");
            Horizon = Raylib.GetShaderLocation(Shader, "horizonColor");
            Zenith = Raylib.GetShaderLocation(Shader, "zenithColor");
            Fog = Raylib.GetShaderLocation(Shader, "fogColor");
            SunDir = Raylib.GetShaderLocation(Shader, "sunDir");
            SunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        }
    }

    public SkyPass()
    {
        _plain = new Program("");
        try { _withSun = new Program("#define SUN_DISC\n"); }
        catch { Raylib.UnloadShader(_plain.Shader); throw; }
    }

    /// <summary>
    /// Draws the sky inside the 3D pass, after the opaque meshes: a quad across the whole view just inside the far
    /// plane, so the depth test leaves every pixel already covered unshaded (on a software rasteriser the sky
    /// would otherwise cost as much as the rest of the frame). One quad covering whole blocks of pixels is what a
    /// software rasteriser fills fastest (a grid of thin coloured strips, though cheaper a pixel, costs it more);
    /// the sun's part of the shader is left out while the sun and its glow are out of view.
    /// </summary>
    public void Draw(SceneEnvironment env, Vector3 eye, Vector3 forward, Vector3 up, float fovDegrees, float far, int width, int height)
    {
        var right = Vector3.Cross(forward, up);
        right = right.LengthSquared() > 1e-8f ? Vector3.Normalize(right) : Vector3.UnitX;
        var camUp = Vector3.Cross(right, forward);
        var tanY = MathF.Tan(fovDegrees * MathF.PI / 360f);
        var aspect = width / (float)Math.Max(height, 1);
        var sunDir = -env.SunDirection;
        var d = far * 0.995f;
        var centre = eye + forward * d;
        var dx = right * (d * tanY * aspect * 1.1f);
        var dy = camUp * (d * tanY * 1.1f);
        var p = env.ShowSunDisc && SunReachesView(sunDir, forward, tanY * aspect, tanY) ? _withSun : _plain;
        Raylib.SetShaderValue(p.Shader, p.Resolution, new Vector2(width, height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(p.Shader, p.Forward, forward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(p.Shader, p.Right, right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(p.Shader, p.Up, camUp, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(p.Shader, p.TanHalfFov, new Vector2(tanY * aspect, tanY), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(p.Shader, p.Horizon, env.SkyHorizonColour.ToVector3(), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(p.Shader, p.Zenith, env.SkyZenithColour.ToVector3(), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(p.Shader, p.Fog, env.FogColour.ToVector3(), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(p.Shader, p.SunDir, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(p.Shader, p.SunColor, env.SunColour.ToVector3(), ShaderUniformDataType.Vec3);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(p.Shader);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Vertex(centre - dx - dy);
        Vertex(centre + dx - dy);
        Vertex(centre + dx + dy);
        Vertex(centre - dx + dy);
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    /// <summary>
    /// Whether the sun or its glow can light any pixel of the view: the glow fades to nothing (below 1e-8) where a
    /// view ray's cosine to the sun drops under 0.25, and the view reaches its half diagonal away from forward.
    /// </summary>
    internal static bool SunReachesView(Vector3 sunDir, Vector3 forward, float tanHalfX, float tanHalfY)
    {
        var toSun = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(sunDir), Vector3.Normalize(forward)), -1f, 1f));
        var halfDiagonal = MathF.Atan(MathF.Sqrt(tanHalfX * tanHalfX + tanHalfY * tanHalfY));
        return MathF.Cos(MathF.Max(toSun - halfDiagonal, 0f)) >= 0.25f;
    }

    public void Dispose()
    {
        Raylib.UnloadShader(_plain.Shader);
        Raylib.UnloadShader(_withSun.Shader);
    }
}
