using System.Numerics;
using Raylib_cs;

namespace Sidestep.Window.Rendering;

/// <summary>One compiled build of <see cref="ShadingShader"/> with its uniform locations, given the frame's values once per frame.</summary>
internal sealed class ShadingProgram : IDisposable
{
    private readonly int _locViewProjection;
    private readonly int _locViewPos;
    private readonly int _locSunDir;
    private readonly int _locLightColor;
    private readonly int _locLightDiffuse;
    private readonly int _locLightSpecular;
    private readonly int _locAmbientLevel;
    private readonly int _locAmbientSlope;
    private readonly int _locSunHaze;
    private readonly int _locHorizon;
    private readonly int _locSkyRise;
    private readonly int _locSkyDip;
    private readonly int _locSunDisc;
    private readonly int _locFog;
    private readonly int _locTime;
    private readonly int _locViewRayX;
    private readonly int _locViewRayY;
    private readonly int _locViewRayOrigin;

    /// <summary>The <see cref="FrameUniforms.Version"/> last sent to this program.</summary>
    private int _sentVersion;

    public ShadingProgram((string Vertex, string Fragment) build)
    {
        Shader = Raylib.LoadShaderFromMemory(build.Vertex, build.Fragment);
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The 3D shader did not compile on this graphics driver.");
        }

        _locViewProjection = Raylib.GetShaderLocation(Shader, "viewProjection");
        _locViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _locSunDir = Raylib.GetShaderLocation(Shader, "sunDir");
        _locLightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _locLightDiffuse = Raylib.GetShaderLocation(Shader, "lightDiffuse");
        _locLightSpecular = Raylib.GetShaderLocation(Shader, "lightSpecular");
        _locAmbientLevel = Raylib.GetShaderLocation(Shader, "ambientLevel");
        _locAmbientSlope = Raylib.GetShaderLocation(Shader, "ambientSlope");
        _locSunHaze = Raylib.GetShaderLocation(Shader, "sunHaze");
        _locHorizon = Raylib.GetShaderLocation(Shader, "skyHorizon");
        _locSkyRise = Raylib.GetShaderLocation(Shader, "skyRise");
        _locSkyDip = Raylib.GetShaderLocation(Shader, "skyDip");
        _locSunDisc = Raylib.GetShaderLocation(Shader, "sunDisc");
        _locFog = Raylib.GetShaderLocation(Shader, "fogDensity");
        _locTime = Raylib.GetShaderLocation(Shader, "time");
        _locViewRayX = Raylib.GetShaderLocation(Shader, "viewRayX");
        _locViewRayY = Raylib.GetShaderLocation(Shader, "viewRayY");
        _locViewRayOrigin = Raylib.GetShaderLocation(Shader, "viewRayOrigin");
    }

    public Shader Shader { get; }

    /// <summary>Makes this program current and gives it the frame's values (once for each setting of them: a program keeps its values).</summary>
    public unsafe void Use(in FrameUniforms u)
    {
        Rlgl.EnableShader(Shader.Id);
        if (u.Version != 0 && u.Version == _sentVersion)
        {
            return;
        }

        _sentVersion = u.Version;
        var eye = u.Eye;
        var light = u.Version != 0 ? u.Light : LightTerms.Of(u);
        var horizon = u.Horizon;
        var fog = u.Fog;
        var time = u.Time;
        var rayX = u.ViewRayX;
        var rayY = u.ViewRayY;
        var rayOrigin = u.ViewRayOrigin;
        Rlgl.SetUniformMatrix(_locViewProjection, u.ViewProjection);
        Rlgl.SetUniform(_locViewPos, &eye, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locSunDir, &light.SunDir, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locLightColor, &light.Color, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locLightDiffuse, &light.Diffuse, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locLightSpecular, &light.Specular, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locAmbientLevel, &light.AmbientLevel, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locAmbientSlope, &light.AmbientSlope, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locSunHaze, &light.SunHaze, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locHorizon, &horizon, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locSkyRise, &light.SkyRise, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locSkyDip, &light.SkyDip, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locSunDisc, &light.SunDisc, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locFog, &fog, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(_locTime, &time, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(_locViewRayX, &rayX, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locViewRayY, &rayY, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locViewRayOrigin, &rayOrigin, (int)ShaderUniformDataType.Vec3, 1);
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

    /// <summary>The way from the eye through a pixel per unit of depth, by the pixel's place: see <see cref="SceneRenderer.ViewRays"/>.</summary>
    public Vector3 ViewRayX;
    public Vector3 ViewRayY;
    public Vector3 ViewRayOrigin;

    /// <summary>What the light gives every pixel alike, worked out from the fields above when they are set.</summary>
    public LightTerms Light;

    /// <summary>Goes up each time the values are set (0: never), so a program is sent each setting once.</summary>
    public int Version;
}

/// <summary>
/// The light's values in the form the shader's pixels use them, worked out once on the processor so
/// that no pixel repeats the same products: the way to the sun, the light's colour, its diffuse (0.84)
/// and highlight (0.85) shares, the ambient as a level and a slope over the normal's height (the
/// sky's ambient above, tinted toward the ground's colour below, at 0.75), and the warm share of the
/// haze and of the sky's glow round the sun (0.12); and the sky's: its rise from the horizon's colour to
/// the zenith's, its dip below the horizon (to 0.82, 0.9 and 0.98 of the horizon's colour) and the
/// sun's disc (2.5 times the light).
/// </summary>
internal struct LightTerms
{
    public Vector3 SunDir;
    public Vector3 Color;
    public Vector3 Diffuse;
    public Vector3 Specular;
    public Vector3 AmbientLevel;
    public Vector3 AmbientSlope;
    public Vector3 SunHaze;
    public Vector3 SkyRise;
    public Vector3 SkyDip;
    public Vector3 SunDisc;

    public static LightTerms Of(in FrameUniforms u)
    {
        // ambient * mix(tint, 1, 0.5 + 0.5 * n.y) * 0.75 = ambient * 0.75 * ((1 + tint) / 2 + (1 - tint) / 2 * n.y)
        var ambient = u.Ambient * 0.75f;
        return new LightTerms
        {
            SunDir = -u.LightDir,
            Color = u.LightColor,
            Diffuse = u.LightColor * 0.84f,
            Specular = u.LightColor * 0.85f,
            AmbientLevel = ambient * ((Vector3.One + u.GroundTint) * 0.5f),
            AmbientSlope = ambient * ((Vector3.One - u.GroundTint) * 0.5f),
            SunHaze = u.LightColor * 0.12f,
            SkyRise = u.Zenith - u.Horizon,
            SkyDip = u.Horizon * (new Vector3(0.82f, 0.9f, 0.98f) - Vector3.One),
            SunDisc = u.LightColor * 2.5f,
        };
    }
}
