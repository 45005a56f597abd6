using Longshot.Engine.Rendering;

namespace Longshot.Game.Ads;

/// <summary>
/// One of our own house ads: what it says and the colours its little scene is drawn in.
/// The ad views pick one for each ad they show.
/// </summary>
internal readonly record struct HouseAd(string Title, string Line, Color Accent, Color Sky, Color Horizon, Color Ground)
{
    /// <summary>The house ads, one per interstitial slot in turn; the banner shows the first.</summary>
    public static readonly HouseAd[] All =
    {
        new("LONGSHOT RIDER", "Boards, jumps and checkpoints — ride it from the menu",
            Color.FromHex("#F6D365"), Color.FromHex("#3C4F8A"), Color.FromHex("#F0A36B"), Color.FromHex("#C98A57")),
        new("OLD TOWN RANGE", "Rooftops, bell towers and a knife in the crowd",
            Color.FromHex("#E07A3F"), Color.FromHex("#5B7DB1"), Color.FromHex("#F3C99A"), Color.FromHex("#9C8B72")),
        new("PRISON YARD", "Stop the breakout before the siren",
            Color.FromHex("#D94B3D"), Color.FromHex("#6E7B88"), Color.FromHex("#C9CED3"), Color.FromHex("#8A8F86")),
    };

    public static HouseAd ForSlot(int slot) => All[((slot % All.Length) + All.Length) % All.Length];
}
