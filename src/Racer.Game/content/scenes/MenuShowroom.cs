using System.Numerics;
using Racer.Platform.Rendering;
using Racer.Platform.Scenes;

namespace Racer.Game.Content.Scenes;

/// <summary>
/// The main menu's 3D stage: an evening sky, a dark glossy floor, a turntable with a glowing rim
/// under the player's default car, a key light and two coloured rim lamps, and the camera framing
/// the car between the menu's button columns.
/// </summary>
public static class MenuShowroom
{
    /// <summary>Builds the stage and answers the turntable, under which the template car goes.</summary>
    public static SceneObject Build(Scene scene, Vector3 centre)
    {
        ShowroomKit.Sky(scene, "menuEnvironment", new ShowroomSky(
            SkyTop: 0x0B1030, Horizon: 0x6A3C8C, Ground: 0x120E1E, AmbientSky: 0x8A84C8, AmbientGround: 0x2A2034, AmbientIntensity: 0.5f,
            Fog: 0x3A2452, FogStart: 25f, FogEnd: 90f));
        ShowroomKit.KeyLight(scene, "menuKeyLight", new Vector3(0.35f, -0.75f, 0.55f), 0.85f, 0xFFE7CF);
        ShowroomKit.Lamp(scene, "menuLampWarm", centre + new Vector3(4.5f, 2.4f, 1.5f), Color.FromHex(0xFF7A18), 1.6f, 12f);
        ShowroomKit.Lamp(scene, "menuLampCool", centre + new Vector3(-4.5f, 2.4f, 2.5f), Color.FromHex(0x3E7BFF), 1.6f, 12f);
        ShowroomKit.Camera(scene, "menuCamera", centre + new Vector3(0f, 2.3f, -8.6f), centre + new Vector3(0f, 0.7f, 0f), 42f, 200f);

        var floor = scene.CreateObject("menuFloor");
        floor.Tag = "Terrain";
        floor.Position = centre;
        floor.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshData.Plane(80f, 80f, 16, 16, Color.FromHex(0x1A1826));
            r.Material = new Material(Color.White, "menu floor") { Specular = 0.6f };
            r.CastShadow = false;
        });

        var stand = scene.CreateObject("turntable");
        stand.Position = centre + new Vector3(0f, 0.12f, 0f);
        stand.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshData.Cylinder(3f, 0.24f, 64, Color.FromHex(0x2B2F3A));
            r.Material = new Material(Color.White, "turntable") { Specular = 0.7f };
        });
        ShowroomKit.Rim(scene, stand, "turntableRim", 3.06f, 0.06f, 64, 0xFF7A18, new Color(0.9f, 0.35f, 0.05f), 0.8f, 0.07f, "turntable rim");
        stand.AddComponent<ShowroomTurntable>(t => t.speed = 14f);
        return stand;
    }
}
