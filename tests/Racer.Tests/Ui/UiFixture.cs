using System.Numerics;
using Racer.Platform;
using Racer.Platform.Scenes;
using Racer.Platform.Ui;

namespace Racer.Tests.Ui;

using Racer.Tests.Fixtures;

/// <summary>An engine with a UI system fed by code-driven pointers.</summary>
internal sealed class UiFixture : TestScene
{
    public readonly ManualPointerSource Pointers;
    public readonly UiSystem Ui;

    public UiFixture()
    {
        UseNewEngine(1);
        Pointers = new ManualPointerSource(Engine.Clock);
        Ui = Engine.AddSystem(new UiSystem(Pointers));
    }

    /// <summary>A widget of a fixed size with its top-left corner at (x, y) of its parent, in reference pixels.</summary>
    public T Add<T>(string name, float x, float y, float w, float h, SceneObject? parent = null, Action<T>? init = null) where T : Widget, new()
    {
        var obj = Engine.CreateObject(name, parent);
        return obj.AddComponent<T>(c =>
        {
            c.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
            init?.Invoke(c);
        });
    }

    public void Frame() => Engine.RunFrame();

    public void Click(float x, float y)
    {
        Pointers.Click(x, y);
        Frame();
    }
}
