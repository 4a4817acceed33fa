using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Racer.Desktop.Rendering;

/// <summary>
/// One compiled form of the lit shader (a fixed number of lamps, sun shadows or not, plain or not) with its
/// uniform locations and the per-draw values last sent to it, so that each is sent only on a change.
/// </summary>
internal sealed class LitProgram : IDisposable
{
    public readonly Shader Shader;
    public readonly bool Valid;
    public readonly int Lamps;
    public readonly bool Shadows;
    public readonly bool Plain;
    public readonly int ViewPos, SunDir, SunColor, AmbientSky, AmbientGround, Emission, Specular, Unlit;
    public readonly int PointPos, PointColor, PointRange, FogColor, FogRange, ShadowTexel, LightViewProj;

    /// <summary>The renderer's count of lit frames when this form was last chosen.</summary>
    public long LastUsed;

    public Vector4 SentEmission = new(float.NaN);
    public float SentSpecular = float.NaN, SentUnlit = float.NaN;

    public LitProgram(int lamps, bool shadows, bool plain)
    {
        Lamps = lamps;
        Shadows = shadows;
        Plain = plain;
        var (vertex, fragment) = Shaders.Lit(lamps, shadows, plain);
        Shader = RL.LoadShaderFromMemory(vertex, fragment);
        // Raylib hands back its default shader when a program fails to compile or link.
        Valid = RL.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!Valid) return;
        ViewPos = RL.GetShaderLocation(Shader, "viewPos");
        SunDir = RL.GetShaderLocation(Shader, "sunDir");
        SunColor = RL.GetShaderLocation(Shader, "sunColor");
        AmbientSky = RL.GetShaderLocation(Shader, "ambientSky");
        AmbientGround = RL.GetShaderLocation(Shader, "ambientGround");
        Emission = RL.GetShaderLocation(Shader, "emission");
        Specular = RL.GetShaderLocation(Shader, "specular");
        Unlit = RL.GetShaderLocation(Shader, "unlit");
        PointPos = RL.GetShaderLocation(Shader, "pointPos");
        PointColor = RL.GetShaderLocation(Shader, "pointColor");
        PointRange = RL.GetShaderLocation(Shader, "pointRange");
        FogColor = RL.GetShaderLocation(Shader, "fogColor");
        FogRange = RL.GetShaderLocation(Shader, "fogRange");
        ShadowTexel = RL.GetShaderLocation(Shader, "shadowTexel");
        LightViewProj = RL.GetShaderLocation(Shader, "lightViewProj");
        if (shadows)
        {
            // The shadow map rides in the material's second map slot, which raylib binds to texture unit 1.
            unsafe { Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = RL.GetShaderLocation(Shader, "shadowMap"); }
        }
    }

    public override string ToString() => $"{Lamps} lamp{(Lamps == 1 ? "" : "s")}{(Shadows ? ", shadows" : "")}{(Plain ? ", plain" : "")}";

    public void Dispose()
    {
        if (Valid) RL.UnloadShader(Shader);
    }
}
