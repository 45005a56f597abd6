using Longshot.Engine.Input;

namespace Longshot.Engine.Controls;

/// <summary>
/// Looks up the finger a touch control follows among this frame's touches.
/// It also tells whether that finger has lifted, so the control can let go.
/// </summary>
internal static class TouchFingers
{
    /// <summary>The touch of <paramref name="fingerId"/> this frame; false when that finger is not on the screen.</summary>
    public static bool TryFind(InputState input, int fingerId, out Touch touch)
    {
        for (int i = 0; i < input.TouchCount; i++)
        {
            touch = input.GetTouch(i);
            if (touch.FingerId == fingerId)
            {
                return true;
            }
        }
        touch = default;
        return false;
    }

    /// <summary>The finger lifted, or the system took it away, this frame.</summary>
    public static bool IsLifted(in Touch touch) => touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
}
