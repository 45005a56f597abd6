using Longshot.Engine.Rendering;

namespace Longshot.Game.BoardShop;
/// <summary>A board of the shop: its name and line, its speed, grip and jump (0 to 1), and its colours.</summary>
internal sealed record BoardFacts(string Title, string Blurb, float Speed, float Grip, float Jump, Color Deck, Color Stripe, Color Glow, Color Rim);
