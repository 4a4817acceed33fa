using Racer.Desktop.Window;

namespace Racer.Tests.Desktop;

/// <summary>Raylib allows one window per process: every test that opens one runs in this collection, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}

/// <summary>
/// A test that needs a display. Without one it is skipped on a developer's machine, but under CI
/// (CI=true) it runs and fails, since CI starts the tests under xvfb-run and a missing display there is a fault.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!WindowHost.HasDisplay() && !IsCi) Skip = "no display (run under xvfb-run, or set CI=true to make this a failure)";
    }

    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
}

public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!WindowHost.HasDisplay() && !DisplayFactAttribute.IsCi) Skip = "no display (run under xvfb-run, or set CI=true to make this a failure)";
    }
}
