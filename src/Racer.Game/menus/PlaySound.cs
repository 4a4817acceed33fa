/*
 * On its first frame it adds an AudioSource to its own object and subscribes PLaySound to the
 * Button there, so each click plays the clip as a one-shot.
 */
using Racer.Platform.Audio;
using Racer.Platform.Behaviours;
using Racer.Platform.Ui;

namespace Racer.Game.Menus;

/// <summary>The click sound of one button; clicks may overlap.</summary>
public class PlaySound : Behaviour
{
    public AudioClip? sound;

    public Button? button => Owner.GetComponent<Button>();

    public AudioSource? source { get; private set; }

    protected override void OnFirstFrame()
    {
        source = Owner.AddComponent<AudioSource>(s =>
        {
            s.Clip = sound;
            s.PlayOnAwake = false;
        });
        var b = button;
        if (b != null) b.Clicked += PLaySound;
        else Engine.Log.Info($"PlaySound: {Owner.Name} has no button");
    }

    public void PLaySound()
    {
        if (source == null || sound == null) return;
        // Undoes an earlier muteSound, so muting lasts only until the next click that has a sound
        // to play.
        source.Mute = false;
        source.PlayOneShot(sound);
    }

    public void muteSound()
    {
        if (source != null) source.Mute = true;
    }
}
