using System.Numerics;
using Racer.Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Racer.Desktop.Rendering;

// The frame's light set-up: the sun, the nearest shining lamps in view, ambient light and fog.
public sealed partial class SceneRenderer
{
    /// <summary>Lamp intensities are scaled so that the usual 1..8 lights a few metres without washing out.</summary>
    private const float PointIntensityScale = 0.5f;

    /// <summary>
    /// The four arrays run in parallel: index i is the same lamp in each, ordered by ascending
    /// pointDistance.
    /// </summary>
    private readonly Vector3[] pointPos = new Vector3[Shaders.MaxPointLights];
    private readonly Vector3[] pointColour = new Vector3[Shaders.MaxPointLights];
    private readonly float[] pointRange = new float[Shaders.MaxPointLights];
    private readonly float[] pointDistance = new float[Shaders.MaxPointLights];
    /// <summary>
    /// Unit length. Without a sun it keeps its last value, and a zero sunColour cancels its effect.
    /// </summary>
    private Vector3 sunDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
    private Vector3 sunColour;

    /// <summary>
    /// Chooses the lamps the lit shader gets this frame: shining point lights whose reach touches the
    /// view and lies nearer than <paramref name="cullDistance"/>, the nearest first, at most as many as
    /// the arrays hold. A lamp out of view lights no pixel on the screen, yet every pixel drawn pays for
    /// each lamp the shader is given; a track has a dozen or more, and the nearest eight were always in.
    /// </summary>
    internal static int PickLamps(IReadOnlyList<Light> lights, in Frustum frustum, Vector3 camPos, float cullDistance,
        Vector3[] pos, Vector3[] colour, float[] range, float[] distance)
    {
        int max = pos.Length;
        int count = 0;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Kind != LightKind.Point || !l.IsShining || !(l.Range > 0)) continue;
            var p = l.Owner.Position;
            float d = Vector3.Distance(p, camPos) - l.Range;
            if (d > cullDistance || !frustum.Intersects(p, l.Range)) continue;
            // Insertion into a short list sorted by distance.
            int at = count;
            while (at > 0 && distance[at - 1] > d) at--;
            if (at >= max) continue;
            int last = Math.Min(count, max - 1);
            for (int k = last; k > at; k--)
            {
                distance[k] = distance[k - 1];
                pos[k] = pos[k - 1];
                colour[k] = colour[k - 1];
                range[k] = range[k - 1];
            }
            distance[at] = d;
            pos[at] = p;
            colour[at] = l.Color.ToVector3() * (l.Intensity * PointIntensityScale);
            range[at] = l.Range;
            if (count < max) count++;
        }
        return count;
    }

    /// <summary>
    /// The lamp counts the lit shader is compiled for: a frame's lamps go to the smallest that holds them,
    /// the spare ones dark. Every compiled form costs the software renderer about a megabyte while it
    /// lives (and more for each state it is drawn in), and one per count with and without shadows was
    /// 36 forms; a dark lamp costs a shiny pixel a seventh of its shading and a matt one
    /// next to nothing, since matt surfaces are lit at their vertices.
    /// </summary>
    internal static int LampForm(int lamps) => lamps switch
    {
        <= 0 => 0,
        <= 2 => 2,
        <= 4 => 4,
        _ => Shaders.MaxPointLights,
    };

    /// <summary>
    /// A form not drawn with for this many frames is handed back: each holds about a megabyte of the
    /// driver's memory, and made again (the driver keeps compiled shaders on disk) it costs about a
    /// millisecond. Shadows coming and going and the lamps in view along a lap would otherwise keep a
    /// dozen or more alive for a couple of them in use.
    /// </summary>
    private const int FormKeptUnusedFrames = 300;
    private long litFrames;

    /// <summary>Picks the lit shader's forms (shiny and plain) for this frame's lamps and shadows, made when first needed.</summary>
    private void UseProgram(int lamps, bool shadows)
    {
        if (!valid) return;
        litFrames++;
        lamps = LampForm(lamps);
        shiny = Program(lamps, shadows, plain: false);
        plain = Program(lamps, shadows, plain: true);
        shiny.LastUsed = plain.LastUsed = litFrames;
        lit = shiny;
        drawMaterial.Shader = lit.Shader;
        if (litFrames % 60 == 0) ForgetUnusedForms();
    }

    private void ForgetUnusedForms()
    {
        // The first form stays: it is the one every failed form falls back on.
        for (int i = 1; i < programs.Length; i++)
        {
            var program = programs[i];
            if (program == null || program == shiny || program == plain || litFrames - program.LastUsed <= FormKeptUnusedFrames) continue;
            program.Dispose();
            programs[i] = null;
        }
    }

    private LitProgram Program(int lamps, bool shadows, bool plain)
    {
        int slot = (lamps * 2 + (shadows ? 1 : 0)) * 2 + (plain ? 1 : 0);
        var program = programs[slot];
        if (program == null)
        {
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            program = programs[slot] = new LitProgram(lamps, shadows, plain);
            if (!program.Valid) log.Problem($"the lit shader ({program}) did not compile; using the first one");
            else log.Info($"lit shader ({program}) made in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:F0} ms");
            if (program.Valid && shadows) RL.SetShaderValue(program.Shader, program.ShadowTexel, 1f / ShadowMapSize, ShaderUniformDataType.Float);
        }
        return program.Valid ? program : programs[0]!;
    }

    private void SetUpSun(RenderWorld world)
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
    }

    private void SetUpLights(LitProgram lit, SkySettings sky, Vector3 camPos, int count)
    {
        if (!valid) return;
        var p = lit.Shader;
        // The form's spare lamps are sent dark, with a reach that keeps their fall-off finite.
        for (int i = count; i < lit.Lamps; i++)
        {
            pointColour[i] = Vector3.Zero;
            pointRange[i] = 1f;
        }
        count = lit.Lamps;
        RL.SetShaderValue(p, lit.ViewPos, camPos, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(p, lit.SunDir, sunDirection, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(p, lit.SunColor, sunColour, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(p, lit.AmbientSky, sky.AmbientSky.ToVector3() * sky.AmbientIntensity, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(p, lit.AmbientGround, sky.AmbientGround.ToVector3() * sky.AmbientIntensity, ShaderUniformDataType.Vec3);
        if (count > 0)
        {
            RL.SetShaderValueV(p, lit.PointPos, pointPos.AsSpan(), ShaderUniformDataType.Vec3, count);
            RL.SetShaderValueV(p, lit.PointColor, pointColour.AsSpan(), ShaderUniformDataType.Vec3, count);
            RL.SetShaderValueV(p, lit.PointRange, pointRange.AsSpan(), ShaderUniformDataType.Float, count);
        }
        RL.SetShaderValue(p, lit.FogColor, sky.FogColor.ToVector3(), ShaderUniformDataType.Vec3);
        var fog = sky.Fog && sky.FogEnd > sky.FogStart ? new Vector2(sky.FogStart, sky.FogEnd) : Vector2.Zero;
        RL.SetShaderValue(p, lit.FogRange, fog, ShaderUniformDataType.Vec2);
        if (lit.Shadows) RL.SetShaderValueMatrix(p, lit.LightViewProj, Matrix4x4.Transpose(lightViewProj));
    }
}
