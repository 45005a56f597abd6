using System.Numerics;
using System.Reflection;
using Longshot.Game.Mission;

namespace Longshot.Game.Tests;

// GameManager is one object for the whole process and nothing resets it. A test in this assembly
// that changes one of its fields must put the old value back before it ends, so that the
// first-use values below hold whatever order the tests run in.
public sealed class GameManagerTests
{
    [Fact]
    public async Task Instance_is_one_object_that_only_Instance_creates()
    {
        GameManager first = GameManager.Instance;

        Assert.Same(first, GameManager.Instance);
        Assert.Same(first, await Task.Run(() => GameManager.Instance));
        Assert.Empty(typeof(GameManager).GetConstructors());
    }

    [Fact]
    public void Instance_before_any_scene_sets_anything_has_the_starting_choices()
    {
        GameManager gm = GameManager.Instance;

        Assert.Equal(1, gm.GunNumber);
        Assert.Equal(1, gm.AreaNumber);
        Assert.Equal(27f, gm.AimSmoothing);
    }

    [Fact]
    public void A_new_instance_holds_every_field_with_its_type_and_starting_value_in_order()
    {
        (string Name, object Value)[] expected =
        {
            ("TimerRunning", false),
            ("MobileControls", false),
            ("GunNumber", 1),
            ("ThreatBarLimit", 0.4f),
            ("TargetDead", false),
            ("FirstTimeTag", true),
            ("ShowTag", false),
            ("CountRates", 0),
            ("FadeProcess", false),
            ("CheckpointCounter", 0),
            ("HoverboardRespawnPosition", Vector3.Zero),
            ("GameChances", 0),
            ("AimSmoothing", 27f),
            ("AreaNumber", 1),
        };
        var fresh = (GameManager)Activator.CreateInstance(typeof(GameManager), nonPublic: true)!;

        FieldInfo[] fields = typeof(GameManager).GetFields(BindingFlags.Public | BindingFlags.Instance);
        Array.Sort(fields, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));

        Assert.Equal(
            expected.Select(e => (e.Name, e.Value.GetType(), e.Value)),
            fields.Select(f => (f.Name, f.FieldType, f.GetValue(fresh)!)));
        // The kill count is the running mission's, read under its old name: none outside a mission.
        Assert.Equal(0, fresh.KillCount);
    }
}
