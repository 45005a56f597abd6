/*
 * Builds ready-to-tick runtimes for the benchmarks: an empty scene, a grid of simple behaviours, a
 * busy interface and a coroutine that restarts itself. Each factory passes a builder to Make,
 * which sizes the screen, registers the builder as the only scene and loads it, so the caller has
 * only to call Tick with Step. The nested behaviours are the load, and several count their work in
 * public fields. Interface also ticks once, starts its Sequencer and hooks a FingerDrag to the
 * frame start; DescribeInterface later reads the counters back.
 */
using System.Collections;
using System.Numerics;
using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.Scenes;
using Longshot.Engine.Timing;
using Longshot.Engine.UI;

namespace Longshot.Bench;

/// <summary>The scenes the measurements run, built the way game scenes are (builders on a build list).</summary>
internal static class BenchScenes
{
    /// <summary>The headless loop's frame length: one fixed step.</summary>
    public const float Step = 0.02f;

    public static Runtime Empty() => Make(() => { });

    /// <summary><paramref name="count"/> active objects, each with one behaviour that runs every frame.</summary>
    public static Runtime Objects(int count, bool turning = false) => Make(() =>
    {
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("thing");
            // Lays the objects out in rows of 40: i = 41 lands at (1, 0, 1), and 1000 objects fill
            // 25 rows.
            go.Transform.Position = new Vector3(i % 40, 0, i / 40);
            // Turner writes its transform every frame while Ticker only adds to a field, so the
            // two settings separate the cost of transform changes from that of a bare update.
            if (turning)
            {
                go.AddComponent<Turner>();
            }
            else
            {
                go.AddComponent<Ticker>();
            }
        }
    });

    /// <summary>
    /// What a menu or mission screen runs: three canvases of labels, images and buttons (one group faded),
    /// an immediate-mode crosshair, a looping sound, sequences waiting on frames, game time and real time,
    /// a repeating delayed call, a physics behaviour, and a finger held down and dragging over a scroll view.
    /// </summary>
    public static Runtime Interface()
    {
        Runtime runtime = Make(() =>
        {
            for (int c = 0; c < 3; c++)
            {
                var canvas = new GameObject("canvas" + c);
                canvas.AddComponent<Canvas>().SortingOrder = c;
                canvas.AddComponent<UIRect>().Stretch();
                if (c == 1)
                {
                    canvas.AddComponent<CanvasGroup>().Alpha = 0.5f;
                    canvas.AddComponent<Scroller>();
                }
                for (int i = 0; i < 12; i++)
                {
                    var item = new GameObject("item" + i);
                    item.Transform.SetParent(canvas.Transform, false);
                    // One row of twelve per canvas: the first vector's x runs from 0.1 to 0.87,
                    // and its y is 0.2, 0.5 or 0.8.
                    item.AddComponent<UIRect>().Place(new Vector2(0.1f + 0.07f * i, 0.2f + 0.3f * c), Vector2.Zero, new Vector2(80, 60));
                    item.AddComponent<Image>().CornerRadius = 8f;
                    // Items 0, 3, 6 and 9 become buttons: four per canvas, twelve in the scene.
                    if (i % 3 == 0)
                    {
                        item.AddComponent<Button>().AddListener(static () => { });
                    }
                    var text = new GameObject("text");
                    text.Transform.SetParent(item.Transform, false);
                    text.AddComponent<UIRect>().Stretch(4f);
                    text.AddComponent<Label>().Text = "Level " + i;
                }
            }
            var hud = new GameObject("hud");
            hud.AddComponent<Crosshair>();
            hud.AddComponent<Sequencer>();
            hud.AddComponent<Physical>();
            AudioSource music = hud.AddComponent<AudioSource>();
            music.Clip = new AudioClip("tone", new float[22050], 22050);
            music.Loop = true;
            music.PlayOnAwake = true;
        });
        // The scene runs one frame before the sequences start and the finger goes down, so both
        // act on objects that have already been through a tick.
        runtime.Tick(Step);
        var sequencer = EngineObject.FindObjectOfType<Sequencer>()!;
        sequencer.Begin();
        runtime.Input.SetTouch(0, new Vector2(640, 360), true);
        runtime.FrameStarting += new FingerDrag(runtime).Move;
        return runtime;
    }

    /// <summary>One behaviour whose sequence waits a frame and starts a fresh copy of itself, every frame.</summary>
    public static Runtime Restarting() => Make(() => new GameObject("looper").AddComponent<Restarter>());

    internal sealed class Restarter : Behaviour
    {
        public int Rounds;

        protected override void Start() => StartCoroutine(Round());

        /// <summary>
        /// Each round ends right after starting its successor, so one copy is alive at a time, and
        /// every frame costs one finished coroutine and one new enumerator.
        /// </summary>
        private IEnumerator Round()
        {
            yield return null;
            Rounds++;
            StartCoroutine(Round());
        }
    }

    /// <summary>What the interface scene did, so a run shows its paths really ran.</summary>
    public static string DescribeInterface(Runtime runtime)
    {
        // The static FindObjectOfType calls below take no runtime, so the one being described has
        // to be made current first.
        runtime.MakeCurrent();
        var seq = EngineObject.FindObjectOfType<Sequencer>()!;
        var scroller = EngineObject.FindObjectOfType<Scroller>()!;
        var physical = EngineObject.FindObjectOfType<Physical>()!;
        var entries = new List<UIEntry>();
        CanvasWalker.Collect(runtime, entries);
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{entries.Count} interface elements, {runtime.Gui.Count} GUI commands a frame, {seq.Frames} sequence frames, "
            + $"{seq.Ticks} timed waits, {seq.Beats} delayed calls, drag offset {scroller.Offset.Length():F0} px, "
            + $"fall speed {-physical.Velocity.Y:F0} m/s, sounds playing {runtime.Audio.Playing.Count}");
    }

    /// <summary>
    /// The size is set before the scene loads, and Interface depends on it: its touch at (640, 360)
    /// is the middle of this screen.
    /// </summary>
    private static Runtime Make(Action build)
    {
        var runtime = new Runtime();
        Screen.SetSize(1280, 720);
        runtime.SceneManager.SetBuildList(new[] { SceneDefinition.Simple("bench", build) });
        runtime.SceneManager.LoadSceneNow(0);
        return runtime;
    }

    internal sealed class Ticker : Behaviour
    {
        public float Elapsed;

        protected override void Update() => Elapsed += Time.DeltaTime;
    }

    internal sealed class Turner : Behaviour
    {
        protected override void Update() => Transform.Rotate(Vector3.UnitY, 90f * Time.DeltaTime);
    }

    private sealed class Crosshair : Behaviour
    {
        /// <summary>
        /// Issues four commands per call. At 1280x720 the centre is (640, 360), so the ring's box
        /// runs from (610, 330) to (670, 390).
        /// </summary>
        protected override void OnGUI()
        {
            var c = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
            Gui.Line(c - new Vector2(20, 0), c + new Vector2(20, 0), 2f, Color.White);
            Gui.Line(c - new Vector2(0, 20), c + new Vector2(0, 20), 2f, Color.White);
            Gui.Circle(new Rect(c.X - 30, c.Y - 30, 60, 60), 2f, Color.Red);
            Gui.Label(new Rect(10, 10, 200, 30), "x4", 24f, Color.White);
        }
    }

    private sealed class Sequencer : Behaviour
    {
        /// <summary>
        /// Both waits are created once and yielded again on every loop, so waiting allocates no new
        /// object; this relies on each yield being timed afresh.
        /// </summary>
        private readonly WaitForSeconds _gameWait = new(0.1f);
        private readonly WaitForSecondsRealtime _realWait = new(0.25f);
        public int Frames;
        /// <summary>
        /// Counted by both OnGameTime and OnRealTime, so it is the sum of the two kinds of wait.
        /// </summary>
        public int Ticks;
        public int Beats;

        /// <summary>
        /// Call it once per scene: a second call would start another set of endless loops and
        /// inflate the counters.
        /// </summary>
        public void Begin()
        {
            StartCoroutine(EveryFrame());
            StartCoroutine(OnGameTime());
            StartCoroutine(OnRealTime());
            InvokeRepeating(nameof(Beat), 0.05f, 0.05f);
        }

        /// <summary>
        /// Started by name through InvokeRepeating; nameof keeps that string right if the method is
        /// renamed.
        /// </summary>
        public void Beat() => Beats++;

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                Frames++;
                yield return null;
            }
        }

        private IEnumerator OnGameTime()
        {
            while (true)
            {
                yield return _gameWait;
                Ticks++;
            }
        }

        private IEnumerator OnRealTime()
        {
            while (true)
            {
                yield return _realWait;
                Ticks++;
            }
        }
    }

    private sealed class Physical : Behaviour
    {
        public Vector3 Velocity;

        /// <summary>
        /// At a 0.02 s step each call adds about -0.196 to Y, so 50 steps give -9.81.
        /// </summary>
        protected override void FixedUpdate() => Velocity += new Vector3(0, -9.81f, 0) * Time.DeltaTime;
    }

    private sealed class Scroller : Behaviour, IDragHandler
    {
        /// <summary>
        /// A vector sum, so drags in opposite directions cancel out: its length is the net offset,
        /// not the distance travelled.
        /// </summary>
        public Vector2 Offset;

        public void OnDrag(PointerEventData e) => Offset += e.Delta;
    }

    /// <summary>Keeps finger 0 down, circling over the middle of the screen, and walks the canvases as the renderer does.</summary>
    private sealed class FingerDrag
    {
        private readonly Runtime _runtime;
        private readonly List<UIEntry> _entries = new();
        private int _frame;

        public FingerDrag(Runtime runtime) => _runtime = runtime;

        /// <summary>
        /// Runs at the start of each frame. The angle grows by 0.1 rad, so the finger moves about
        /// 10 px a frame and closes its 100 px circle in about 63 frames; the first call puts it
        /// near (739.5, 370).
        /// </summary>
        public void Move()
        {
            _frame++;
            float a = _frame * 0.1f;
            _runtime.Input.SetTouch(0, new Vector2(640 + 100 * MathF.Cos(a), 360 + 100 * MathF.Sin(a)), true);
            // The entries are not read here; the walk is done for its cost, and keeping the list
            // lets its storage be reused.
            CanvasWalker.Collect(_runtime, _entries);
        }
    }
}
