/*
 * Draws one frame of the 3D scene and owns the GPU things it needs: the shader forms, the sky
 * shader, two small textures and one shared material. Draw works in a fixed order: the sun is read
 * first because the shadow pass needs it, and the shadow pass runs before the shader forms are
 * chosen because its outcome decides which form is used. The meshes then go through DrawRenderer
 * and ApplyMaterial, which change the shared material just before each draw. The passes add to one
 * stats struct, and each restores the culling and depth writing it changes, since the next pass
 * relies on them.
 */
using System.Numerics;
using Racer.Platform;
using Racer.Platform.Diagnostics;
using Racer.Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using PColor = Racer.Platform.Rendering.Color;

namespace Racer.Desktop.Rendering;

/// <summary>
/// Draws the current scene's 3D part with raylib: the sky, then every visible mesh lit by the sun,
/// up to eight lamps in view and a hemisphere of ambient light, fogged with distance, then the particles.
/// Meshes whose bounds lie outside the view or wholly in the fog are skipped. The picture is mirrored
/// in x against OpenGL's habit (see <see cref="ViewMath"/>), so the culled face is flipped too.
/// Call <see cref="Draw"/> between BeginDrawing and EndDrawing; it allocates nothing per frame.
/// Shadows live in SceneRenderer.Shadows.cs, the per-frame light set-up in SceneRenderer.Lights.cs.
/// </summary>
public sealed unsafe partial class SceneRenderer : IDisposable
{
    /// <summary>
    /// Values for Rlgl.SetCullFace. The scene is drawn with CullFront, the shadow map with
    /// CullBack, and Draw leaves raylib on CullBack, its default.
    /// </summary>
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly Log log;
    private readonly GpuCache cache;
    // The lit shader's compiled forms by lamp count, shadows and plainness, made when first needed;
    // this frame's shiny and plain ones, and the one in use.
    private readonly LitProgram?[] programs = new LitProgram?[(Shaders.MaxPointLights + 1) * 4];
    /// <summary>
    /// lit is the form whose shader drawMaterial holds now; the two must change together, as
    /// ApplyMaterial compares against lit to skip a switch. shiny and plain can be the same object,
    /// when both have fallen back on the first form.
    /// </summary>
    private LitProgram shiny, plain, lit;
    private readonly Shader sky;
    private Raylib_cs.Material drawMaterial;
    private readonly Texture2D white;
    private readonly Texture2D softDot;
    /// <summary>
    /// False when the first lit form or the sky shader failed. Uniform uploads, shadows and the sky
    /// are then skipped, and drawMaterial keeps raylib's default shader.
    /// </summary>
    private readonly bool valid;
    private RenderStats stats;
    /// <summary>
    /// The scene whose meshes were last uploaded, compared by reference, so a scene loaded again as
    /// a new object is uploaded again.
    /// </summary>
    private object? lastScene;

    // Uniform locations of the sky shader.
    private readonly int locSkyForward, locSkyRight, locSkyUp, locSkyTop, locSkyHorizon, locSkyGround, locSkySunDir, locSkySunColor;

