namespace Racer.Platform.Scenes;

/// <summary>
/// A loadable model: a recipe that builds a fresh copy of a hierarchy under a given root object.
/// Copies share nothing mutable unless the builder chooses to (meshes, for example).
/// </summary>
public sealed class Model
{
    private readonly Action<SceneObject> build;

    public Model(string name, Action<SceneObject> build)
    {
        Name = name;
        this.build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    /// <summary>Builds a copy as a new root object of <paramref name="scene"/> (or under <paramref name="parent"/>).</summary>
    public SceneObject BuildCopy(Scene scene, SceneObject? parent = null)
    {
        var root = scene.CreateObject(Name, parent);
        build(root);
        return root;
    }
}
