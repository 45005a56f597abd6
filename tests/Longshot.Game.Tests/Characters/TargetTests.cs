/*
 * Covers three things in a running mission: a protected person whose death by knife loses it,
 * characters that count as targets when shot down, and chains in which one character's departure
 * brings out the next. The tests place characters in the level, move a blade or apply damage,
 * tick, and then read the controller, the popups and the animator. Contacts come from the physics
 * steps, so each move has to be followed by ticks before its result is read. Two tests use a bare
 * headless world instead, where no mission is present.
 */
using System.Numerics;
using Longshot.Engine.Animation;
using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Engine.Rendering;
using Longshot.Game.Characters;
using Longshot.Game.Mission;
using Longshot.Game.Tests.Menus;
using Longshot.Game.Tests.Mission;
using Longshot.Shooter;

namespace Longshot.Game.Tests.Characters;

/// <summary>Protected people and the knife, characters that are shot down and counted, and chained characters.</summary>
public sealed class TargetTests
{
    /// <summary>
    /// The person's feet; the blade and the killer are placed relative to this point.
    /// </summary>
    private static readonly Vector3 PersonAt = new(6f, 0f, -20f);

    /// <summary>A protected person standing in the playing level (not shot at, no threat bar).</summary>
    private static (GameObject Person, ProtectedPerson Handler) Person(MissionWorld w)
    {
        GameObject person = CharacterKit.Build("protected", "Untagged", null, PersonAt, 0f,
            new CharacterOptions { Shootable = false, Threat = false });
        return (person, person.AddComponent<ProtectedPerson>());
    }