    /// <summary>
    /// Needs raylib's window to be open already, since shaders and textures are loaded here.
    /// </summary>
    public SceneRenderer(Log log, ShadowMode shadows = ShadowMode.Auto)
    {
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        cache = new GpuCache(log);
        ShadowMode = shadows;
        // Slot 0 is what Program computes for no lamps, no shadows and not plain: (0 * 2 + 0) * 2
        // + 0. It must be filled before anything else asks for a form, because Program returns it
        // when another form fails to compile.
        lit = shiny = plain = programs[0] = new LitProgram(0, shadows: false, plain: false);
        sky = RL.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        valid = lit.Valid && RL.IsShaderValid(sky);
        if (!valid) log.Problem("the scene shaders did not compile; drawing plain colours");

        locSkyForward = RL.GetShaderLocation(sky, "camForward");
        locSkyRight = RL.GetShaderLocation(sky, "camRight");
        locSkyUp = RL.GetShaderLocation(sky, "camUp");
        locSkyTop = RL.GetShaderLocation(sky, "skyTop");
        locSkyHorizon = RL.GetShaderLocation(sky, "horizon");
        locSkyGround = RL.GetShaderLocation(sky, "ground");
        locSkySunDir = RL.GetShaderLocation(sky, "sunDir");
        locSkySunColor = RL.GetShaderLocation(sky, "sunColor");

        // One white texel stands in where a material has no picture, and under the skid marks, so
        // that the colour alone shows. The image is only the copy in main memory and is freed once
        // uploaded.
        var image = RL.GenImageColor(1, 1, Raylib_cs.Color.White);
        white = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        // Particles are soft round puffs rather than squares.
        var dot = RL.GenImageGradientRadial(32, 32, 0.1f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
        softDot = RL.LoadTextureFromImage(dot);
        RL.UnloadImage(dot);
        RL.SetTextureFilter(softDot, TextureFilter.Bilinear);
        // This allocates the Maps array, which Dispose has to free. Slot 0 carries the surface's
        // picture and colour, slot 1 the shadow depth map.
        drawMaterial = RL.LoadMaterialDefault();
        if (valid) drawMaterial.Shader = lit.Shader;
        drawMaterial.Maps[0].Texture = white;
    }

    /// <summary>
    /// Read again in each Draw, so a change takes effect with the next frame.
    /// </summary>
    public ShadowMode ShadowMode { get; set; }

    /// <summary>The texture the scene is being drawn into instead of the screen (a scaled-down 3D view), if any.</summary>
    internal RenderTexture2D? Target { get; set; }

    /// <summary>What the last <see cref="Draw"/> drew.</summary>
    public RenderStats LastFrame => stats;

    /// <summary>Draws the scene as the engine's active camera sees it, over the whole screen.</summary>
    public void Draw(Engine engine, int width, int height)
    {
        // Reset before the early return below, so that a frame without a camera reports zeros and
        // not the previous frame's counts.
        stats = default;
        var world = engine.GetSystem<RenderWorld>();
        cache.BeginFrame(world);
        if (world != null && !ReferenceEquals(engine.CurrentScene, lastScene))
        {
            // A new scene: upload all its meshes now, hidden ones too, so that none is uploaded mid-race.
            lastScene = engine.CurrentScene;
            var all = world.Renderers;
            cache.Reserve(all.Count);
            for (int i = 0; i < all.Count; i++)
            {
                if (all[i].Mesh is { VertexCount: > 0 } m) cache.Get(m);
                if (all[i].FarMesh is { VertexCount: > 0 } far) cache.Get(far);
            }
        }
        var camera = world?.ActiveCamera;
        // A height of zero would also make the aspect ratio below a division by zero.
        if (world == null || camera == null || width <= 0 || height <= 0)
        {
            RL.ClearBackground(new Raylib_cs.Color(24, 26, 32, 255));
            return;
        }

        var skySettings = world.Sky;
        float aspect = width / (float)height;
        var camPos = camera.Owner.Position;
        var view = ViewMath.View(camPos, camera.Owner.Rotation);
        var projection = ViewMath.Projection(camera.FieldOfView, aspect, camera.NearClip, camera.FarClip);
        var viewProj = view * projection;
        var frustum = new Frustum(viewProj);
        // Past the end of the fog nothing can be told apart, so culling stops there: FogEnd 200
        // with FarClip 500 gives 200, and without fog 500. The FogEnd > FogStart test matches the
        // one in SetUpLights, which sends a zero fog range otherwise; keep the two alike, or
        // meshes would vanish without fog to hide them.
        float cullDistance = skySettings.Fog && skySettings.FogEnd > skySettings.FogStart ? MathF.Min(skySettings.FogEnd, camera.FarClip) : camera.FarClip;

        SetUpSun(world);
        int lamps = PickLamps(world.Lights, in frustum, camPos, cullDistance, pointPos, pointColour, pointRange, pointDistance);
        stats.Lamps = lamps;
        // The order of the tests matters: ShadowsWanted creates the depth map on first use, and
        // DrawShadowMap may only run once that has succeeded. It also sets lightViewProj, which
        // SetUpLights sends below.
        bool shadows = valid && ShadowsWanted() && DrawShadowMap(world, camera, camPos, aspect);
        UseProgram(lamps, shadows);
        SetUpLights(shiny, skySettings, camPos, lamps);
        // Uniforms belong to one shader program, so both forms need the frame's lights; when they
        // are one object, a single upload will do.
        if (plain != shiny) SetUpLights(plain, skySettings, camPos, lamps);
        // The shadow pass ends on the screen's framebuffer; a scene drawn into a target goes back to it.
        if (shadows && Target is { } target) RL.BeginTextureMode(target);
        stats.Shadows = shadows;

        // Remains visible as the background when the sky shader is not valid.
        RL.ClearBackground(ToRaylib(skySettings.Horizon));

        // Serves to enter raylib's 3D mode; the matrices it produces are replaced just below.
        var rayCam = new Camera3D(camPos, camPos + camera.Owner.Forward, camera.Owner.Up, camera.FieldOfView, CameraProjection.Perspective);
        RL.BeginMode3D(rayCam);
        // Our own matrices replace raylib's: raylib wants them transposed against System.Numerics.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.SetCullFace(CullFront);

        var renderers = world.Renderers;
        // Opaque meshes come first, then skid marks and sky, then transparent meshes, which have
        // to blend over what is already there.
        for (int pass = 0; pass < 2; pass++)
        {
            bool transparentPass = pass == 1;
            if (transparentPass)
            {
                DrawSkidMarks(world, in frustum);
                DrawSky(camera, skySettings, aspect);
            }
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (!r.Visible || r.IsRemoved || !r.Owner.ActiveInHierarchy) continue;
                var mesh = r.MeshSeenFrom(camPos);
                if (mesh == null || mesh.VertexCount == 0) continue;
                var material = r.Material;
                // No material counts as opaque. An alpha of 1 is opaque, while 254/255, about
                // 0.996, already goes to the second pass.
                bool transparent = material != null && material.Color.A < 0.999f;
                if (transparent != transparentPass) continue;
                DrawRenderer(r, mesh, material, in frustum, camPos, cullDistance);
            }
        }

        DrawParticles(world, camera, in frustum);
        RL.EndMode3D();
        // Back to raylib's usual state, so that 2D drawing after this is not culled the wrong way
        // round.
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        // Comes last because it reads stats.Shadows and measures the time from one frame's end to
        // the next.
        AfterFrame();
    }

