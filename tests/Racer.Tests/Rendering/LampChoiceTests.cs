using System.Numerics;
using Racer.Desktop.Rendering;
using Racer.Platform;
using Racer.Platform.Diagnostics;
using Racer.Platform.Rendering;

namespace Racer.Tests.Rendering;

/// <summary>Which lamps the lit shader is given for a frame: every pixel pays for each one, so only those that can light the view.</summary>
public class LampChoiceTests
{
    // The camera at the origin looking along +z, 60 degrees; drawing stops at 100 m.
    private static readonly Frustum View = new(ViewMath.View(Vector3.Zero, Quaternion.Identity) * ViewMath.Projection(60, 16f / 9f, 0.1f, 600));

    private static int Pick(Engine engine, out Vector3[] pos, int slots = 8)
    {
        pos = new Vector3[slots];
        var world = engine.GetSystem<RenderWorld>()!;
        return SceneRenderer.PickLamps(world.Lights, in View, Vector3.Zero, 100f, pos, new Vector3[slots], new float[slots], new float[slots]);
    }

    private static Light Lamp(Engine engine, Vector3 at, float range = 10f)
    {
        var o = engine.CreateObject("lamp");
        o.Position = at;
        return o.AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Range = range; l.Intensity = 1f; });
    }

    [Theory]
    [InlineData(0f, 0f, 20f, 10f, true)]     // ahead
    [InlineData(0f, 0f, -30f, 10f, false)]   // behind, its light never reaches the view
    [InlineData(0f, 0f, -5f, 10f, true)]     // behind, but it lights what is just ahead
    [InlineData(60f, 0f, 5f, 10f, false)]    // far off to the side
    [InlineData(0f, 0f, 125f, 10f, false)]   // beyond the distance where drawing stops
    [InlineData(0f, 0f, 105f, 10f, true)]    // its reach comes back inside it
    public void A_lamp_is_given_only_when_its_reach_touches_what_is_drawn(float x, float y, float z, float range, bool given)
    {
        var engine = new Engine(new Log(), 1);
        engine.AddSystem(new RenderWorld());
        Lamp(engine, new Vector3(x, y, z), range);
        Assert.Equal(given ? 1 : 0, Pick(engine, out _));
    }

    [Fact]
    public void The_nearest_shining_lamps_in_view_fill_the_slots_in_order()
    {
        var engine = new Engine(new Log(), 1);
        engine.AddSystem(new RenderWorld());
        for (int k = 12; k >= 1; k--) Lamp(engine, new Vector3(0, 0, k * 5f));
        Lamp(engine, new Vector3(0, 0, 2f)).Enabled = false;
        engine.CreateObject("sun").AddComponent<Light>(l => l.Kind = LightKind.Directional);
        Lamp(engine, new Vector3(0, 0, -40f));

        int count = Pick(engine, out var pos, slots: 4);

        Assert.Equal(4, count);
        Assert.Equal([5f, 10f, 15f, 20f], pos.Select(p => p.Z));
    }

    [Fact]
    public void Every_count_of_lamps_has_a_form_that_holds_it_and_the_forms_are_few()
    {
        var forms = Enumerable.Range(0, Shaders.MaxPointLights + 1).Select(n => (n, form: SceneRenderer.LampForm(n))).ToList();
        Assert.All(forms, f => Assert.InRange(f.form, f.n, Shaders.MaxPointLights));
        Assert.Equal(0, SceneRenderer.LampForm(0));
        Assert.InRange(forms.Select(f => f.form).Distinct().Count(), 2, 4);
    }
}
