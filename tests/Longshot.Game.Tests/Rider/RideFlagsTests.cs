using Longshot.Engine.Platform;

namespace Longshot.Game.Tests.Rider;

/// <summary>Winning course 4 earns board 2 and course 8 board 3, for the board shop to give.</summary>
public sealed class RideFlagsTests
{
    [Theory]
    [InlineData(4, 2, 1)]
    [InlineData(8, 1, 2)]
    [InlineData(5, 1, 1)]
    public void A_won_ride_writes_the_level_flags(int level, int hover2, int hover3)
    {
        using var r = new RideRun(level);
        r.H.Frame();
        Assert.Equal(0, Preferences.GetInt("hover2"));

        r.Controller.Win();
        r.H.Frame();

        Assert.Equal(hover2, Preferences.GetInt("hover2"));
        Assert.Equal(hover3, Preferences.GetInt("hover3"));
    }
}
