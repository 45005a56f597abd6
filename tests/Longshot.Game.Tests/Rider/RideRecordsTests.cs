/*
 * Checks that a finished ride leaves a best time, its gate times and a ghost that retraces the
 * board's path, and that a slower ride leaves the stored ones untouched. Two tests let an
 * autopilot ride the course: one compares the saved ghost with the poses PoseLog collects at the
 * physics steps, the other starts from prepared bests and watches the split label. The rest call
 * RideRecords directly for the split's text and the keep-or-replace rule. The riding tests save
 * ghosts in a temporary directory of their own, which they delete at the end, pass or fail.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.UI;
using Longshot.Game.Levels;
using Longshot.Game.Progression;
using Longshot.Game.Ride;

namespace Longshot.Game.Tests.Rider;

/// <summary>
/// The board's pose at every physics step, by the game clock's fixed time (the ghost's ground truth). It sits
/// on the ride's controller beside its recorder.
/// </summary>
internal sealed class PoseLog : Behaviour
{
    /// <summary>
    /// Must be set before the first physics step, because FixedUpdate reads it without a null
    /// check.
    /// </summary>
    public Transform? Board { get; set; }

    public List<(double Time, Vector3 Position, Quaternion Rotation)> Poses { get; } = new();

    protected override void FixedUpdate() => Poses.Add((Runtime.Current.Clock.FixedTime, Board!.Position, Board.Rotation));
}

public sealed class RideRecordsTests
{
    /// <summary>
    /// Counted from 1, so the level table is read at Course - 1. The preference keys below spell
    /// the 5 out and have to change with it.
    /// </summary>
    private const int Course = 5;

    /// <summary>
    /// A fresh GUID per call keeps tests from meeting each other's ghost files. Only the path is
    /// made here, not the directory.
    /// </summary>
    private static string TempDir() => Path.Combine(Path.GetTempPath(), "longshot-ghost-" + Guid.NewGuid().ToString("N"));

    /// <summary>Rides course 5 to the finish with the board's own drive; the ride's recorder keeps its ghost in <paramref name="dataDir"/>.</summary>
    private static (RideRecorder Recorder, PoseLog Log) RideToFinish(RideRun r, string? dataDir)
    {
        RideRecorder recorder = r.Controller.GetComponent<RideRecorder>()!;
        recorder.DataDirectory = dataDir;
        // Before the pilot, so the pose is read where the ride's recorder reads it, ahead of this step's steering.
        PoseLog log = r.Controller.GameObject.AddComponent<PoseLog>();
        log.Board = r.Board.Transform;
        // With the stick input off, the autopilot alone steers the board.
        r.Board.GetComponent<BoardStickInput>()!.Enabled = false;
        Autopilot pilot = r.Board.AddComponent<Autopilot>();
        pilot.Course = r.Course;
        pilot.Ball = r.Ball;
        pilot.Jump = r.Mission.Jump;
        Assert.True(r.H.RunUntil(() => recorder.FinishMs != null, 120), "the course was not finished");
        return (recorder, log);
    }

    [Fact]
    public void A_finished_ride_keeps_its_time_and_gate_times_and_its_ghost_follows_the_board_s_path()
    {
        string dir = TempDir();
        try
        {
            using var r = new RideRun(Course);
            // With no best stored at the start, any finish has to be kept as the best.
            Assert.Null(RideRecords.BestTime(Course));
            (RideRecorder recorder, PoseLog log) = RideToFinish(r, dir);

            int gates = r.Course.Checkpoints.Count;
            int time = recorder.FinishMs!.Value;
            Assert.True(recorder.KeptAsBest);
            Assert.Equal(time, Preferences.GetInt("bestTime5"));
            // The stored gate keys count from 1 while Splits counts from 0, so bestSplit5_1
            // belongs to Splits[0]. The last gate is the finish, hence its split equals the ride's
            // time.
            Assert.Equal(recorder.Splits.ToArray(), Enumerable.Range(1, gates).Select(g => Preferences.GetInt("bestSplit5_" + g)));
            Assert.Equal(time, recorder.Splits[^1]);
            Assert.True(recorder.Splits.ToArray().SequenceEqual(recorder.Splits.ToArray().Order()));
            // The ride's own clock: from its first step to the last gate, in game time.
            double last = log.Poses[^1].Time - recorder.StartTime;
            // The 40 ms of slack are two physics steps of 0.02 s.
            Assert.InRange(time, 1000, last * 1000 + 40);

            GhostTrack ghost = GhostTrack.Load(dir, Course)!;
            Assert.NotNull(ghost);
            Assert.Equal(time, ghost.RunTimeMs);
            // At every step of the ride the ghost is where the board was: exactly at its samples (every second
            // step), and between two of them on the straight line between the board's own poses there, which
            // misses the board only by how much its path bent in those 0.04 s.
            var misses = new List<float>();
            // Starts at 1 and stops one short of the end, because each step also needs the pose
            // before and the pose after it.
            for (int i = 1; i + 1 < log.Poses.Count; i++)
            {
                (double at, Vector3 p, Quaternion q) = log.Poses[i];
                float t = (float)(at - recorder.StartTime);
                if (t > ghost.Duration)
                {
                    break;
                }
                Assert.True(ghost.Sample(t, out Vector3 gp, out Quaternion gq));
                // Samples lie 0.04 s apart, so at 25 a second t = 0.08 gives 2.0, which is on a
                // sample, and t = 0.06 gives 1.5, halfway between two. The tolerance absorbs float
                // rounding.
                bool onSample = MathF.Abs(t * ghost.Rate - MathF.Round(t * ghost.Rate)) < 1e-3f;
                Vector3 expected = onSample ? p : (log.Poses[i - 1].Position + log.Poses[i + 1].Position) / 2f;
                Assert.True(Vector3.Distance(gp, expected) < 1e-4f, $"at {t:0.000} s the ghost is {Vector3.Distance(gp, expected):0.0000} m off its line");
                Quaternion facing = onSample ? q : Quaternion.Slerp(log.Poses[i - 1].Rotation, log.Poses[i + 1].Rotation, 0.5f);
                // The absolute value is needed because q and -q are the same rotation. A dot
                // product of 0.99999 allows about half a degree of difference.
                Assert.True(MathF.Abs(Quaternion.Dot(gq, facing)) > 0.99999f, $"at {t:0.000} s the ghost turns off its line");
                // Measured against the board's real pose, not the expected line, so this collects
                // the error that interpolation itself adds.
                misses.Add(Vector3.Distance(gp, p));
            }
            misses.Sort();
            // Guards against a ghost so short that the loop breaks early and the checks above
            // prove little.
            Assert.True(misses.Count > 200);
            // After sorting, this index is the 95th percentile: of 1000 misses it reads number
            // 950, leaving 49 above it.
            Assert.True(misses[misses.Count * 95 / 100] < 0.02f, $"the ghost is {misses[misses.Count * 95 / 100]:0.000} m from the board at one step in twenty");
            Assert.True(ghost.Duration * 1000 >= time - 40, $"the ghost ends at {ghost.Duration} s, before the ride's {time} ms");
        }
        finally
        {
            // A test that fails before anything is saved may leave no directory. Deleting a
            // missing one would throw and hide the real failure.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    [Fact]
    public void A_slower_ride_keeps_the_best_and_its_ghost_and_the_gates_show_how_far_behind_it_is()
    {
        string dir = TempDir();
        try
        {
            // A best ride far ahead at every gate: 1 s a gate.
            var best = new GhostTrack();
            best.Add(Vector3.Zero, Quaternion.Identity);
            best.Add(Vector3.One, Quaternion.Identity);
            best.RunTimeMs = 4000;
            Assert.True(best.Save(dir, Course));
            // Kept to prove at the end that the slower ride did not rewrite the ghost file, not
            // even with equal content in another form.
            byte[] before = File.ReadAllBytes(GhostTrack.PathFor(dir, Course));
            int gates = RiderLevels.All[Course - 1].Checkpoints;
            // Gate g gets 1000 × g ms, so the last gate's best equals the best time, as it does in
            // a real record.
            using var r = new RideRun(Course, saved: () =>
            {
                Preferences.SetInt("bestTime5", 1000 * gates);
                for (int g = 1; g <= gates; g++)
                {
                    Preferences.SetInt("bestSplit5_" + g, 1000 * g);
                }
            });
            RideRecorder recorder = r.Controller.GetComponent<RideRecorder>()!;
            Label split = recorder.SplitLabel!;
            var shown = new List<string>();
            recorder.DataDirectory = dir;
            r.Board.GetComponent<BoardStickInput>()!.Enabled = false;
            Autopilot pilot = r.Board.AddComponent<Autopilot>();
            pilot.Course = r.Course;
            pilot.Ball = r.Ball;
            pilot.Jump = r.Mission.Jump;
            Assert.True(r.H.RunUntil(() =>
            {
                // Polled while the ride runs, so a text that stays up for many frames is added
                // once. Two gates showing the same text in a row would also count once, so the
                // count check below relies on neighbouring gates differing.
                if (split.GameObject.ActiveSelf && (shown.Count == 0 || shown[^1] != split.Text))
                {
                    shown.Add(split.Text);
                }
                return recorder.FinishMs != null;
            }, 120));

            Assert.Equal(gates, shown.Count);
            for (int g = 0; g < gates; g++)
            {
                // Splits[g] belongs to gate g + 1, whose best is 1000 × (g + 1). A second gate
                // taken at 6500 ms would read as 6500 - 2000 = 4500 ms, "+4.5".
                Assert.Equal(RideRecords.Split(recorder.Splits[g] - 1000 * (g + 1)), shown[g]);
                Assert.StartsWith("+", shown[g]);
            }
            Assert.False(recorder.KeptAsBest);
            Assert.Equal(1000 * gates, Preferences.GetInt("bestTime5"));
            Assert.Equal(1000, Preferences.GetInt("bestSplit5_1"));
            Assert.Equal(before, File.ReadAllBytes(GhostTrack.PathFor(dir, Course)));
            Assert.Equal(("TIME", LevelRecords.Clock(recorder.FinishMs!.Value), "best " + LevelRecords.Clock(1000 * gates)), r.Controller.RecordsTable!.Shown[0]);
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    // gate time, best at the gate -> HUD text
    [Theory]
    [InlineData(12_340, 11_140, "+1.2")]
    [InlineData(10_300, 11_100, "\u22120.8")]
    [InlineData(5_000, 5_000, "\u00b10.0")]
    [InlineData(5_030, 5_000, "\u00b10.0")]
    [InlineData(5_050, 5_000, "+0.1")]
    public void A_split_reads_as_tenths_ahead_or_behind(int at, int best, string text)
    {
        // A positive difference means behind. The sign follows the rounded tenths: 30 ms rounds to
        // zero and reads "±0.0", while 50 ms, exactly half a tenth, rounds up to "+0.1". Ahead is
        // written with the true minus sign U+2212, not a hyphen.
        Assert.Equal(text, RideRecords.Split(at - best));
    }

    [Fact]
    public void A_faster_ride_replaces_the_best_and_a_slower_one_keeps_it_and_no_record_reads_as_none()
    {
        using var prefs = new Mission.MemoryPreferences();
        // Stars alone must not make the level look as if it had a best time.
        Preferences.SetInt("stars2", 3);
        Assert.Null(RideRecords.BestTime(2));
        Assert.True(RideRecords.Record(2, 20_000, new[] { 5_000, 12_000, 20_000 }));
        // Quicker at the first two gates but slower at the finish: only the total decides, and no
        // single gate time is merged into the best.
        Assert.False(RideRecords.Record(2, 21_000, new[] { 4_000, 11_000, 21_000 }));
        Assert.Equal(20_000, RideRecords.BestTime(2));
        Assert.Equal(new int?[] { 5_000, 12_000, 20_000 }, RideRecords.BestSplits(2, 3));
        // The reverse case: slower at the first two gates, faster overall, so all three splits are
        // replaced together.
        Assert.True(RideRecords.Record(2, 19_000, new[] { 6_000, 12_500, 19_000 }));
        Assert.Equal(new int?[] { 6_000, 12_500, 19_000 }, RideRecords.BestSplits(2, 3));
    }
}
