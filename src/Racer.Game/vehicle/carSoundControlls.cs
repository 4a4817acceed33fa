using Racer.Platform.Audio;
using Racer.Platform.Behaviours;
using Racer.Platform.Input;
using Racer.Platform.Physics;

namespace Racer.Game.Vehicle;

/// <summary>
/// The car's sounds: the engine loop's pitch follows the forward speed, the horn answers the
/// class-wide horn request, and collisions play the crash sound by how hard the car met the other
/// body and what it hit ("Bot", "tree", "barries").
/// </summary>
public class carSoundControlls : Behaviour
{
    public AudioSource? carAS;
    public AudioSource? carCrash;
    public AudioSource? horn;
    public CarTouchControlls? carTouchControllers;
    public carControllerv3? carControllerv3;

    private InputSystem? input;

    protected override void OnFirstFrame()
    {
        carTouchControllers = Engine.Find("uibuttoncontroller")?.GetComponent<CarTouchControlls>();
        carControllerv3 = Owner.GetComponent<carControllerv3>();
        input = Engine.GetSystem<InputSystem>();
        if (carAS == null || carCrash == null || horn == null)
            Engine.Log.Warn($"carSoundControlls on {Owner.Name}: an audio source is missing (engine, crash or horn); it stays silent");
        if (carControllerv3 == null)
            Engine.Log.Warn($"carSoundControlls on {Owner.Name}: no carControllerv3 on the car; the engine pitch stays put");
        carAS?.Play();
    }

    protected override void OnFrame()
    {
        if (CarTouchControlls.isHorn)
        {
            CarTouchControlls.isHorn = false;
            horn?.Play();
        }
        if (carTouchControllers != null && carTouchControllers.isBreake) return;
        if (carControllerv3 == null || carAS == null) return;
        if (carControllerv3.currentSpeed <= 5f) return;
        float v = carControllerv3.localVelocity;
        if (v > 10f) carAS.Pitch = v / 10f;
        else
        {
            carAS.Pitch = v / 30f;
            if (input != null && input.IsKeyHeld(Key.B)) carAS.Pitch = v / 40f;
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        try
        {
            float s = collision.RelativeVelocity.Length();
            float v = carControllerv3!.localVelocity;
            if (s > 10f)
            {
                carAS!.Pitch = v / 5f;
                if (s > 14f) carCrash!.Pitch = v / 3f;
                string tag = collision.Collider.Owner.Tag;
                if (tag is "Bot" or "tree" or "barries") carCrash!.Play();
            }
            else
            {
                carCrash!.Pitch = v * 0.5f;
                carCrash.Play();
            }
        }
        catch (Exception)
        {
            // A crash sound is never worth more than the collision step it belongs to.
        }
    }

    public void CrashCar() { }
}
