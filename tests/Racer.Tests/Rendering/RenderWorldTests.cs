using System.Numerics;
using Racer.Platform;
using Racer.Platform.Diagnostics;
using Racer.Platform.Rendering;

namespace Racer.Tests.Rendering;

public class RenderWorldTests
{
    private static (Engine, RenderWorld) NewWorld()
    {
        var engine = new Engine(new Log(), seed: 7);
        var world = engine.AddSystem(new RenderWorld());
        return (engine, world);
    }

    [Fact]
    public void The_highest_usable_camera_is_on_screen()
    {
        var (engine, world) = NewWorld();
        var low = engine.CreateObject("low").AddComponent<Camera>(c => c.Depth = 0);
        var high = engine.CreateObject("high").AddComponent<Camera>(c => c.Depth = 5);
        Assert.Same(high, world.ActiveCamera);

        high.Enabled = false;
        Assert.Same(low, world.ActiveCamera);

        high.Enabled = true;
        // Switching off the owner must count just like disabling the component, though the
        // camera's own Enabled stays true.
        high.Owner.SetActive(false);
        Assert.Same(low, world.ActiveCamera);

        // The higher camera is still inactive at this point, so removing the lower one leaves none
        // to show.
        low.Owner.Remove();
        Assert.Null(world.ActiveCamera);
    }

    [Fact]
    public void A_camera_switched_off_and_on_again_is_back_on_screen()
    {
        var (engine, world) = NewWorld();
        var cam = engine.CreateObject("cam").AddComponent<Camera>();
        cam.Enabled = false;
        cam.Enabled = true;
        Assert.Same(cam, world.ActiveCamera);
    }

    [Fact]
    public void Components_made_before_the_world_and_in_a_loaded_scene_are_seen_and_the_old_scene_is_forgotten()
    {
        var engine = new Engine(new Log(), 1);
        // Made before the world exists, so the world has to pick up the components already there
        // when it is added.
        engine.CreateObject("early").AddComponent<MeshRenderer>();
        var world = engine.AddSystem(new RenderWorld());
        Assert.Single(world.Renderers);

        engine.Scenes.Register("next", s => s.CreateObject("cam").AddComponent<Camera>());
        engine.Scenes.Load("next");
        engine.RunFrame();

        Assert.Empty(world.Renderers);
        Assert.Equal("cam", world.ActiveCamera?.Name);
    }

    [Fact]
    public void The_sun_is_the_brightest_shining_directional_light()
    {
        var (engine, world) = NewWorld();
        var dim = engine.CreateObject("dim").AddComponent<Light>(l => { l.Kind = LightKind.Directional; l.Intensity = 0.5f; });
        var bright = engine.CreateObject("bright").AddComponent<Light>(l => { l.Kind = LightKind.Directional; l.Intensity = 2f; });
        // A point light brighter than both, to show that the kind is judged before the intensity.
        engine.CreateObject("lamp").AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Intensity = 9f; });
        Assert.Same(bright, world.Sun);
        bright.Enabled = false;
        Assert.Same(dim, world.Sun);
        // The bright light is still disabled, and an intensity of zero does not count as shining,
        // so no sun is left.
        dim.Intensity = 0;
        Assert.Null(world.Sun);
    }

    [Fact]
    public void The_scenes_sky_is_used_while_its_object_is_active()
    {
        var (engine, world) = NewWorld();
        // Without a SkySettings in the scene the world has a sky of its own, and the same object
        // must come back once the scene's sky is switched off.
        var defaults = world.Sky;
        var sky = engine.CreateObject("env").AddComponent<SkySettings>(s => s.FogEnd = 99);
        Assert.Same(sky, world.Sky);
        sky.Owner.SetActive(false);
        Assert.Same(defaults, world.Sky);
    }
}

public class ParticleEffectTests
{
    /// <summary>
    /// Init runs last, so a test can override the rate and the lifetime set here. Left alone, the
    /// effect emits about one particle a frame and holds about 30 alive, 60 a second for half a
    /// second.
    /// </summary>
    private static (Engine, ParticleEffect) NewEffect(Action<ParticleEffect>? init = null)
    {
        var engine = new Engine(new Log(), seed: 3);
        engine.AddSystem(new RenderWorld());
        var fx = engine.CreateObject("flame").AddComponent<ParticleEffect>(p =>
        {
            p.Rate = 60;
            p.Lifetime = 0.5f;
            init?.Invoke(p);
        });
        return (engine, fx);
    }

    [Fact]
    public void A_playing_effect_emits_at_its_rate_and_particles_leave_along_forward()
    {
        var (engine, fx) = NewEffect(p => p.Spread = 0);
        fx.Owner.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // forward = +x
        for (int i = 0; i < 15; i++) engine.RunFrame(); // 0.25 s
        Assert.True(fx.IsPlaying);
        // A quarter second at 60 a second makes 15; the range leaves room for how the first and
        // last frames are counted.
        Assert.InRange(fx.ParticleCount, 13, 16);
        Assert.All(fx.Particles.ToArray(), p => Assert.True(p.Velocity.X > 1.99f && MathF.Abs(p.Velocity.Z) < 1e-3f));
    }

