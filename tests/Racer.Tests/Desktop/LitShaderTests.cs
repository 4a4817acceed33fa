/*
 * Compiles the lit shader for each lamp count up to the maximum, with and without shadows and
 * plain, and checks that lamp and shadow inputs are there just when asked for. A hidden window is
 * opened first because compiling needs a graphics context, and it is closed last. Failures are
 * gathered in a list, so one run names every bad form.
 */
using Racer.Desktop.Rendering;
using Racer.Desktop.Window;
using Raylib_cs;

namespace Racer.Tests.Desktop;

/// <summary>The lit shader's compiled forms, on the driver CI has (Mesa under Xvfb).</summary>
[Collection(WindowCollection.Name)]
public sealed class LitShaderTests
{
    [DisplayFact]
    public void Every_form_of_the_lit_shader_compiles_with_the_inputs_it_needs()
    {
        Assert.True(WindowHost.HasDisplay(), "CI runs the tests under xvfb-run, so a display must be there");
        // Has to come before InitWindow, which reads the flags.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "lit shader forms");
        try
        {
            var failed = new List<string>();
            for (int lamps = 0; lamps <= Shaders.MaxPointLights; lamps++)
                foreach (bool shadows in new[] { false, true })
                    foreach (bool plain in new[] { false, true })
                    {
                        using var p = new LitProgram(lamps, shadows, plain);
                        if (!p.Valid) failed.Add($"{p}: did not compile");
                        else
                        {
                            // A negative location means that the linked program has no such input.
                            if (p.SunDir < 0 || p.FogRange < 0) failed.Add($"{p}: no sun or fog");
                            if ((p.PointPos >= 0) != (lamps > 0)) failed.Add($"{p}: lamp inputs {(lamps > 0 ? "missing" : "present")}");
                            if ((p.LightViewProj >= 0) != shadows) failed.Add($"{p}: shadow inputs {(shadows ? "missing" : "present")}");
                        }
                    }
            Assert.Empty(failed);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
