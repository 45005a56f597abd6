using System.Numerics;
using Longshot.Engine;
using Longshot.Engine.UI;

namespace Longshot.Game;

/// <summary>
/// The screens on the road from the title to the mission (build indices 1 to 3: area selection, level
/// selection, gun screen). Their menus are not built yet: each says which screen will stand there, logs
/// that it is not built, and offers a way back to the title and on to the next screen, so the build list
/// already has its final order and the mission sits at index 4.
/// </summary>
public static class MissionSceneRoute
{
    public const string AreaSelectionName = "area selection";
    public const string LevelSelectionName = "level selection";
    public const string GunScreenName = "gun screen";
    public const string BackButton = "BackButton";
    public const string ForwardButton = "ForwardButton";

    public static SceneDefinition AreaSelection { get; } = SceneDefinition.Simple(AreaSelectionName,
        () => BuildScreen(AreaSelectionName, "Pick the area to shoot in: farm range, old town, prison yard, canyon."));

    public static SceneDefinition LevelSelection { get; } = SceneDefinition.Simple(LevelSelectionName,
        () => BuildScreen(LevelSelectionName, "Pick one of the ten levels of the area; locked levels show a padlock."));

    public static SceneDefinition GunScreen { get; } = SceneDefinition.Simple(GunScreenName,
        () => BuildScreen(GunScreenName, "Buy and choose the rifle for the mission."));

    private static void BuildScreen(string name, string purpose)
    {
        RenderSettings.Reset();
        SceneKit.ApplyLook(MissionSceneAreas.Farm, null);
        Log.Info($"{name}: this screen is not built yet; it offers the way back to the title and on to the next screen");

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().Clear = CameraClear.Sky;
        var click = new GameObject(MissionScene.ButtonSoundName);
        click.AddComponent<AudioSource>().Clip = SoundBank.Click;

        GameObject root = SceneKit.Canvas(name + " canvas", 0);
        GameObject panel = SceneKit.Ui("Panel", root.Transform);
        SceneKit.Rect(panel).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760f, 400f));
        SceneKit.Panel(panel, MissionSceneAreas.Farm.Accent);
        Label title = SceneKit.Text(panel.Transform, "Title", name.ToUpperInvariant(), 52f, MissionSceneAreas.Farm.Accent, bold: true, shadow: true);
        SceneKit.Rect(title.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(700f, 64f));
        Label what = SceneKit.Text(panel.Transform, "Purpose", purpose, 26f, Color.White);
        what.Wrap = true;
        SceneKit.Rect(what.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(680f, 70f));
        Label note = SceneKit.Text(panel.Transform, "Note", "This screen is not built yet.", 24f, SceneKit.SecondaryText);
        SceneKit.Rect(note.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(0f, 196f), new Vector2(680f, 36f));

        RouteScreen screen = root.AddComponent<RouteScreen>();
        Button back = SceneKit.Button(panel.Transform, BackButton, "TITLE", new Vector2(0.5f, 1f), new Vector2(-120f, -44f), new Vector2(210f, 72f), MissionSceneAreas.Farm.Accent, false, null);
        back.AddListener(screen.Back);
        Button on = SceneKit.Button(panel.Transform, ForwardButton, "NEXT", new Vector2(0.5f, 1f), new Vector2(120f, -44f), new Vector2(210f, 72f), MissionSceneAreas.Farm.Accent, true, null);
        on.AddListener(screen.Forward);
    }
}

/// <summary>The two buttons of a screen on the road to the mission.</summary>
public sealed class RouteScreen : Behaviour
{
    /// <summary>Back to the title (index 0).</summary>
    public void Back()
    {
        gameConstants.playBtnSound();
        gameConstants.loadSpecificScene(0);
    }

    /// <summary>On to the next screen in the build list.</summary>
    public void Forward()
    {
        gameConstants.playBtnSound();
        gameConstants.loadNextLevel(Runtime.Current.SceneManager.ActiveIndex);
    }
}
