using System.Numerics;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// Reads the on-screen stick ("Horizontal" and "Vertical" of the virtual input, which tilt steering may
/// feed as well) every frame and hands the last values to the <see cref="myBallScript"/> of its object
/// every physics step.
/// </summary>
public class ballControlScript : Behaviour
{
    public const string HorizontalAxis = "Horizontal";
    public const string VerticalAxis = "Vertical";

    /// <summary>The mover on the same object.</summary>
    public myBallScript? ball;

    /// <summary>The last value of the "Horizontal" axis.</summary>
    public float hori;

    /// <summary>The last value of the "Vertical" axis.</summary>
    public float vert;

    protected override void Awake() => ball = GetComponent<myBallScript>();

    protected override void Start()
    {
        ball ??= GetComponent<myBallScript>();
        if (ball == null)
        {
            Log.Error($"{this}: there is no myBallScript on {Name}; the stick drives nothing");
        }
    }

    protected override void Update()
    {
        hori = VirtualInput.GetAxis(HorizontalAxis);
        vert = VirtualInput.GetAxis(VerticalAxis);
    }

    protected override void FixedUpdate()
    {
        if (ball != null)
        {
            ball.Move(Vector3.Zero, false, hori, vert);
        }
    }
}
