using Racer.Platform.Physics;
using Racer.Platform.Scenes;

namespace Racer.Game.Opponents;

using Racer.Game.State;

/// <summary>
/// Fits a placed bot to the race: the difficulty's share of its model's tuning, and a few per cent of
/// its own for this race drawn from the race's seeded generator, so that one seed gives one race and
/// another seed another. Only the bot changes; the player's car and the rules never do.
/// </summary>
public static class BotTuning
{
    /// <summary>How much of a bot's pace a race may add or take away, as a share.</summary>
    public const float RaceVariety = 0.03f;

    /// <summary>The share of its model's pace a bot races at on <paramref name="difficulty"/>.</summary>
    public static float PaceOf(Difficulty difficulty) => difficulty switch
    {
        Difficulty.Easy => 0.9f,
        Difficulty.Hard => 1.07f,
        _ => 1f,
    };

    /// <summary>
    /// Scales the bot's speed cap and motor by its pace, and the grip it dares in a bend by the pace
    /// squared (a bend's speed grows with the root of the grip), after one draw of this race's variety.
    /// </summary>
    public static void Apply(SceneObject bot, Difficulty difficulty, GameRandom variety)
    {
        ArgumentNullException.ThrowIfNull(bot);
        ArgumentNullException.ThrowIfNull(variety);
        float pace = PaceOf(difficulty) * (1f + variety.Range(-RaceVariety, RaceVariety));
        float grip = 1f + variety.Range(-RaceVariety, RaceVariety) * 0.5f;
        var ai = bot.GetComponent<AIVehicle>();
        if (ai == null) return;
        ai.maxSpeed *= pace;
        ai.maxMotorTorq *= pace;
        ai.cornerGrip *= pace * pace;
        var body = bot.GetComponent<RigidBody>();
        if (body != null) BotSetup.SetTyreGrip(body.Wheels, grip);
    }
}
