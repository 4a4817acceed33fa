using System.Numerics;
using Racer.Platform.Rendering;
using Racer.Platform.Scenes;

namespace Racer.Game.content.scenes;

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
        var env = scene.CreateObject("menuEnvironment");
        env.AddComponent<SkySettings>(s =>
        {
            s.skyTop = Color.FromHex(0x0B1030);
            s.horizon = Color.FromHex(0x6A3C8C);
            s.ground = Color.FromHex(0x120E1E);
            s.fogColor = Color.FromHex(0x3A2452);
            s.fogStart = 25f;
            s.fogEnd = 90f;
            s.ambientSky = Color.FromHex(0x8A84C8);
            s.ambientGround = Color.FromHex(0x2A2034);
            s.ambientIntensity = 0.5f;
        });

        var sun = scene.CreateObject("menuKeyLight");
        sun.Rotation = Angles.LookRotation(new Vector3(0.35f, -0.75f, 0.55f), Vector3.UnitY);
        sun.AddComponent<Light>(l => { l.kind = LightKind.Directional; l.intensity = 0.85f; l.color = Color.FromHex(0xFFE7CF); });
        Lamp(scene, "menuLampWarm", centre + new Vector3(4.5f, 2.4f, 1.5f), Color.FromHex(0xFF7A18));
        Lamp(scene, "menuLampCool", centre + new Vector3(-4.5f, 2.4f, 2.5f), Color.FromHex(0x3E7BFF));

        var camera = scene.CreateObject("menuCamera");
        camera.Position = centre + new Vector3(0f, 2.3f, -8.6f);
        camera.LookAt(centre + new Vector3(0f, 0.7f, 0f));
        camera.AddComponent<Camera>(c => { c.fieldOfView = 42f; c.nearClip = 0.1f; c.farClip = 200f; });

        var floor = scene.CreateObject("menuFloor");
        floor.Tag = "Terrain";
        floor.Position = centre;
        floor.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = MeshData.Plane(80f, 80f, 16, 16, Color.FromHex(0x1A1826));
            r.sharedMaterial = new Material(Color.White, "menu floor") { Specular = 0.6f };
            r.castShadow = false;
        });

        var stand = scene.CreateObject("turntable");
        stand.Position = centre + new Vector3(0f, 0.12f, 0f);
        stand.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = MeshData.Cylinder(3f, 0.24f, 64, Color.FromHex(0x2B2F3A));
            r.sharedMaterial = new Material(Color.White, "turntable") { Specular = 0.7f };
        });
        var rim = scene.CreateObject("turntableRim", stand);
        rim.LocalPosition = new Vector3(0f, 0.07f, 0f);
        rim.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = MeshData.Cylinder(3.06f, 0.06f, 64, Color.FromHex(0xFF7A18));
            r.sharedMaterial = new Material(Color.White, "turntable rim") { Emission = new Color(0.9f, 0.35f, 0.05f), Specular = 0.8f };
            r.castShadow = false;
        });
        stand.AddComponent<content.ShowroomTurntable>(t => t.speed = 14f);
        return stand;
    }

    private static void Lamp(Scene scene, string name, Vector3 position, Color colour)
    {
        var lamp = scene.CreateObject(name);
        lamp.Position = position;
        lamp.AddComponent<Light>(l => { l.kind = LightKind.Point; l.intensity = 1.6f; l.range = 12f; l.color = colour; });
    }
}