    /// <summary>
    /// Tests and draws a mesh chunk by chunk, so stats.Culled counts chunks, not renderers.
    /// </summary>
    private void DrawRenderer(MeshRenderer r, MeshData mesh, Racer.Platform.Rendering.Material? material, in Frustum frustum, Vector3 camPos, float cullDistance)
    {
        var gpu = cache.Get(mesh);
        var worldMatrix = r.Owner.WorldMatrix;
        bool prepared = false;
        Matrix4x4 transposed = default;
        var chunks = gpu.Chunks;
        for (int c = 0; c < chunks.Length; c++)
        {
            var (centre, radius) = chunks[c].Bounds.WorldSphere(worldMatrix);
            // The distance is to the nearest point of the bounding sphere. With a limit of 200, a
            // centre 230 away is skipped at radius 20 (210) but drawn at radius 40 (190).
            if (!frustum.Intersects(centre, radius) || Vector3.Distance(centre, camPos) - radius > cullDistance)
            {
                stats.Culled++;
                continue;
            }
            // Put off until a chunk proves visible, so a renderer wholly out of view costs no
            // material change.
            if (!prepared)
            {
                ApplyMaterial(material);
                transposed = Matrix4x4.Transpose(worldMatrix);
                prepared = true;
            }
            RL.DrawMesh(chunks[c].Mesh, drawMaterial, transposed);
            stats.DrawCalls++;
            stats.Triangles += chunks[c].Triangles;
        }
    }

