using Longshot.Game.SceneRegistry;

namespace Longshot.Game.Mission;

/// <summary>
/// One mission as chosen: the campaign, the level (1-based), the area and the gun (on a Rider course: the
/// board). It is made once, by level selection's PLAY, by NEXT LEVEL or by RESTART, and handed to the
/// mission scene as its load argument; the mission plays what it says and never reads the level from the
/// save. The screen before the mission passes it on with the gun or board chosen there.
/// </summary>
public sealed record MissionSession(Campaign Campaign, int Level, int Area, int Gun)
{
    /// <summary>The board of a Rider course (the same slot as <see cref="Gun"/>).</summary>
    public int Board => Gun;

    /// <summary>The level after this one, in the same campaign with the same area and gun.</summary>
    public MissionSession Next() => this with { Level = Level + 1 };

    /// <summary>This mission with <paramref name="gun"/> (or board) in hand.</summary>
    public MissionSession WithGun(int gun) => this with { Gun = gun };

    public override string ToString() => $"{Campaign.Name} level {Level} area {Area} gun {Gun}";
}
