using System.Numerics;
using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Effects;
using Longshot.Engine.Physics;
using Longshot.Game.Mission;
using Longshot.Game.Ride;
using Longshot.Game.Tests.Mission;

namespace Longshot.Game.Tests.Rider;

/// <summary>
/// The small test mission (<see cref="MissionWorld"/>) turned into a ride: the rig's body is a free rigid body
/// without gravity whose velocity the test sets, it carries a trigger sphere (the hazard detector) and a
/// "waterDetect" part, and the player camera carries the ride's follow camera and a constant motion that is off.
/// The scene has the "collectSound", "cheerSound" and "ouch" sources. The respawn point and the countdown flag
/// are put back afterwards.
/// </summary>
internal sealed class RideWorld : IDisposable
{
    public const float Step = MissionWorld.Step;

    private readonly Vector3 _respawn = GameManager.Instance.HoverboardRespawnPosition;
    private readonly bool _timeEnabled = GameManager.Instance.TimerRunning;

    public RideWorld(MissionLayout? layout = null)
    {
        GameManager.Instance.TimerRunning = false;
        World = new MissionWorld(layout ?? new MissionLayout { Bullets = new[] { 25, 25, 25 }, Targets = new[] { 99, 99, 99 } });
        Equip();
    }

    /// <summary>Loads the mission scene again (a fresh controller and rig, the shared state kept) and equips it.</summary>
    public void Reload()
    {
        World.Runtime.SceneManager.LoadSceneNow(MissionWorld.MissionIndex);
        Equip();
    }

    private void Equip()
    {
        Rigidbody body = World.Rig.Body;
        World.Rig.Motor.Enabled = false;
        World.Rig.Input.Enabled = false;
        body.IsKinematic = false;
        body.UseGravity = false;
        body.Constraints = RigidbodyConstraints.FreezeRotation;

        Detector = new GameObject("Detector");
        Detector.Transform.SetParent(Player.Transform, false);
        Detector.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        SphereCollider sphere = Detector.AddComponent<SphereCollider>();
        sphere.Radius = DetectorRadius;
        sphere.IsTrigger = true;

        WaterDetect = new GameObject("WaterDetect") { Tag = "waterDetect" };
        WaterDetect.Transform.SetParent(Player.Transform, false);
        WaterDetect.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        SphereCollider feet = WaterDetect.AddComponent<SphereCollider>();
        feet.Radius = 0.3f;
        feet.IsTrigger = true;

        GameObject cam = World.Rig.Camera.GameObject;
        Follow = cam.AddComponent<RideFollowCamera>();
        Follow.Target = Player.Transform;
        Drift = cam.AddComponent<ConstantMotion>();
        Drift.Velocity = new Vector3(0f, -0.5f, 0f);
        Drift.Enabled = false;

        CollectSound = Source("collectSound");
        CheerSound = Source("cheerSound");
        Ouch = Source("ouch");
    }

    public const float DetectorRadius = 1.2f;

    public MissionWorld World { get; }

    public MissionController Controller => World.Controller;

    public GameObject Player => World.Rig.Root;

    public Rigidbody Body => World.Rig.Body;

    public GameObject Detector { get; private set; } = null!;

    public GameObject WaterDetect { get; private set; } = null!;

    public RideFollowCamera Follow { get; private set; } = null!;

    public ConstantMotion Drift { get; private set; } = null!;

    public AudioSource CollectSound { get; private set; } = null!;

    public AudioSource CheerSound { get; private set; } = null!;

    public AudioSource Ouch { get; private set; } = null!;

    /// <summary>The level object being played (the scene's objects for the test go under it).</summary>
    public GameObject Level => World.Levels[Controller.PlayedLevel - 1];

    public double Time => World.Runtime.Clock.Time;

    public void Tick(int frames = 1) => World.Tick(frames);

    public void Wait(float seconds) => World.Wait(seconds);

    /// <summary>Puts the player at <paramref name="position"/> and lets one frame run.</summary>
    public void MoveTo(Vector3 position)
    {
        Player.Transform.Position = position;
        Body.Velocity = Vector3.Zero;
        Tick();
    }

    /// <summary>A course of <paramref name="count"/> checkpoints 20 apart along −Z from z = −20, only the first active, each with an effect child.</summary>
    public Checkpoint[] Course(int count)
    {
        var parent = new GameObject("Checkpoints");
        parent.Transform.SetParent(Level.Transform, false);
        var points = new Checkpoint[count];
        for (int i = 0; i < count; i++)
        {
            var point = new GameObject("CheckPoint" + (i + 1));
            point.SetActive(i == 0);
            point.Transform.SetParent(parent.Transform, false);
            point.Transform.LocalPosition = new Vector3(0f, 0f, -20f * (i + 1));
            var effect = new GameObject("Effect" + (i + 1));
            effect.SetActive(false);
            effect.Transform.SetParent(point.Transform, false);
            BoxCollider gate = point.AddComponent<BoxCollider>();
            gate.Size = new Vector3(10f, 4f, 1f);
            gate.Center = new Vector3(0f, 2f, 0f);
            gate.IsTrigger = true;
            points[i] = point.AddComponent<Checkpoint>();
        }
        return points;
    }

    /// <summary>Drives the player through checkpoint <paramref name="point"/> (into its gate and out again).</summary>
    public void Pass(Checkpoint point)
    {
        Vector3 at = point.Transform.Position;
        MoveTo(at + new Vector3(0f, 0f, 4f));
        MoveTo(at);
        MoveTo(at + new Vector3(0f, 0f, -5f));
    }

    /// <summary>A static solid box far from the player (tagged <paramref name="tag"/>), to be moved onto it.</summary>
    public GameObject Wall(string tag, string name = "Wall")
    {
        var wall = new GameObject(name) { Tag = tag };
        wall.Transform.SetParent(Level.Transform, false);
        wall.Transform.Position = new Vector3(200f, 0f, 200f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 3f, 1f);
        return wall;
    }

    public string CheckpointText => Controller.TargetText!.Text;

    public bool PopupShown(int index) => World.PopupShown(index);

    public IEnumerable<string> Problems => World.Problems;

    private static AudioSource Source(string name)
    {
        AudioSource source = new GameObject(name).AddComponent<AudioSource>();
        source.Clip = new AudioClip(name, new float[22050 * 20], 22050);
        return source;
    }

    public void Dispose()
    {
        World.Dispose();
        GameManager.Instance.HoverboardRespawnPosition = _respawn;
        GameManager.Instance.TimerRunning = _timeEnabled;
    }
}