    /// <summary>
    /// Without a material the surface is white, not glowing, lit, and has a specular of 0.25.
    /// </summary>
    private void ApplyMaterial(Racer.Platform.Rendering.Material? material)
    {
        var colour = material?.Color ?? PColor.White;
        drawMaterial.Maps[0].Color = ToRaylib(colour);
        drawMaterial.Maps[0].Texture = material?.Texture is { } picture ? cache.Get(picture) : white;
        if (!valid) return;
        float specular = material?.Specular ?? 0.25f;
        var program = specular < Shaders.PlainBelowSpecular ? plain : shiny;
        // The switch must precede the uploads below, since the Sent values describe the form in
        // lit.
        if (program != lit)
        {
            lit = program;
            drawMaterial.Shader = lit.Shader;
        }
        var emission = (material?.Emission ?? PColor.Black).ToVector4();
        // A program keeps its uniforms while another is in use, so the remembered values stay true
        // across switches and frames. They start as NaN, which differs from any number, so the
        // first upload always happens.
        if (emission != lit.SentEmission)
        {
            RL.SetShaderValue(lit.Shader, lit.Emission, emission, ShaderUniformDataType.Vec4);
            lit.SentEmission = emission;
        }
        if (specular != lit.SentSpecular)
        {
            RL.SetShaderValue(lit.Shader, lit.Specular, specular, ShaderUniformDataType.Float);
            lit.SentSpecular = specular;
        }
        float unlit = material?.Unlit == true ? 1f : 0f;
        if (unlit != lit.SentUnlit)
        {
            RL.SetShaderValue(lit.Shader, lit.Unlit, unlit, ShaderUniformDataType.Float);
            lit.SentUnlit = unlit;
        }
    }

