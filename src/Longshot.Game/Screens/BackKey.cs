using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.UI;

namespace Longshot.Game.Screens;

/// <summary>
/// The back key (Escape) of a screen: it clicks the first of <see cref="Buttons"/> (then of the active
/// objects named in <see cref="Names"/>) that is shown and interactable, so a popup's close or cancel
/// button listed first wins over the screen's own back button.
/// </summary>
public sealed class BackKey : Behaviour
{
    /// <summary>The buttons Escape may click, most specific first (a popup's close, then the screen's back).</summary>
    public Button?[] Buttons = Array.Empty<Button?>();

    /// <summary>Names of buttons looked up when Escape is pressed, after <see cref="Buttons"/>, most specific first.</summary>
    public string[] Names = Array.Empty<string>();

    /// <summary>Times Escape clicked a button.</summary>
    public int Clicks { get; private set; }

    protected override void Update()
    {
        if (!CurrentInput.BackPressed)
        {
            return;
        }
        for (int i = 0; i < Buttons.Length; i++)
        {
            Button? b = Buttons[i];
            if (b != null && !b.IsDestroyed && b.IsInteractable())
            {
                Clicks++;
                b.Click();
                return;
            }
        }
        for (int i = 0; i < Names.Length; i++)
        {
            GameObject? go = GameObject.Find(Names[i]);
            Button? b = go?.GetComponent<Button>();
            if (b != null && b.IsInteractable())
            {
                Clicks++;
                b.Click();
                return;
            }
        }
    }

    /// <summary>Puts a back key on the scene that clicks the named buttons, most specific first.</summary>
    public static BackKey Add(params string[] names)
    {
        BackKey key = SceneKit.Child("BackKey", null).AddComponent<BackKey>();
        key.Names = names;
        return key;
    }
}
