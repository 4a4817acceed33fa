using System.Numerics;
using Racer.Platform;
using Racer.Platform.Scenes;

namespace Racer.Game.State;

/// <summary>
/// Shows a car's display model ("Cars/" + prefabPath) where a template object stands: the copy takes
/// the template's parent, local scale, world rotation and world position, then a fix-up per model
/// (its own scale, and for car_2 its own height). The main menu, the garage and the store share it.
/// </summary>
public static class CarDisplay
{
    public const string DisplayFolder = "Cars/";

    /// <summary>Loads and places the display model; null (logged by the loader) when there is none.</summary>
    public static SceneObject? Show(Engine engine, SceneObject templateCar, string prefabPath)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(templateCar);
        var model = engine.Resources.Load<Model>(DisplayFolder + prefabPath);
        if (model == null) return null;
        var copy = model.BuildCopy(templateCar.Scene);
        Place(copy, templateCar, prefabPath);
        return copy;
    }

    /// <summary>Puts <paramref name="copy"/> where <paramref name="templateCar"/> is and applies the fix-up of <paramref name="prefabPath"/>.</summary>
    public static void Place(SceneObject copy, SceneObject templateCar, string? prefabPath)
    {
        copy.SetParent(templateCar.Parent, keepWorldPose: false);
        copy.LocalScale = templateCar.LocalScale;
        copy.Rotation = templateCar.Rotation;
        copy.Position = templateCar.Position;
        switch (prefabPath)
        {
            case "car_2":
                copy.LocalScale = new Vector3(0.2628575f, 0.3668911f, 0.3070126f);
                copy.LocalPosition = new Vector3(0f, 0.72f, 0f);
                break;
            case "car_4":
                copy.LocalScale = new Vector3(1.488425f);
                break;
            case "car_1":
                copy.LocalScale = new Vector3(0.7587307f);
                break;
        }
    }
}
