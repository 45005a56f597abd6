using Longshot.Engine.Rendering;

namespace Longshot.Game.BoardShop;
/// <summary>
/// A board of the shop: its name and line, its speed, grip and jump (each 0 to 1), and its colours.
/// The shop scene builds each board from one of these and the card shows its figures.
/// </summary>
internal sealed record BoardFacts(string Title, string Blurb, float Speed, float Grip, float Jump, Color Deck, Color Stripe, Color Glow, Color Rim);
