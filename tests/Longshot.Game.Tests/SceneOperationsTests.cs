/*
 * Checks the scene-loading calls on SaveKeys against a small numbered build list. A test starts a
 * runtime at a chosen scene, requests a load, then runs frames by hand, since the switch happens
 * in a frame and not in the call. The marker object found beforehand shows whether the old scene
 * was really torn down, and the captured log shows whether the request was refused.
 */
using Longshot.Engine.Core;
using Longshot.Engine.Scenes;
using Longshot.Game.Progression;

namespace Longshot.Game.Tests;

public sealed class SceneOperationsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the log starts empty and the counts
    /// below cover one case only.
    /// </summary>
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Attribute arguments must be constants, so the rows carry method names and this turns them
    /// into delegates. The same name is matched against the logged line.
    /// </summary>
    private static Action<int> Operation(string name) => name switch
    {
        nameof(SaveKeys.LoadNextLevel) => SaveKeys.LoadNextLevel,
        nameof(SaveKeys.LoadPreviousScene) => SaveKeys.LoadPreviousScene,
        nameof(SaveKeys.LoadSpecificScene) => SaveKeys.LoadSpecificScene,
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>
    /// The target comes from the argument, not the active scene: next adds 1, previous subtracts 1,
    /// specific takes it as given. The last row goes from scene 2 to 0 that way.
    /// </summary>
    [Theory]
    [InlineData(nameof(SaveKeys.LoadNextLevel), 0, 0, 1)]
    [InlineData(nameof(SaveKeys.LoadNextLevel), 1, 1, 2)]
    [InlineData(nameof(SaveKeys.LoadPreviousScene), 1, 1, 0)]
    [InlineData(nameof(SaveKeys.LoadPreviousScene), 2, 2, 1)]
    [InlineData(nameof(SaveKeys.LoadSpecificScene), 1, 1, 1)]
    [InlineData(nameof(SaveKeys.LoadSpecificScene), 2, 0, 0)]
    public void Loads_replace_the_scene_at_the_end_of_the_frame(string operation, int active, int argument, int expected)
    {
        Runtime runtime = TestScenes.RuntimeAt(TestScenes.Numbered(3), active);
        GameObject before = GameObject.Find(TestScenes.Marker)!;

        Operation(operation)(argument);
        Assert.Equal(active, runtime.SceneManager.ActiveIndex);
        TestScenes.Frame(runtime);

        Assert.Equal(expected, runtime.SceneManager.ActiveIndex);
        Assert.Equal("scene" + expected, runtime.SceneManager.ActiveName);
        // In the row that reloads scene 1 from scene 1 the index cannot change, so only the
        // destroyed marker proves that a load took place.
        Assert.True(before.IsDestroyed);
        Assert.NotNull(GameObject.Find(TestScenes.Marker));
        Assert.Empty(_log.AtLeast(LogLevel.Warning));
    }

    /// <summary>
    /// Three scenes give indices 0 to 2. The int.MaxValue and int.MinValue rows make the step of 1
    /// overflow, and that must be refused as well.
    /// </summary>
    [Theory]
    [InlineData(nameof(SaveKeys.LoadNextLevel), 2)]
    [InlineData(nameof(SaveKeys.LoadNextLevel), int.MaxValue)]
    [InlineData(nameof(SaveKeys.LoadPreviousScene), 0)]
    [InlineData(nameof(SaveKeys.LoadPreviousScene), int.MinValue)]
    [InlineData(nameof(SaveKeys.LoadSpecificScene), 3)]
    [InlineData(nameof(SaveKeys.LoadSpecificScene), -1)]
    public void A_load_outside_the_build_list_is_logged_and_the_scene_stays(string operation, int argument)
    {
        Runtime runtime = TestScenes.RuntimeAt(TestScenes.Numbered(3), 2);
        GameObject before = GameObject.Find(TestScenes.Marker)!;

        Operation(operation)(argument);
        TestScenes.Frame(runtime);
        // A second frame gives a wrongly queued load time to show itself.
        TestScenes.Frame(runtime);

        Assert.Equal(2, runtime.SceneManager.ActiveIndex);
        Assert.False(before.IsDestroyed);
        string line = Assert.Single(_log.AtLeast(LogLevel.Error));
        Assert.StartsWith(operation + "(", line, StringComparison.Ordinal);
    }

    [Fact]
    public void LoadNextLevelAsync_builds_the_next_scene_over_several_frames_then_switches()
    {
        Runtime runtime = TestScenes.RuntimeAt(TestScenes.Numbered(3, slices: 4), 0);

        SceneLoadOperation? op = SaveKeys.LoadNextLevelAsync(0);

        Assert.NotNull(op);
        Assert.Equal(1, op.BuildIndex);
        int frames = 0;
        // The cap of 20 frames turns a load that never finishes into a failed assert instead of a
        // hang.
        while (!op.IsDone && frames < 20)
        {
            Assert.Equal(0, runtime.SceneManager.ActiveIndex);
            TestScenes.Frame(runtime);
            frames++;
        }
        Assert.True(op.IsDone);
        Assert.True(frames > 1, "the scene was built in one frame, not in the background");
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, runtime.SceneManager.ActiveIndex);
        Assert.False(op.IsCancelled);
    }

    [Fact]
    public void LoadNextLevelAsync_past_the_last_scene_returns_nothing_and_leaves_a_pending_load_alone()
    {
        Runtime runtime = TestScenes.RuntimeAt(TestScenes.Numbered(3), 0);
        // Queues scene 1. The refused request for scene 3 that follows must neither cancel nor
        // replace it.
        SaveKeys.LoadNextLevel(0);

        Assert.Null(SaveKeys.LoadNextLevelAsync(2));
        TestScenes.Frame(runtime);

        Assert.Equal(1, runtime.SceneManager.ActiveIndex);
        Assert.Single(_log.AtLeast(LogLevel.Error));
    }
}
