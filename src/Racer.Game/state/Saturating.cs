namespace Racer.Game.State;

/// <summary>
/// Sums of the player's balances that stop at the largest 32-bit value instead of wrapping round to
/// a negative number (a wrapped score would then be posted to the leaderboard).
/// </summary>
public static class Saturating
{
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