    [Fact]
    public void Stopping_ends_the_emission_and_the_live_particles_die_out()
    {
        var (engine, fx) = NewEffect();
        for (int i = 0; i < 30; i++) engine.RunFrame();
        fx.Stop();
        Assert.False(fx.IsPlaying);
        int before = fx.ParticleCount;
        engine.RunFrame();
        // At least one must be left after a single frame, since stopping ends the supply but does
        // not clear the live particles.
        Assert.InRange(fx.ParticleCount, 1, before);
        // One second is twice the lifetime, so even the youngest particle has died.
        for (int i = 0; i < 60; i++) engine.RunFrame();
        Assert.Equal(0, fx.ParticleCount);
        fx.Play();
        engine.RunFrame();
        Assert.True(fx.ParticleCount > 0);
    }

    [Fact]
    public void An_effect_that_does_not_play_on_start_waits_for_play()
    {
        var (engine, fx) = NewEffect(p => p.PlayOnStart = false);
        for (int i = 0; i < 10; i++) engine.RunFrame();
        Assert.False(fx.IsPlaying);
        Assert.Equal(0, fx.ParticleCount);
    }

    [Fact]
    public void Particles_stand_still_while_the_time_scale_is_zero()
    {
        var (engine, fx) = NewEffect();
        for (int i = 0; i < 10; i++) engine.RunFrame();
        engine.Clock.TimeScale = 0;
        var before = fx.Particles.ToArray();
        for (int i = 0; i < 10; i++) engine.RunFrame();
        // Equal arrays mean that nothing moved or aged, and also that nothing was emitted or
        // removed.
        Assert.Equal(before, fx.Particles.ToArray());
    }

    /// <summary>
    /// The values fit a straight rise from 0 at 0.5 m to 1 at 2 m: at 1.25 m it gives 0.75 / 1.5 =
    /// 0.5. Beyond both ends the value is held, and a distance that is not a number hides the
    /// particle.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0f)]
    [InlineData(0.5f, 0f)]
    [InlineData(1.25f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(6f, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NaN, 0f)]
    public void A_particle_at_the_lens_fades_out_and_one_further_off_shows_whole(float distance, float visible)
    {
        var (engine, fx) = NewEffect(p => p.Color = new Color(1f, 0.8f, 0.3f, 0.9f));
        engine.RunFrame();
        var particle = fx.Particles[0];
        var (colour, size) = fx.Look(in particle, distance);
        Assert.Equal(fx.Look(in particle).Size, size);
        // The fade multiplies the alpha the particle has without a distance, so it works on top of
        // that and does not replace it; the size is left alone.
        Assert.Equal(visible * fx.Look(in particle).Color.A, colour.A, 3);
    }

    [Theory]
    [InlineData("map1")]
    [InlineData("map2")]
    public void The_checkpoint_shower_hides_between_the_chase_camera_and_the_car_and_shows_round_the_car(string track)
    {
        var engine = new Engine(new Log(), seed: 3);
        engine.AddSystem(new Racer.Platform.Physics.PhysicsWorld());
        Racer.Game.Content.Tracks.TrackContent.Build(engine.CurrentScene, track);
        var showers = engine.Find("checkpoints")!.GetComponentsInChildren<ParticleEffect>();
        // Assert.All passes on an empty list, so a track without showers would otherwise go
        // unnoticed.
        Assert.NotEmpty(showers);
        Assert.All(showers, fx =>
        {
            Assert.Equal(0f, fx.Visibility(0.8f));
            // An effect with the default settings shows whole at 2 m, so the showers need a longer
            // fade of their own.
            Assert.True(fx.Visibility(2f) < 0.5f, $"a spark 2 m from the lens shows {fx.Visibility(2f):F2}");
            Assert.Equal(1f, fx.Visibility(5f));
        });
    }

    [Fact]
    public void A_huge_rate_is_held_to_the_particle_cap()
    {
        // One frame asks for about 166,667 particles, and with a lifetime of 10 s none has died
        // when they are counted.
        var (engine, fx) = NewEffect(p => { p.Rate = 1e7f; p.Lifetime = 10; });
        engine.RunFrame();
        Assert.Equal(ParticleEffect.MaxParticles, fx.ParticleCount);
    }

    // A 10 m box (sphere radius about 8.7 m) at x = 100, with a stand-in from 50 m.
    [Theory]
    [InlineData(0f, true)]      // 100 m to the centre, about 91 m to the nearest of it
    [InlineData(45f, false)]    // nearer than 50 m to some of it
    [InlineData(100f, false)]   // inside it
    [InlineData(200f, true)]
    public void The_far_stand_in_is_drawn_only_when_all_of_the_mesh_is_beyond_its_distance(float eyeX, bool far)
    {
        var engine = new Engine(new Log(), 1);
        engine.AddSystem(new RenderWorld());
        var near = MeshData.Box(new Vector3(10));
        var standIn = MeshData.Box(new Vector3(10));
        var o = engine.CreateObject("scenery");
        o.Position = new Vector3(100, 0, 0);
        var r = o.AddComponent<MeshRenderer>(m => { m.Mesh = near; m.FarMesh = standIn; m.FarFrom = 50f; });

        // The distance runs to the nearest point of the bounding sphere. From x 45 the centre is
        // 55 m away, but 55 - 8.7 = 46.3 is under 50, so the full mesh stays; judging by the
        // centre would switch too early.
        Assert.Same(far ? standIn : near, r.MeshSeenFrom(new Vector3(eyeX, 0, 0)));
        r.FarMesh = null;
        Assert.Same(near, r.MeshSeenFrom(new Vector3(eyeX, 0, 0)));
    }
}
