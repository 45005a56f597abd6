using Longshot.Engine.Commands;
using Longshot.Engine.Core;

namespace Longshot.Engine.Tests.Commands;

/// <summary>
/// Scripts written before a renaming keep running: the console reaches renamed types, fields, properties and
/// operations through their former names and answers in the names it was asked in.
/// </summary>
public sealed class FormerNamesTests : IDisposable
{
    private readonly ConsoleRig _rig = new();

    public FormerNamesTests()
    {
        // A small table as the game keeps one; registering it for every test also shows that registering again is harmless.
        FormerNames.AddType("gameControler", typeof(RenamedController));
        FormerNames.AddMember(typeof(RenamedControllerBase), "gamePause", nameof(RenamedControllerBase.IsPaused));
        FormerNames.AddMember(typeof(RenamedControllerBase), "levelDone", nameof(RenamedControllerBase.Finished));
        FormerNames.AddMember(typeof(RenamedController), "title", nameof(RenamedController.Caption));
        FormerNames.AddOperation(typeof(RenamedControllerBase), "gameWinFunc", nameof(RenamedControllerBase.Win));
        FormerNames.AddOperation(typeof(RenamedControllerBase), "addPoints", nameof(RenamedControllerBase.AddScore));
        FormerNames.AddOperation(typeof(RenamedController), "Hit", nameof(RenamedControllerBase.Win));
        FormerNames.AddType("oldSettings", typeof(ConsoleTestSettings));
        FormerNames.AddMember(typeof(ConsoleTestSettings), "vol", nameof(ConsoleTestSettings.Volume));

        var box = new GameObject("Box");
        box.AddComponent<RenamedController>();
        box.AddComponent<ConsoleProbe>();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>Script lines, then the result lines they print.</summary>
    public static TheoryData<string[], string[]> Scripts => new()
    {
        // a former type and a former member declared on its base type
        { new[] { "get gameControler gamePause", "set gameControler gamePause true", "get RenamedController IsPaused" },
            new[] { "gameControler.gamePause = false", "gameControler.gamePause = true", "RenamedController.IsPaused = true" } },
        // former and current names mix, each answered as asked
        { new[] { "get gameControler IsPaused", "get RenamedController gamePause", "get gameControler Score" },
            new[] { "gameControler.IsPaused = false", "RenamedController.gamePause = false", "gameControler.Score = 0" } },
        // any case: a former name answers in its registered spelling, a current one in its own, as ever
        { new[] { "get GAMECONTROLER gamepause", "get gamecontroler isPaused", "get renamedcontroller GAMEPAUSE" },
            new[] { "gameControler.gamePause = false", "gameControler.IsPaused = false", "RenamedController.gamePause = false" } },
        // the order: current exact, former exact, current any case, former any case
        { new[] { "get RenamedController Title", "get RenamedController title", "get RenamedController TITLE" },
            new[] { "RenamedController.Title = leaf", "RenamedController.title = caption", "RenamedController.Title = leaf" } },
        // errors name what was asked
        { new[] { "get gameControler x", "set gameControler levelDone true", "get oldSettings nothing" },
            new[]
            {
                "error: gameControler has no field or property 'x'", "error: gameControler.levelDone is read-only",
                "error: oldSettings has no field or property 'nothing'",
            } },
        { new[] { "load 1", "wait 1", "get gameControler gamePause" },
            new[] { "loading 1 empty", "waited 1", "error: no gameControler in the scene" } },
        // a static class under its former name and a former member of it
        { new[] { "get oldSettings vol", "set oldSettings vol 7", "get ConsoleTestSettings Volume" },
            new[] { "oldSettings.vol = 5", "oldSettings.vol = 7", "ConsoleTestSettings.Volume = 7" } },
        // a former operation reaches only the components whose type (or base type) registered it
        { new[] { "send Box gameWinFunc", "send Box Win", "get gameControler Wins" },
            new[] { "sent Box.gameWinFunc to 1 component(s)", "sent Box.Win to 1 component(s)", "gameControler.Wins = 2" } },
        { new[] { "send Box addPoints 5", "get gameControler Score", "send Box addPoints", "send Box gameWinFunc 3" },
            new[]
            {
                "sent Box.addPoints to 1 component(s)", "gameControler.Score = 5",
                "error: no component of 'Box' has a public operation addPoints taking no argument",
                "error: no component of 'Box' has a public operation gameWinFunc taking one int",
            } },
        // a current operation comes before a former one of the same name (the probe beside it answers Hit too)
        { new[] { "send Box Hit", "get RenamedController Hits", "get RenamedController Wins" },
            new[] { "sent Box.Hit to 2 component(s)", "RenamedController.Hits = 1", "RenamedController.Wins = 0" } },
        { new[] { "send Box gamewinfunc" }, new[] { "error: no component of 'Box' has a public operation gamewinfunc taking no argument" } },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Former_names_reach_the_renamed_and_answers_keep_the_asked_names(string[] script, string[] expected)
    {
        _rig.Run(script);

        Assert.Equal(expected, _rig.Lines);
    }

    /// <summary>A registration that would change what a name already stands for, or that names nothing the console can reach.</summary>
    public static TheoryData<Action, string> Refused => new()
    {
        { () => FormerNames.AddType("gameControler", typeof(ConsoleProbe)), "gameControler" },
        { () => FormerNames.AddMember(typeof(RenamedControllerBase), "gamePause", nameof(RenamedControllerBase.Score)), "gamePause" },
        { () => FormerNames.AddOperation(typeof(RenamedControllerBase), "gameWinFunc", nameof(RenamedControllerBase.AddScore)), "gameWinFunc" },
        { () => FormerNames.AddMember(typeof(RenamedControllerBase), "oldScore", "Scor"), "Scor" },
        { () => FormerNames.AddOperation(typeof(RenamedControllerBase), "oldWin", "Winn"), "Winn" },
        { () => FormerNames.AddType("env", typeof(Environment)), "System.Environment" },
        { () => FormerNames.AddType("game controler", typeof(RenamedController)), "game controler" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_conflicting_or_unreachable_registration_is_refused_and_the_table_stays_as_it_was(Action register, string named)
    {
        ArgumentException refused = Assert.Throws<ArgumentException>(register);

        Assert.Contains(named, refused.Message);
        _rig.Run("get gameControler gamePause", "send Box gameWinFunc", "get gameControler Wins", "get env x");
        Assert.Equal(
            new[] { "gameControler.gamePause = false", "sent Box.gameWinFunc to 1 component(s)", "gameControler.Wins = 1", "error: no type 'env'" },
            _rig.Lines);
    }
}

/// <summary>A renamed controller's base: its members and operations had other names once.</summary>
internal class RenamedControllerBase : Behaviour
{
    public int Score;

    public int Wins;

    public bool IsPaused { get; set; }

    public bool Finished => Wins > 0;

    public void Win() => Wins++;

    public void AddScore(int points) => Score += points;
}

/// <summary>The renamed controller itself (once gameControler).</summary>
internal sealed class RenamedController : RenamedControllerBase
{
    public string Title = "leaf";

    public string Caption = "caption";

    public int Hits;

    public void Hit() => Hits++;
}
