using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;

namespace Longshot.Engine.Tests.Physics;

/// <summary>A push given to a resting body just as it falls asleep still moves it.</summary>
public sealed class SleepTests
{
    private static Rigidbody Crate()
    {
        Make.Ground();
        GameObject crate = Make.Box("crate", new Vector3(0f, 0.5f, 0f), Vector3.One);
        return Make.Body(crate);
    }

    /// <summary>Steps a crate needs on the ground before it sleeps.</summary>
    private static int StepsToSleep()
    {
        using var game = new Game();
        Rigidbody crate = Crate();
        return game.TickUntil(() => crate.IsSleeping, 1000, Make.Step);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    public void A_velocity_or_impulse_given_in_the_steps_around_falling_asleep_is_not_lost(int stepsEarly, bool impulse)
    {
        int n = StepsToSleep();
        using var game = new Game();
        Rigidbody crate = Crate();
        game.Tick(n - stepsEarly, Make.Step);

        if (impulse)
        {
            crate.AddForce(new Vector3(0f, 5f, 0f), ForceMode.VelocityChange);
        }
        else
        {
            crate.Velocity = new Vector3(0f, 5f, 0f);
        }
        game.Tick(5, Make.Step);

        // At rest the crate's centre is 0.5 above the ground, so passing 0.8 takes the push.
        Assert.True(crate.Transform.Position.Y > 0.8f, $"the crate did not rise: {crate.Transform.Position}, sleeping {crate.IsSleeping}");
    }
}
