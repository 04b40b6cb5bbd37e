namespace Townfolk.Game;

/// <summary>What a collected reward gives: money, through the game manager (which saves it).</summary>
public sealed class RewardMoney : Behaviour
{
    public int _amount = 100;

    public void Give()
    {
        if (_amount != 0) GameManager.Singleton?.GetMoney(_amount);
    }
}
