namespace Townfolk.Game;

/// <summary>Main menu, in-game and results screens with the level, money and key counters.</summary>
public sealed class UIScreenManager : Behaviour
{
    /// <summary>Shows the counters from the save record; called once at start-up.</summary>
    public void Init(int p_moneyAmount, int p_keysAmount, int p_levelDisplay)
    {
        // Filled in with the subsystem that owns it.
    }

    /// <summary>Shows the results of the level with its star rating (0 to 3).</summary>
    public void ShowResults(bool p_won, int p_rating)
    {
        // Filled in with the subsystem that owns it.
    }
}
