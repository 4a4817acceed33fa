using System.Numerics;
using Racer.Game.Content.Tracks;
using Racer.Platform.Behaviours;
using Racer.Platform.Rendering;
using Racer.Platform.Scenes;

namespace Racer.Game.Race;

/// <summary>
/// A race that runs towards sunset and into dusk. The day's clock is a <see cref="dayNightSystem"/>
/// on the object <see cref="dial"/>, turning at its own 10 degrees a second; the sun follows the dial
/// geared down by <see cref="gear"/>, so that it sinks from <see cref="startElevation"/> to
/// <see cref="endElevation"/> over a few laps instead of circling every 36 seconds. As it sinks the sky,
/// fog and ambient light go from day to dusk, and below <see cref="lightsOnElevation"/> the lamps and
/// the cars' head lights come on.
/// </summary>
public class SunsetClock : Behaviour
{
    public SceneObject? dial;
    public Light? sun;
    public SkySettings? sky;
    public Light?[] lamps = [];

    /// <summary>Degrees the dial turns for one degree of the sun.</summary>
    public float gear = 48f;

    /// <summary>The sun's height above the horizon at the start and where it stops, degrees.</summary>
    public float startElevation = 28f;
    public float endElevation = -5f;

    /// <summary>Below this sun height the lamps and the cars' lights are on, degrees.</summary>
    public float lightsOnElevation = 6f;

    private Vector3 dialStart;
    private float turned;
    private float azimuth;
    private bool ready;
    private Color daySkyTop, dayHorizon, dayFog, dayGround, dayAmbientSky, dayAmbientGround;
    private float dayAmbient, daySun;
    private Color daySunColour;
    private float nextCarSearch;
    private readonly List<SceneObject> cars = [];
    private bool? lightsOn;

    // Dusk: a deep blue sky over an orange band, the fog warming and the ambient light falling.
    private static readonly Color DuskSkyTop = Color.FromHex(0x1B2450);
    private static readonly Color DuskHorizon = Color.FromHex(0xE0793A);
    private static readonly Color DuskFog = Color.FromHex(0x6C5668);
    private static readonly Color DuskGround = Color.FromHex(0x38403A);
    private static readonly Color DuskAmbientSky = Color.FromHex(0x6E74A8);
    private static readonly Color DuskAmbientGround = Color.FromHex(0x403A30);
    private static readonly Color LowSun = new(1f, 0.55f, 0.28f);
    private static readonly Color HeadLightsOn = new(1f, 0.95f, 0.8f);
    private static readonly Color HeadLightsOff = new(0.08f, 0.08f, 0.07f);

    /// <summary>The sun's height above the horizon now, degrees.</summary>
    public float SunElevation => MathF.Max(endElevation, startElevation - turned / MathF.Max(1f, gear));

    /// <summary>How far the day has gone, 0 (the start) to 1 (dusk).</summary>
    public float Dusk => Math.Clamp((startElevation - SunElevation) / MathF.Max(1e-3f, startElevation - endElevation), 0f, 1f);

    public bool LightsOn => SunElevation < lightsOnElevation;

