using Longshot.Engine.Core;

namespace Longshot.Engine.UI;

/// <summary>
/// Hides the parts of an element's children that fall outside its rectangle.
/// The renderer clips them and hit tests ignore what is hidden.
/// </summary>
public sealed class RectMask : Behaviour
{
}
