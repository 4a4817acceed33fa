namespace Racer.Game.State;

/// <summary>The reward constants: coins per finishing place, gems for a win and per rewarded advertisement.</summary>
public class GameSystem
{
    public int defaultWinCoinsPlace_1;
    public int defaultWinAdGems;
    public int defaultWinCoinsPlace_2;
    public int defaultWinCoinsPlace_3;
    public int defaultAdWonGems;

    private static GameSystem? system;

    private GameSystem()
    {
        defaultWinCoinsPlace_1 = 500;
        defaultWinAdGems = 3;
        defaultWinCoinsPlace_2 = 300;
        defaultWinCoinsPlace_3 = 100;
        defaultAdWonGems = 5;
    }

    public static GameSystem getInstance()
    {
        system ??= new GameSystem();
        return system;
    }

    internal static void ResetStatics() => system = null;
}