    /// <summary>Puts the clock, its dial and the cycle on a built track.</summary>
    public static SunsetClock Attach(Scene scene, TrackObjects track)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(track);
        var sunPos = track.Sun.Position;
        // The dial starts where the sun does; it turns in the same upright plane through the origin.
        var dialObject = scene.CreateObject("dayNightDial");
        dialObject.Position = sunPos;
        dialObject.LookAt(Vector3.Zero);
        dialObject.AddComponent<dayNightSystem>();
        return scene.CreateObject("sunsetClock").AddComponent<SunsetClock>(c =>
        {
            c.dial = dialObject;
            c.sun = track.Sun.GetComponent<Light>();
            c.sky = scene.Engine.Find("Sky")?.GetComponent<SkySettings>();
            c.lamps = [.. track.Lamps.Select(l => l.GetComponent<Light>())];
        });
    }

    protected override void OnFirstFrame()
    {
        sky ??= Engine.Find("Sky")?.GetComponent<SkySettings>();
        if (dial == null || sun == null)
        {
            Engine.Log.Warn("sunsetClock: no dial or no sun; the light stays as it is");
            return;
        }
        dialStart = dial.Position;
        var s = sun.Owner.Position;
        azimuth = MathF.Atan2(s.X, s.Z);
        daySun = sun.Intensity;
        daySunColour = sun.Color;
        if (sky != null)
        {
            daySkyTop = sky.SkyTop; dayHorizon = sky.Horizon; dayFog = sky.FogColor; dayGround = sky.Ground;
            dayAmbientSky = sky.AmbientSky; dayAmbientGround = sky.AmbientGround; dayAmbient = sky.AmbientIntensity;
        }
        ready = true;
        Apply();
    }

    protected override void OnFrame()
    {
        if (!ready || dial == null || dial.IsRemoved) return;
        // The dial's swept angle, unwrapped frame by frame.
        var now = dial.Position;
        float step = AngleInPlane(dialStart, now);
        if (step != 0f)
        {
            turned += MathF.Abs(step);
            dialStart = now;
        }
        Apply();
    }

    private static float AngleInPlane(Vector3 from, Vector3 to)
    {
        float a = MathF.Atan2(from.Y, from.Z), b = MathF.Atan2(to.Y, to.Z);
        float d = (b - a) * Angles.Rad2Deg;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    private void Apply()
    {
        float e = SunElevation * Angles.Deg2Rad;
        float dist = sun!.Owner.Position.Length();
        var dir = new Vector3(MathF.Sin(azimuth) * MathF.Cos(e), MathF.Sin(e), MathF.Cos(azimuth) * MathF.Cos(e));
        sun.Owner.Position = dir * dist;
        sun.Owner.LookAt(Vector3.Zero);
        float dusk = Dusk;
        // The sun reddens as it nears the horizon and fades out below it.
        float low = Math.Clamp(1f - SunElevation / 20f, 0f, 1f);
        sun.Color = Color.Lerp(daySunColour, LowSun, low);
        sun.Intensity = daySun * Math.Clamp((SunElevation - endElevation) / (20f - endElevation), 0.12f, 1f);
        if (sky != null)
        {
            sky.SkyTop = Color.Lerp(daySkyTop, DuskSkyTop, dusk);
            sky.Horizon = Color.Lerp(dayHorizon, DuskHorizon, MathF.Min(1f, dusk * 1.4f));
            sky.FogColor = Color.Lerp(dayFog, DuskFog, dusk);
            sky.Ground = Color.Lerp(dayGround, DuskGround, dusk);
            sky.AmbientSky = Color.Lerp(dayAmbientSky, DuskAmbientSky, dusk);
            sky.AmbientGround = Color.Lerp(dayAmbientGround, DuskAmbientGround, dusk);
            sky.AmbientIntensity = dayAmbient * (1f - 0.25f * dusk);
        }
        bool on = LightsOn;
        if (lightsOn != on)
        {
            foreach (var lamp in lamps)
                if (lamp != null) lamp.Enabled = on;
        }
        if (Engine.Clock.Time >= nextCarSearch || lightsOn != on)
        {
            nextCarSearch = (float)Engine.Clock.Time + 2f;
            SwitchCarLights(on);
        }
        lightsOn = on;
    }

    private void SwitchCarLights(bool on)
    {
        cars.Clear();
        cars.AddRange(Engine.FindAllWithTag("thePlayer"));
        cars.AddRange(Engine.FindAllWithTag("Bot"));
        foreach (var car in cars)
        {
            foreach (var part in car.Children)
            {
                if (part.Name != "headLights") continue;
                var r = part.GetComponent<MeshRenderer>();
                r?.MakeMaterialOwn().SetColor(Material.EmissionColorName, on ? HeadLightsOn : HeadLightsOff);
            }
            var beam = FindChild(car, "headBeam");
            if (beam == null && on)
            {
                beam = car.Scene.CreateObject("headBeam", car);
                beam.LocalPosition = new Vector3(0f, 0.9f, 5.5f);
                beam.AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Range = 22f; l.Intensity = 2.2f; l.Color = HeadLightsOn; });
            }
            if (beam?.GetComponent<Light>() is { } light) light.Enabled = on;
        }
    }

    private static SceneObject? FindChild(SceneObject o, string name)
    {
        foreach (var c in o.Children)
            if (c.Name == name) return c;
        return null;
    }
}
