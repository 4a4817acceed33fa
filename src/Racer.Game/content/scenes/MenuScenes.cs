using Racer.Platform.Audio;
using Racer.Platform.Scenes;

namespace Racer.Game.Content.Scenes;

using Racer.Game.Menus;

/// <summary>What the menu scenes share: the menu music.</summary>
public static class MenuScenes
{
    /// <summary>The menu music object: the first one of the run plays on; later ones only switch it back on.</summary>
    public static SceneObject Music(Scene scene)
    {
        var root = scene.CreateObject("BGSound");
        var music = scene.CreateObject("music", root);
        music.AddComponent<AudioSource>(s =>
        {
            s.Clip = Sounds.MenuMusic;
            s.Channel = AudioChannel.Music;
            s.Loop = true;
            s.Volume = 0.55f;
            s.PlayOnAwake = true;
        });
        // Added last: it may keep this object alive or remove it at once.
        root.AddComponent<BGSound>(b => b.go = music);
        return root;
    }
}
