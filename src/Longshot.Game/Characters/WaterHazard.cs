using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Effects;
using Longshot.Engine.Physics;
using Longshot.Engine.Tweening;
using Longshot.Game.Mission;

namespace Longshot.Game.Characters;

/// <summary>
/// A body of water. When the part of the player that water reacts to (tagged "waterDetect") enters the
/// water's trigger volume while the mission is neither lost nor won, the mission is lost: the controls go,
/// the player camera drifts on its constant motion, the player stops (its body no longer falls on its own)
/// and sinks 10 units over 3 s, and the failure outcome follows 3 s after the plunge.
/// </summary>
public class WaterHazard : Behaviour
{
    public const string WaterDetectTag = "waterDetect";

    /// <summary>Seconds of sinking, and from the plunge to the failure outcome.</summary>
    public const float SinkSeconds = 3f;

    /// <summary>How far the player sinks.</summary>
    public const float SinkDepth = 10f;

    /// <summary>The mission controller, looked up when the component starts.</summary>
    public MissionController? GameControler;

    protected override void Start()
    {
        GameControler = FindObjectOfType<MissionController>();
        if (GameControler == null)
        {
            Log.Warning($"{this}: there is no mission controller in the scene; the water ends nothing");
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(WaterDetectTag))
        {
            return;
        }
        MissionController? c = GameControler;
        if (c == null || !c.Lose())
        {
            return;
        }
        c.HideControls();
        Sink(c);
        Invoke(nameof(GameOver), SinkSeconds);
    }

    /// <summary>
    /// Takes the player under: the camera drifts, the player's body stops falling on its own and the player
    /// sinks <see cref="SinkDepth"/> over <see cref="SinkSeconds"/>. Only the first call does anything. The
    /// hazard detection calls it when its own contact with the water ends the ride first.
    /// </summary>
    public void Sink(MissionController c)
    {
        if (_sunk)
        {
            return;
        }
        _sunk = true;
        ConstantMotion? drift = c.PlayerCam != null ? c.PlayerCam.GetComponent<ConstantMotion>() : null;
        if (drift != null)
        {
            drift.Enabled = true;
        }
        else
        {
            Log.Warning($"{this}: the player camera has no constant motion; it does not drift while the player sinks");
        }

        GameObject? player = c.GamePlayer;
        if (player != null)
        {
            player.Tag = GameObject.DefaultTag;
            // The sink takes the player from here: a falling body would otherwise go on falling through
            // water with no bottom (the harbour) and end far from where it went in.
            Rigidbody? body = player.GetComponent<Rigidbody>();
            if (body != null)
            {
                body.Velocity = Vector3.Zero;
                body.IsKinematic = true;
            }
            Tweener.MoveTo(player, new TweenArgs
            {
                Y = player.Transform.Position.Y - SinkDepth,
                Time = SinkSeconds,
                Delay = 0f,
                Ease = EaseType.Linear,
                Loop = LoopType.None,
                IsLocal = true,
            });
        }
        else
        {
            Log.Warning($"{this}: the mission has no player to sink");
        }
    }

    private bool _sunk;

    /// <summary>Shows the failure outcome.</summary>
    public void GameOver()
    {
        if (GameControler != null)
        {
            GameControler.ShowFailOutcome();
        }
    }
}
