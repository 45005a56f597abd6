using Longshot.Engine.Rendering;

namespace Longshot.Game.Screens;

/// <summary>
/// What a shop screen's top bar says and how it looks: its title and line, the height and colour of the shade
/// behind it, and the names its BACK button and coin amount are found by.
/// </summary>
public readonly record struct ShopBar(string Title, string Subtitle, float Height, Color Shade, string BackName, string CoinsName);
