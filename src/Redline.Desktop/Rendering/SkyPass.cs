// Fills the background with the environment's sky gradient seen along each pixel's view ray.
using System.Numerics;
using Raylib_cs;
using Redline.Engine;

namespace Redline.Desktop.Rendering;

internal sealed class SkyPass : IDisposable
{
    private readonly Shader _shader;
    private readonly int _resolution, _forward, _right, _up, _tanHalfFov, _horizon, _zenith, _fog, _sunDir, _sunColor, _sunDisc;

    public SkyPass()
    {
        _shader = Raylib.LoadShaderFromMemory(ShaderSources.ScreenVertex, ShaderSources.SkyFragment);
        if (!Raylib.IsShaderValid(_shader)) throw new InvalidOperationException("the sky shader did not compile (see the log above)");
        _resolution = Raylib.GetShaderLocation(_shader, "resolution");
        _forward = Raylib.GetShaderLocation(_shader, "camForward");
        _right = Raylib.GetShaderLocation(_shader, "camRight");
        _up = Raylib.GetShaderLocation(_shader, "camUp");
        _tanHalfFov = Raylib.GetShaderLocation(_shader, "tanHalfFov");
        _horizon = Raylib.GetShaderLocation(_shader, "horizonColor");
        _zenith = Raylib.GetShaderLocation(_shader, "zenithColor");
        _fog = Raylib.GetShaderLocation(_shader, "fogColor");
        _sunDir = Raylib.GetShaderLocation(_shader, "sunDir");
        _sunColor = Raylib.GetShaderLocation(_shader, "sunColor");
        _sunDisc = Raylib.GetShaderLocation(_shader, "sunDisc");
    }

    /// <summary>
    /// Draws the sky inside the 3D pass, after the opaque meshes: a quad across the whole view just inside the far
    /// plane, so the depth test leaves every pixel already covered unshaded (on a software rasteriser the sky
    /// would otherwise cost as much as the rest of the frame).
    /// </summary>
    public void Draw(SceneEnvironment env, Vector3 eye, Vector3 forward, Vector3 up, float fovDegrees, float far, int width, int height)
    {
        var right = Vector3.Cross(forward, up);
        right = right.LengthSquared() > 1e-8f ? Vector3.Normalize(right) : Vector3.UnitX;
        var camUp = Vector3.Cross(right, forward);
        var tanY = MathF.Tan(fovDegrees * MathF.PI / 360f);
        var aspect = width / (float)Math.Max(height, 1);
        Raylib.SetShaderValue(_shader, _resolution, new Vector2(width, height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _forward, forward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _right, right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _up, camUp, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _tanHalfFov, new Vector2(tanY * aspect, tanY), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _horizon, env.SkyHorizonColour.ToVector3(), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _zenith, env.SkyZenithColour.ToVector3(), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _fog, env.FogColour.ToVector3(), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _sunDir, -env.SunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _sunColor, env.SunColour.ToVector3(), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _sunDisc, env.ShowSunDisc ? 1 : 0, ShaderUniformDataType.Int);
        var d = far * 0.995f;
        var centre = eye + forward * d;
        var dx = right * (d * tanY * aspect * 1.1f);
        var dy = camUp * (d * tanY * 1.1f);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(_shader);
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

    public void Dispose() => Raylib.UnloadShader(_shader);
}
