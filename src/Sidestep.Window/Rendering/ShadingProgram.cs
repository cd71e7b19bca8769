using System.Numerics;
using Raylib_cs;

namespace Sidestep.Window.Rendering;

/// <summary>One compiled build of <see cref="ShadingShader"/> with its uniform locations, given the frame's values once per frame.</summary>
internal sealed class ShadingProgram : IDisposable
{
    private readonly int _locViewProjection;
    private readonly int _locViewPos;
    private readonly int _locLightDir;
    private readonly int _locLightColor;
    private readonly int _locAmbient;
    private readonly int _locZenith;
    private readonly int _locHorizon;
    private readonly int _locGroundTint;
    private readonly int _locFog;
    private readonly int _locTime;

    public ShadingProgram((string Vertex, string Fragment) build)
    {
        Shader = Raylib.LoadShaderFromMemory(build.Vertex, build.Fragment);
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The 3D shader did not compile on this graphics driver.");
        }

        _locViewProjection = Raylib.GetShaderLocation(Shader, "viewProjection");
        _locViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _locLightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(Shader, "ambientColor");
        _locZenith = Raylib.GetShaderLocation(Shader, "skyZenith");
        _locHorizon = Raylib.GetShaderLocation(Shader, "skyHorizon");
        _locGroundTint = Raylib.GetShaderLocation(Shader, "groundTint");
        _locFog = Raylib.GetShaderLocation(Shader, "fogDensity");
        _locTime = Raylib.GetShaderLocation(Shader, "time");
    }

    public Shader Shader { get; }

    /// <summary>Makes this program current and gives it the frame's values.</summary>
    public unsafe void Use(in FrameUniforms u)
    {
        Rlgl.EnableShader(Shader.Id);
        var eye = u.Eye;
        var lightDir = u.LightDir;
        var lightColor = u.LightColor;
        var ambient = u.Ambient;
        var zenith = u.Zenith;
        var horizon = u.Horizon;
        var groundTint = u.GroundTint;
        var fog = u.Fog;
        var time = u.Time;
        Rlgl.SetUniformMatrix(_locViewProjection, u.ViewProjection);
        Rlgl.SetUniform(_locViewPos, &eye, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locLightDir, &lightDir, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locLightColor, &lightColor, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locAmbient, &ambient, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locZenith, &zenith, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locHorizon, &horizon, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locGroundTint, &groundTint, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locFog, &fog, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(_locTime, &time, (int)ShaderUniformDataType.Float, 1);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}

/// <summary>The values every build of the 3D shader takes once per frame.</summary>
internal struct FrameUniforms
{
    public Matrix4x4 ViewProjection;
    public Vector3 Eye;
    public Vector3 LightDir;
    public Vector3 LightColor;
    public Vector3 Ambient;
    public Vector3 Zenith;
    public Vector3 Horizon;
    public Vector3 GroundTint;
    public float Fog;
    public float Time;
}