    private void DrawSky(Camera camera, SkySettings s, float aspect)
    {
        // Raylib queues vertices and draws them with the state in force at the flush, so what is
        // pending goes out before culling and depth writing change.
        Rlgl.DrawRenderBatchActive();
        if (!valid) return;
        // Half the view's height at distance 1. At 90 degrees it is 1, and with an aspect of 1.78
        // right is scaled to 1.78, so forward + right + up points at a corner of the view. The
        // clamp keeps the tangent finite and positive.
        float tanY = MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * Racer.Platform.Scenes.Angles.Deg2Rad / 2f);
        RL.SetShaderValue(sky, locSkyForward, camera.Owner.Forward, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sky, locSkyRight, camera.Owner.Right * (tanY * aspect), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sky, locSkyUp, camera.Owner.Up * tanY, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sky, locSkyTop, s.SkyTop.ToVector3(), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sky, locSkyHorizon, s.Horizon.ToVector3(), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sky, locSkyGround, s.Ground.ToVector3(), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sky, locSkySunDir, sunDirection, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sky, locSkySunColor, sunColour, ShaderUniformDataType.Vec3);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        RL.BeginShaderMode(sky);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1, -1, 0);
        Rlgl.Vertex3f(1, -1, 0);
        Rlgl.Vertex3f(1, 1, 0);
        Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.End();
        // Leaving the shader flushes the quad, so this has to come before depth writing is
        // switched on again.
        RL.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    // Tyre marks: dark quads laid on the road, blended over it, depth-tested but not written, so
    // that they never hide what stands on them.
    private void DrawSkidMarks(RenderWorld world, in Frustum frustum)
    {
        var all = world.SkidMarks;
        if (all.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        RL.BeginBlendMode(BlendMode.Alpha);
        for (int m = 0; m < all.Count; m++)
        {
            var marks = all[m];
            if (marks.Count == 0 || marks.IsRemoved || !marks.Owner.ActiveInHierarchy) continue;
            float now = marks.Now;
            var c = marks.Color;
            byte r = PColor.ToByte(c.R), g = PColor.ToByte(c.G), b = PColor.ToByte(c.B);
            Rlgl.SetTexture(white.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var q in marks.Quads)
            {
                float alpha = marks.Alpha(in q, now);
                // About one step of an 8-bit alpha (1/255 is 0.0039), too faint to see.
                if (alpha <= 0.004f) continue;
                // A sphere around the diagonal from A0 to B1, with 0.1 to spare: a diagonal of 2
                // gives a radius of 1.1.
                if (!frustum.Intersects((q.A0 + q.B1) * 0.5f, Vector3.Distance(q.A0, q.B1) * 0.5f + 0.1f)) continue;
                Rlgl.Color4ub(r, g, b, PColor.ToByte(alpha));
                // The corners go round the quad's edge; swapping two neighbours would make it
                // cross itself.
                Vertex(q.A0, 0, 0);
                Vertex(q.B0, 0, 1);
                Vertex(q.B1, 1, 1);
                Vertex(q.A1, 1, 0);
                stats.SkidQuads++;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            // Flushed while blending is on and depth writing still off.
            Rlgl.DrawRenderBatchActive();
        }
        RL.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Each particle is a quad spanned by the camera's right and up, so it faces the viewer. A size
    /// of 2 puts the corners 1 to each side along both axes.
    /// </summary>
    private void DrawParticles(RenderWorld world, Camera camera, in Frustum frustum)
    {
        var effects = world.Effects;
        if (effects.Count == 0) return;
        var right = camera.Owner.Right;
        var up = camera.Owner.Up;
        var eye = camera.Owner.Position;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (int e = 0; e < effects.Count; e++)
        {
            var fx = effects[e];
            if (fx.ParticleCount == 0 || fx.IsRemoved || !fx.Owner.ActiveInHierarchy) continue;
            // Blending is chosen per effect, so each effect is flushed before its mode ends.
            RL.BeginBlendMode(fx.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(softDot.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var p in fx.Particles)
            {
                var (colour, size) = fx.Look(in p, Vector3.Distance(p.Position, eye));
                float half = size * 0.5f;
                if (colour.A <= 0f || !frustum.Intersects(p.Position, half)) continue;
                var dx = right * half;
                var dy = up * half;
                Rlgl.Color4ub(PColor.ToByte(colour.R), PColor.ToByte(colour.G), PColor.ToByte(colour.B), PColor.ToByte(colour.A));
                Vertex(p.Position - dx - dy, 0, 0);
                Vertex(p.Position + dx - dy, 1, 0);
                Vertex(p.Position + dx + dy, 1, 1);
                Vertex(p.Position - dx + dy, 0, 1);
                stats.Particles++;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            RL.EndBlendMode();
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        // Must come before the position: rlgl gives a vertex the texture coordinate current at
        // that moment.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    internal static Raylib_cs.Color ToRaylib(PColor c) => new(PColor.ToByte(c.R), PColor.ToByte(c.G), PColor.ToByte(c.B), PColor.ToByte(c.A));

    /// <summary>
    /// Must run while raylib's window is still open, as it releases GPU objects.
    /// </summary>
    public void Dispose()
    {
        DisposeShadows();
        cache.Dispose();
        drawMaterial.Maps[0].Texture = default;
        drawMaterial.Maps[1].Texture = default;
        RL.UnloadTexture(white);
        RL.UnloadTexture(softDot);
        // Only the array is freed. Raylib's UnloadMaterial would also unload the shader and
        // textures, which are released separately here.
        RL.MemFree(drawMaterial.Maps);
        // shiny, plain and lit also live in this array, so each form is released once; an invalid
        // one releases nothing.
        foreach (var p in programs) p?.Dispose();
        if (RL.IsShaderValid(sky)) RL.UnloadShader(sky);
    }
}
