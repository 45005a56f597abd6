using System.Globalization;
using System.Numerics;
using Longshot.Engine;
using Longshot.Engine.Animation;
using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Effects;
using Longshot.Engine.Rendering;
using Longshot.Engine.Scenes;
using Longshot.Engine.Timing;
using Longshot.Engine.UI;

namespace Longshot.Game;
/// <summary>A board of the shop: its name and line, its speed, grip and jump (0 to 1), and its colours.</summary>
internal sealed record BoardFacts(string Title, string Blurb, float Speed, float Grip, float Jump, Color Deck, Color Stripe, Color Glow, Color Rim);