    /// <summary>A loose blade (a trigger box on a kinematic body) parked far from everyone.</summary>
    private static GameObject Blade(string tag)
    {
        // Its distant starting place means that creating the blade causes no contact; tests move
        // it by writing its position, which is why the body is kinematic.
        var blade = new GameObject("blade") { Tag = tag };
        blade.Transform.Position = new Vector3(60f, 1f, 60f);
        blade.AddComponent<Rigidbody>().IsKinematic = true;
        BoxCollider box = blade.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.1f, 0.1f, 0.3f);
        return blade;
    }

    /// <summary>Puts the blade into the person's chest and lets a few steps run.</summary>
    private static void Stab(MissionWorld w, GameObject blade)
    {
        // The trigger has to overlap the body during a physics step, so the blade is placed 1.2
        // units above the feet and stays there for three ticks.
        blade.Transform.Position = PersonAt + new Vector3(0f, 1.2f, 0f);
        w.Tick(3);
    }

    /// <summary>
    /// Advances the world by 0.3 s before looking, so it costs game time as well as giving an
    /// answer. A blend into Death already counts, as the next state is looked at too.
    /// </summary>
    private static bool Dying(GameObject character, MissionWorld w)
    {
        w.Wait(0.3f);
        Animator animator = character.GetComponent<Animator>()!;
        return animator.GetCurrentStateInfo(0).Name == "Death" || animator.GetNextStateInfo(0).Name == "Death";
    }

    [Fact]
    public void The_knife_kills_the_protected_person_and_loses_the_mission_at_once()
    {
        using var w = new MissionWorld();
        w.Tick();
        (GameObject person, ProtectedPerson handler) = Person(w);
        GameObject knife = Blade("knife");
        w.Tick();
        // Nobody hands the controller to the person; it has to have found it by itself within the
        // tick.
        Assert.Same(w.Controller, handler.GameControler);

        Stab(w, knife);
        Assert.True(w.Controller.IsLost);
        Assert.True(w.PopupShown(MissionController.FailPopup));
        Assert.True(w.ControlsHidden);
        Assert.True(Dying(person, w));
        Assert.False(w.Controller.IsWon);
    }

    [Fact]
    public void The_knife_in_a_built_killers_hand_follows_the_hand_and_kills()
    {
        using var w = new MissionWorld();
        w.Tick();
        (GameObject person, _) = Person(w);
        GameObject killer = CharacterKit.Build("killer", "killer", null, PersonAt + new Vector3(0f, 0f, -8f), 0f);
        GameObject knife = CharacterKit.AddKnife(killer)!;
        Assert.Equal("knife", knife.Tag);
        Assert.False(knife.GetComponent<MeshRenderer>()!.Enabled);
        // The killer is still 8 units away, so the knife riding along in its hand must not end
        // anything yet.
        w.Wait(0.5f);
        Assert.False(w.Controller.IsLost);

        // The killer steps up to the person: the hidden blade in its right hand touches the body harmlessly...
        killer.Transform.Position = PersonAt + new Vector3(-0.2f, 0f, 0.1f);
        // The bodies are now close enough for the knife to reach, so only its hidden state keeps
        // the mission from being lost.
        w.Tick(3);
        Assert.False(w.Controller.IsLost);

        // ...until the attack shows the knife, blade and all.
        knife.GetComponent<MeshRenderer>()!.Enabled = true;
        // Renderer and collider are switched on together without moving the killer, so the loss
        // that follows comes from the blade becoming active where it already was.
        knife.GetComponent<Collider>()!.Enabled = true;
        w.Tick(3);
        Assert.True(w.Controller.IsLost);
        Assert.True(Dying(person, w));
    }

    [Fact]
    public void A_second_knife_contact_runs_the_failure_again()
    {
        using var w = new MissionWorld();
        w.Tick();
        Person(w);
        GameObject knife = Blade("knife");
        w.Tick();

        Stab(w, knife);
        Assert.True(w.Controller.IsLost);
        Assert.True(w.PopupShown(MissionController.FailPopup));
        Assert.True(AudioListener.Pause);

        // Take down what the failure put up; the blade leaves and comes back before the game freezes (0.5 s).
        w.Popups[MissionController.FailPopup].SetActive(false);
        AudioListener.Pause = false;
        knife.Transform.Position = new Vector3(60f, 1f, 60f);
        // One tick with the blade away ends the first contact; without it the return would not
        // count as entering again.
        w.Tick();
        Assert.False(w.PopupShown(MissionController.FailPopup));
        Stab(w, knife);

        Assert.True(w.Controller.IsLost);
        // The lost state was never cleared and so proves little here; the popup and the pause were
        // both undone above, so their return shows that the failure ran a second time.
        Assert.True(w.PopupShown(MissionController.FailPopup));
        Assert.True(AudioListener.Pause);
        // Time still runs at full rate, which confirms that the second contact came before the
        // freeze.
        Assert.Equal(1f, w.Runtime.Clock.TimeScale);
    }

    /// <summary>
    /// The two times fall early and late in the roughly 3 s between deciding the win and showing
    /// its popup.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(2.8f)]
    public void After_the_win_is_decided_the_knife_only_kills_and_the_win_follows(float afterWin)
    {
        using var w = new MissionWorld();
        w.Tick();
        (GameObject person, _) = Person(w);
        GameObject knife = Blade("knife");
        w.Kill(0);
        w.Kill(1);
        w.Tick();
        Assert.True(w.Controller.IsWon);
        w.Wait(afterWin);

        Stab(w, knife);
        Assert.False(w.Controller.IsLost);
        Assert.False(w.PopupShown(MissionController.FailPopup));
        Assert.True(Dying(person, w));
        // Together with the time already waited this passes 3.1 s after the win: 0.1 + 3.0 in the
        // first case, 2.8 + 0.3 in the second.
        w.Wait(3.1f - afterWin);
        Assert.True(w.PopupShown(MissionController.WinPopup));
        Assert.False(w.PopupShown(MissionController.FailPopup));
    }

    /// <summary>
    /// The blade is the same box in the same place with only the tag changed, including the tag
    /// that the killer itself carries.
    /// </summary>
    [Theory]
    [InlineData("killer")]
    [InlineData("bottle")]
    [InlineData("Untagged")]
    public void Anything_but_a_knife_entering_the_person_changes_nothing(string tag)
    {
        using var w = new MissionWorld();
        w.Tick();
        (GameObject person, _) = Person(w);
        GameObject blade = Blade(tag);
        w.Tick();

        Stab(w, blade);
        Assert.False(w.Controller.IsLost);
        Assert.False(w.PopupShown(MissionController.FailPopup));
        Assert.True(w.ControlsShown);
        Assert.False(Dying(person, w));
    }

    [Fact]
    public void Without_a_mission_controller_the_knife_still_kills_and_the_person_says_why_nothing_ends()
    {
        // A bare world has no mission to lose, so the death and the logged explanation are what
        // remains to be checked.
        using var h = new Headless();
        GameObject person = CharacterKit.Build("protected", "Untagged", null, PersonAt, 0f,
            new CharacterOptions { Shootable = false, Threat = false });
        person.AddComponent<ProtectedPerson>();
        GameObject knife = Blade("knife");
        h.Frame();
        knife.Transform.Position = PersonAt + new Vector3(0f, 1.2f, 0f);
        h.Run(0.3);

        Assert.Equal("Death", person.GetComponent<Animator>()!.GetCurrentStateInfo(0).Name);
        Assert.Contains(h.Warnings(), l => l.Contains("no mission controller"));
    }

    [Fact]
    public void A_shot_down_character_counts_as_a_target_dies_and_leaves_bringing_out_the_next()
    {
        // The first entry asks for three targets, so the two kills made by hand below leave the
        // last one to the character that is shot.
        using var w = new MissionWorld(new MissionLayout { Targets = new[] { 3, 2, 2 } });
        w.Tick();
        GameObject killer = CharacterKit.Build("killer", "killer", null, new Vector3(0f, 0f, -25f), 0f);
        GameObject next = CharacterKit.Build("second", "killer", null, new Vector3(3f, 0f, -25f), 0f);
        // Put to sleep before it is linked, so that becoming active later can only come from the
        // chain.
        next.SetActive(false);
        killer.AddComponent(new CharacterChain { NextObject = next });
        w.Tick();

        // The first-person shot finds the damageable part, not the character's trigger volume.
        Vector3 eye = new(0f, 1.6f, -3f);
        Assert.True(CurrentPhysics.Raycast(new Ray(eye, Vector3.Normalize(new Vector3(0f, 1.2f, -25f) - eye)), out RaycastHit hit, 100f));
        ShooterDamageHandler? part = hit.Collider!.GetComponentInParent<ShooterDamageHandler>();
        Assert.NotNull(part);
        // The part that takes damage is separate from the character's root: the part is tagged
        // bottle while the root keeps the tag killer, so code comparing tags must know which of
        // them it holds.
        Assert.Same(CharacterKit.HitPart(killer), part);
        Assert.Equal("bottle", part!.GameObject.Tag);
        Assert.Equal("killer", killer.Tag);

        w.Kill(0);
        w.Kill(1);
        part.ApplyDamage(1000f);
        // Read before any tick: the count, the dead state, the disabled collider and the hidden
        // threat bar must all follow within the call that applies the damage.
        Assert.Equal(3, w.Kills);
        Assert.True(CharacterKit.IsDead(killer));
        Assert.False(killer.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.False(killer.Transform.Find(CharacterKit.ThreatBarName)!.GameObject.ActiveSelf);
        w.Tick();
        Assert.True(w.Controller.IsWon);

        Assert.True(Dying(killer, w));
        Assert.True(killer.ActiveSelf);
        Assert.False(next.ActiveSelf);
        // The check for dying has already used 0.3 s, so the full delay counted from here surely
        // passes the moment of leaving.
        w.Wait(CharacterDeath.DefaultDelay);
        Assert.False(killer.ActiveSelf);
        Assert.True(next.ActiveSelf);
        Assert.False(CharacterKit.IsDead(next));
        Assert.Empty(w.Problems);
    }

    [Fact]
    public void The_chain_moves_on_when_a_link_is_deactivated_or_destroyed_and_a_missing_link_is_reported()
    {
        using var h = new Headless();
        var first = new GameObject("first");
        var second = new GameObject("second");
        var third = new GameObject("third");
        second.SetActive(false);
        third.SetActive(false);
        first.AddComponent(new CharacterChain { NextObject = second });
        second.AddComponent(new CharacterChain { NextObject = third });
        // The last link is given no next object, which is the case reported at the end.
        third.AddComponent<CharacterChain>();
        h.Frame();

        first.SetActive(false);
        // Deactivating a link wakes the next one within the same call, with no frame in between;
        // for the destroyed link below a frame is run first.
        Assert.True(second.ActiveSelf);
        Assert.False(third.ActiveSelf);

        EngineObject.Destroy(second);
        h.Frame();
        Assert.True(third.ActiveSelf);
        // Up to here each link had a successor, so a warning found after the next step belongs to
        // the third one.
        Assert.Empty(h.Warnings());

        third.SetActive(false);
        Assert.Contains(h.Warnings(), l => l.Contains("no next object"));
    }
}
