using Townfolk.Desktop.Window;

namespace Townfolk.Desktop.Tests;

public class MesaGlThreadTests
{
    [Theory]
    [InlineData(null, null, true)]       // nothing set: the game asks for the driver's thread
    [InlineData(null, "1", true)]
    [InlineData(null, "0", false)]       // the player's opt-out
    [InlineData("false", null, false)]   // the player's own choice for the driver is kept, either way
    [InlineData("true", "0", false)]
    public void The_driver_thread_is_asked_for_only_when_the_player_has_not_decided(string? current, string? optOut, bool expected)
        => Assert.Equal(expected, MesaGlThread.ShouldRequest(current, optOut));
}
