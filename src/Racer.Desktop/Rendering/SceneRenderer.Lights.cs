using System.Numerics;
using Racer.Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Racer.Desktop.Rendering;

// The frame's light set-up: the sun, the nearest shining lamps, ambient light and fog.
public sealed partial class SceneRenderer
{
    /// <summary>Lamp intensities are scaled so that the usual 1..8 lights a few metres without washing out.</summary>
    private const float PointIntensityScale = 0.5f;

    private readonly Vector3[] pointPos = new Vector3[Shaders.MaxPointLights];
    private readonly Vector3[] pointColour = new Vector3[Shaders.MaxPointLights];
    private readonly float[] pointRange = new float[Shaders.MaxPointLights];
    private readonly float[] pointDistance = new float[Shaders.MaxPointLights];
    private Vector3 sunDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
    private Vector3 sunColour;

    private void SetUpLights(RenderWorld world, SkySettings sky, Vector3 camPos)
    {
        var sun = world.Sun;
        if (sun != null)
        {
            var dir = sun.Owner.Forward;
            sunDirection = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : -Vector3.UnitY;
            sunColour = sun.Color.ToVector3() * sun.Intensity;
        }
        else
        {
            sunColour = Vector3.Zero;
        }

        // The lamps nearest the camera, by insertion into a short sorted list.
        int count = 0;
        var lights = world.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Kind != LightKind.Point || !l.IsShining || !(l.Range > 0)) continue;
            var p = l.Owner.Position;
            float d = Vector3.Distance(p, camPos) - l.Range;
            int at = count;
            while (at > 0 && pointDistance[at - 1] > d) at--;
            if (at >= Shaders.MaxPointLights) continue;
            int last = Math.Min(count, Shaders.MaxPointLights - 1);
            for (int k = last; k > at; k--)
            {
                pointDistance[k] = pointDistance[k - 1];
                pointPos[k] = pointPos[k - 1];
                pointColour[k] = pointColour[k - 1];
                pointRange[k] = pointRange[k - 1];
            }
            pointDistance[at] = d;
            pointPos[at] = p;
            pointColour[at] = l.Color.ToVector3() * (l.Intensity * PointIntensityScale);
            pointRange[at] = l.Range;
            if (count < Shaders.MaxPointLights) count++;
        }

        if (!valid) return;
        RL.SetShaderValue(lit, locViewPos, camPos, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(lit, locSunDir, sunDirection, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(lit, locSunColor, sunColour, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(lit, locAmbientSky, sky.AmbientSky.ToVector3() * sky.AmbientIntensity, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(lit, locAmbientGround, sky.AmbientGround.ToVector3() * sky.AmbientIntensity, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(lit, locPointCount, count, ShaderUniformDataType.Int);
        if (count > 0)
        {
            RL.SetShaderValueV(lit, locPointPos, pointPos.AsSpan(), ShaderUniformDataType.Vec3, count);
            RL.SetShaderValueV(lit, locPointColor, pointColour.AsSpan(), ShaderUniformDataType.Vec3, count);
            RL.SetShaderValueV(lit, locPointRange, pointRange.AsSpan(), ShaderUniformDataType.Float, count);
        }
        RL.SetShaderValue(lit, locFogColor, sky.FogColor.ToVector3(), ShaderUniformDataType.Vec3);
        var fog = sky.Fog && sky.FogEnd > sky.FogStart ? new Vector2(sky.FogStart, sky.FogEnd) : Vector2.Zero;
        RL.SetShaderValue(lit, locFogRange, fog, ShaderUniformDataType.Vec2);
    }
}
