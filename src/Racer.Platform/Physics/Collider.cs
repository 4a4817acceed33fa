using Racer.Platform.Scenes;

namespace Racer.Platform.Physics;

/// <summary>A collision volume on a scene object. (The physics world fills in the rest.)</summary>
public abstract class Collider : Component
{
    public bool isTrigger;

    public SceneObject gameObject => Owner;
}
