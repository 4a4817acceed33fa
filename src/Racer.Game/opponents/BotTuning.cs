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

    /// <summary>
    /// The shares of its model's tuning a bot races with on <paramref name="difficulty"/>: of its
    /// speed cap and motor, of the grip it dares in a bend, and of its tyres' grip. What makes a bot
    /// quicker round these tracks is the bends: a higher cap alone gains next to nothing, and
    /// daring more in a bend without the tyres for it ends on the barrier.
    /// </summary>
    public static (float Speed, float Bend, float Tyres) SharesOf(Difficulty difficulty) => difficulty switch
    {
        Difficulty.Easy => (0.92f, 0.78f, 0.84f),
        Difficulty.Hard => (1.03f, 1.17f, 1.14f),
        _ => (1f, 1f, 1f),
    };

    /// <summary>
    /// Scales the bot's speed cap and motor, the grip it dares in a bend and its tyres' grip by the
    /// difficulty's shares, each after a draw of this race's variety.
    /// </summary>
    public static void Apply(SceneObject bot, Difficulty difficulty, GameRandom variety)
    {
        ArgumentNullException.ThrowIfNull(bot);
        ArgumentNullException.ThrowIfNull(variety);
        var (speed, bend, tyres) = SharesOf(difficulty);
        float pace = speed * (1f + variety.Range(-RaceVariety, RaceVariety));
        float dare = bend * (1f + variety.Range(-RaceVariety, RaceVariety));
        float grip = tyres * (1f + variety.Range(-RaceVariety, RaceVariety) * 0.5f);
        var ai = bot.GetComponent<AIVehicle>();
        if (ai == null) return;
        ai.maxSpeed *= pace;
        ai.maxMotorTorq *= pace;
        ai.cornerGrip *= dare;
        var body = bot.GetComponent<RigidBody>();
        if (body != null) BotSetup.SetTyreGrip(body.Wheels, grip);
    }
}
