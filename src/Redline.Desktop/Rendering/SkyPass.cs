// Fills the background with the environment's sky gradient seen along each pixel's view ray.
using System.Numerics;
using Raylib_cs;
using Redline.Engine;

namespace Redline.Desktop.Rendering;

internal sealed class SkyPass : IDisposable
{
    /// <summary>The per-pixel sky with the sun (the shader's sun is compiled in: a software rasteriser pays for a branch not taken).</summary>
    private readonly Program _withSun;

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

    /// <summary>The gradient's grid across the view: rows close enough that the bend near the horizon stays smooth.</summary>
    private const int GradientRows = 64, GradientColumns = 8;
    private readonly Shader _gradient;

    public SkyPass()
    {
        _gradient = Raylib.LoadShaderFromMemory(ShaderSources.ScreenVertex, ShaderSources.GradientFragment);
        if (!Raylib.IsShaderValid(_gradient)) throw new InvalidOperationException("the sky gradient shader did not compile (see the log above)");
        try { _withSun = new Program("#define SUN_DISC\n"); }
        catch { Raylib.UnloadShader(_gradient); throw; }
    }

    /// <summary>
    /// Draws the sky inside the 3D pass, after the opaque meshes: a quad across the whole view just inside the far
    /// plane, so the depth test leaves every pixel already covered unshaded (on a software rasteriser the sky
    /// would otherwise cost as much as the rest of the frame). Where the sun and its glow are out of view the sky
    /// depends on each ray's height alone, so a grid of quads coloured at their corners draws the same gradient
    /// with no work a pixel; the sun needs the per-pixel shader.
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
        if (!(env.ShowSunDisc && SunReachesView(sunDir, forward, tanY * aspect, tanY)))
        {
            DrawGradient(env, eye, centre, dx, dy);
            return;
        }
        var p = _withSun;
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

    private void DrawGradient(SceneEnvironment env, Vector3 eye, Vector3 centre, Vector3 dx, Vector3 dy)
    {
        var horizon = env.SkyHorizonColour.ToVector3();
        var zenith = env.SkyZenithColour.ToVector3();
        var fog = env.FogColour.ToVector3();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(_gradient);
        Rlgl.Begin((int)DrawMode.Quads);
        for (var row = 0; row < GradientRows; row++)
        {
            var y0 = -1f + 2f * row / GradientRows;
            var y1 = -1f + 2f * (row + 1) / GradientRows;
            for (var column = 0; column < GradientColumns; column++)
            {
                var x0 = -1f + 2f * column / GradientColumns;
                var x1 = -1f + 2f * (column + 1) / GradientColumns;
                Corner(x0, y0);
                Corner(x1, y0);
                Corner(x1, y1);
                Corner(x0, y1);
            }
        }
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        void Corner(float x, float y)
        {
            var p = centre + dx * x + dy * y;
            var c = SkyColour(Vector3.Normalize(p - eye).Y, horizon, zenith, fog);
            Rlgl.Color4ub((byte)(c.X * 255f + 0.5f), (byte)(c.Y * 255f + 0.5f), (byte)(c.Z * 255f + 0.5f), 255);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    /// <summary>The sky shader's colour (without the sun) for a view ray of height <paramref name="up"/>, 0..1 sRGB.</summary>
    internal static Vector3 SkyColour(float up, Vector3 horizonColour, Vector3 zenithColour, Vector3 fogColour)
    {
        var horizon = horizonColour * horizonColour;
        var zenith = zenithColour * zenithColour;
        var fog = fogColour * fogColour;
        var colour = Vector3.Lerp(horizon, zenith, MathF.Pow(Math.Clamp(up, 0f, 1f), 0.55f));
        colour = Vector3.Lerp(colour, fog, Math.Clamp(1f - up * 6f, 0f, 1f) * 0.6f);
        if (up < 0f) colour = Vector3.Lerp(fog, fog * 0.8f, Math.Clamp(-up * 4f, 0f, 1f));
        return Vector3.Clamp(Vector3.SquareRoot(colour), Vector3.Zero, Vector3.One);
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
        Raylib.UnloadShader(_gradient);
        Raylib.UnloadShader(_withSun.Shader);
    }
}
