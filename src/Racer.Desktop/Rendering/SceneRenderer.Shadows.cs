using System.Diagnostics;
using System.Numerics;
using Racer.Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Racer.Desktop.Rendering;

// Sun shadows: the casters near the camera drawn into a depth map from the sun, which the lit
// shader compares against. In the automatic mode they are switched on while the frames stay well
// inside the 60 Hz budget and off again when they do not.
public sealed unsafe partial class SceneRenderer
{
    private const int ShadowMapSize = 1024;
    private const float ShadowHalfSize = 28f;
    private const float ShadowDepth = 160f;

    private Shader depthShader;
    private Raylib_cs.Material depthMaterial;
    private RenderTexture2D shadowTarget;
    private bool shadowReady;
    // The depth map and its shader are made the first time shadows are wanted: in the automatic mode on a
    // slow renderer, or with them off, that is never, and the map's 4 MB and the compile are saved.
    private bool shadowTried;
    private readonly Stopwatch frameClock = new();
    private readonly AutoShadows autoShadows = new();
    private Matrix4x4 lightViewProj;

    private void InitShadows()
    {
        if (shadowTried) return;
        shadowTried = true;
        if (!valid) return;
        depthShader = RL.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        uint fbo = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(ShadowMapSize, ShadowMapSize, false);
        if (fbo == 0 || depth == 0 || !RL.IsShaderValid(depthShader))
        {
            log.Info("sun shadows are not available on this graphics driver");
            return;
        }
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        // Made in the middle of a frame: a scene drawn into a target goes back to it.
        if (Target is { } target) RL.BeginTextureMode(target);
        if (!complete)
        {
            log.Info("sun shadows are not available: the depth target is incomplete");
            return;
        }
        shadowTarget = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = ShadowMapSize, Height = ShadowMapSize, Mipmaps = 1 },
            Depth = new Texture2D { Id = depth, Width = ShadowMapSize, Height = ShadowMapSize, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        Rlgl.TextureParameters(depth, 0x2802 /* WRAP_S */, 0x812F /* CLAMP_TO_EDGE */);
        Rlgl.TextureParameters(depth, 0x2803 /* WRAP_T */, 0x812F);
        depthMaterial = RL.LoadMaterialDefault();
        depthMaterial.Shader = depthShader;
        shadowReady = true;
    }

    private bool ShadowsWanted()
    {
        bool wanted = ShadowMode switch
        {
            ShadowMode.On => true,
            ShadowMode.Auto => autoShadows.On,
            _ => false,
        };
        if (wanted) InitShadows();
        return wanted && shadowReady;
    }

    /// <summary>Draws the shadow map and hands it to the lit shader's material; false when nothing was drawn.</summary>
    private bool DrawShadowMap(RenderWorld world, Camera camera, Vector3 camPos, float aspect)
    {
        if (sunColour == Vector3.Zero)
        {
            SetShadowsOff();
            return false;
        }
        // A box along the sun around the part of the road just ahead of the camera, snapped to whole
        // texels so the shadows' edges do not crawl as the camera moves.
        var forward = camera.Owner.Forward;
        var focus = camPos + Vector3.Normalize(new Vector3(forward.X, 0, forward.Z) + new Vector3(0, 1e-4f, 0)) * (ShadowHalfSize * 0.6f);
        var rotation = Racer.Platform.Scenes.Angles.LookRotation(sunDirection, MathF.Abs(sunDirection.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var lightView = ViewMath.View(Vector3.Zero, rotation);
        var focusInLight = Vector3.Transform(focus, lightView);
        float texel = ShadowHalfSize * 2f / ShadowMapSize;
        focusInLight.X = MathF.Floor(focusInLight.X / texel) * texel;
        focusInLight.Y = MathF.Floor(focusInLight.Y / texel) * texel;
        lightView *= Matrix4x4.CreateTranslation(-focusInLight + new Vector3(0, 0, ShadowDepth / 2));
        var lightProj = ViewMath.Orthographic(ShadowHalfSize, ShadowHalfSize, 0f, ShadowDepth);
        lightViewProj = lightView * lightProj;
        var lightFrustum = new Frustum(lightViewProj);

        RL.BeginTextureMode(shadowTarget);
        RL.ClearBackground(Raylib_cs.Color.White);
        RL.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 45, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(lightProj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(lightView));
        // Drawing the backs into the map keeps lit faces from shadowing themselves.
        Rlgl.SetCullFace(CullBack);
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh == null || !r.CastShadow || !r.Visible || r.IsRemoved || !r.Owner.ActiveInHierarchy || mesh.VertexCount == 0) continue;
            var gpu = cache.Get(mesh);
            var worldMatrix = r.Owner.WorldMatrix;
            bool prepared = false;
            Matrix4x4 transposed = default;
            foreach (ref readonly var chunk in gpu.Chunks.AsSpan())
            {
                var (centre, radius) = chunk.Bounds.WorldSphere(worldMatrix);
                if (!lightFrustum.Intersects(centre, radius)) continue;
                if (!prepared) { transposed = Matrix4x4.Transpose(worldMatrix); prepared = true; }
                RL.DrawMesh(chunk.Mesh, depthMaterial, transposed);
                stats.ShadowDrawCalls++;
                stats.DrawCalls++;
            }
        }
        RL.EndMode3D();
        RL.EndTextureMode();

        drawMaterial.Maps[1].Texture = shadowTarget.Depth;
        return true;
    }

    private void SetShadowsOff() => drawMaterial.Maps[1].Texture = default;

    /// <summary>Keeps the automatic choice up to date with the time between frames.</summary>
    private void AfterFrame()
    {
        if (!stats.Shadows) SetShadowsOff();
        if (ShadowMode != ShadowMode.Auto || (shadowTried && !shadowReady)) return;
        if (frameClock.IsRunning && autoShadows.Add(frameClock.Elapsed.TotalMilliseconds))
            log.Info(autoShadows.On ? "sun shadows on: the frames have room" : "sun shadows off: the frames are too slow");
        frameClock.Restart();
    }

    private void DisposeShadows()
    {
        // Clearing the flag at the end makes a second call return here.
        if (!shadowReady) return;
        Rlgl.UnloadFramebuffer(shadowTarget.Id);
        Rlgl.UnloadTexture(shadowTarget.Depth.Id);
        RL.UnloadShader(depthShader);
        shadowReady = false;
    }
}
