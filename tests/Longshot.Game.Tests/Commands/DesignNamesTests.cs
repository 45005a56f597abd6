using Longshot.Engine.Commands;
using Longshot.Engine.Core;
using Longshot.Game.Commands;
using Longshot.Game.Mission;
using Longshot.Game.Tests.Menus;

namespace Longshot.Game.Tests.Commands;

/// <summary>
/// The console's table of former names: every entry names a class, field, property or operation that exists
/// (the table refuses one that does not), and a script written with the former names reads the same values,
/// answering in the names it asked with.
/// </summary>
public sealed class DesignNamesTests
{
    [Fact]
    public void Every_former_name_in_the_table_stands_for_something_that_exists()
    {
        DesignNames.Register();
        DesignNames.Register();
    }

    [Theory]
    [InlineData("get gameControler gamePause", "gameControler.gamePause = false")]
    [InlineData("get gameControler IsPaused", "gameControler.IsPaused = false")]
    [InlineData("get MissionController IsPaused", "MissionController.IsPaused = false")]
    [InlineData("get GameManager gunNum", "GameManager.gunNum = 1")]
    public void A_script_with_former_names_reads_the_controller_in_the_names_it_asked(string line, string answer)
    {
        DesignNames.Register();
        using var h = new Headless();
        new GameObject("controller").AddComponent(new MissionController { Enabled = false });
        using var console = new DevConsole(h.Runtime) { Output = static _ => { } };

        Assert.Equal(answer, console.Execute(line).LineText);
    }
}
