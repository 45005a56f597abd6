/*
 * Checks that the button click sound is looked up by object name, restarts from its beginning when
 * played again, and ends in one warning when it can't be played.
 */
using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Game.Progression;

namespace Longshot.Game.Tests;

public sealed class ButtonSoundTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly Runtime _runtime = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// 8000 silent samples at 8000 a second make one second, long enough to be still playing after
    /// ten frames.
    /// </summary>
    private static AudioClip OneSecond() => new("click", new float[8000], 8000);

    [Fact]
    public void PlayButtonSound_plays_the_click_from_the_start()
    {
        var source = new GameObject("btnSound").AddComponent<AudioSource>();
        source.Clip = OneSecond();
        SaveKeys.PlayButtonSound();
        for (int i = 0; i < 10; i++)
        {
            TestScenes.Frame(_runtime);
        }
        Assert.True(source.IsPlaying);
        // Playback must have moved on first, or the zero after the second call wouldn't prove a
        // restart.
        Assert.True(source.PlaybackTime > 0.1f);

        SaveKeys.PlayButtonSound();

        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.PlaybackTime);
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData("no such object")]
    [InlineData("object inactive")]
    [InlineData("no audio source")]
    public void Without_a_playable_btnSound_it_warns_and_returns(string setup)
    {
        // Each case breaks one condition only: the name, the active state or the component. The
        // other two stay as a playable source needs them.
        var holder = new GameObject(setup == "no such object" ? "otherSound" : "btnSound");
        if (setup != "no audio source")
        {
            holder.AddComponent<AudioSource>().Clip = OneSecond();
        }
        holder.SetActive(setup != "object inactive");

        SaveKeys.PlayButtonSound();
        TestScenes.Frame(_runtime);

        Assert.Empty(_runtime.Audio.Playing);
        string line = Assert.Single(_log.AtLeast(LogLevel.Warning));
        Assert.Contains("btnSound", line, StringComparison.Ordinal);
    }
}
