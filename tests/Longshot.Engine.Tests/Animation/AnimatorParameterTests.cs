/*
 * Checks how an animator stores its parameters: defaults, setting and reading, misuse, and use
 * without a controller. Each test builds an arm rig on a small controller, calls the setters and
 * getters, and then looks at `_game.Problems`, where logged complaints collect. The state and its
 * clip only give the controller something to play.
 */
using Longshot.Engine.Animation;
using Longshot.Engine.Core;

namespace Longshot.Engine.Tests.Animation;

public class AnimatorParameterTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one starts with its own game
    /// and an empty problem list.
    /// </summary>
    private readonly Game _game = new();

    public void Dispose() => _game.Dispose();

    private static AnimatorController Controller()
    {
        var c = new AnimatorController("params");
        c.AddFloat("speed", 1.5f).AddInt("count", 3).AddBool("on", true).AddTrigger("go");
        c.AddLayer("Base").AddState("Still", ArmRig.Hold("still", 0f));
        return c;
    }

    [Fact]
    public void Each_kind_starts_at_its_default_and_keeps_what_is_set()
    {
        ArmRig.Build(Controller(), out Animator a);
        Assert.Equal(1.5f, a.GetFloat("speed"));
        Assert.Equal(3, a.GetInteger("count"));
        Assert.True(a.GetBool("on"));
        Assert.False(a.GetBool("go"));

        a.SetFloat("speed", -2.25f);
        a.SetInteger("count", -7);
        a.SetBool("on", false);
        a.SetTrigger("go");
        Assert.Equal(-2.25f, a.GetFloat("speed"));
        Assert.Equal(-7, a.GetInteger("count"));
        Assert.False(a.GetBool("on"));
        Assert.True(a.GetBool("go"));
        a.ResetTrigger("go");
        Assert.False(a.GetBool("go"));
        // NaN is stored as 0 rather than ignored: the value before it was -2.25, and nothing is
        // logged.
        a.SetFloat("speed", float.NaN);
        Assert.Equal(0f, a.GetFloat("speed"));
        Assert.Empty(_game.Problems);
    }

    [Fact]
    public void Unknown_names_and_wrong_kinds_are_logged_once_each_and_change_nothing()
    {
        ArmRig.Build(Controller(), out Animator a);
        // Nine bad calls must leave three problems, one for each misused name, so repeating a
        // mistake every frame does not flood the log.
        for (int i = 0; i < 3; i++)
        {
            a.SetBool("missing", true);
            a.SetFloat("count", 9f);
            a.SetInteger("speed", 4);
        }
        Assert.False(a.GetBool("missing"));
        Assert.Equal(3, a.GetInteger("count"));
        Assert.Equal(1.5f, a.GetFloat("speed"));
        Assert.Equal(3, _game.Problems.Count);
        Assert.Contains(_game.Problems, p => p.Contains("'missing'"));
        Assert.Contains(_game.Problems, p => p.Contains("'count' is a Int"));
    }

    [Fact]
    public void An_animator_without_a_controller_ignores_parameters_and_plays_nothing()
    {
        var go = new GameObject("bare");
        Animator a = go.AddComponent<Animator>();
        a.SetTrigger("x");
        a.Play("Walk");
        _game.Tick(3);
        Assert.False(a.GetBool("x"));
        Assert.Null(a.GetCurrentStateInfo(0).State);
        // Setting, playing, ticking and reading without a controller leave one problem between
        // them.
        Assert.Single(_game.Problems);
    }
}
