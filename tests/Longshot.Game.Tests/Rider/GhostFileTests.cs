/*
 * Checks that a recorded ride survives being saved, loaded, sampled and replayed as a ghost board.
 * Most tests start from Circle, a path with a known formula, so that positions can be worked out
 * independently. The file tests write through GhostTrack.Save into a temporary folder, alter the
 * bytes on disk, and expect Load to return null with a warning when the content is unusable. The
 * last test drives a RideGhost from a RideRecorder's clock and compares its pose with the track's.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Engine.Rendering;
using Longshot.Engine.Storage;
using Longshot.Game.Ride;
using Longshot.Game.Tests.Menus;

namespace Longshot.Game.Tests.Rider;

public sealed class GhostFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so tests never share a folder and
    /// Dispose removes just its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "longshot-ghostfile-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some tests never write anything, and Directory.Delete throws when the folder does not
        // exist.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>A board going round a circle of 20 m at 10 m/s, turning with it, one second at 25 samples a second.</summary>
    private static GhostTrack Circle()
    {
        var track = new GhostTrack(25, 64) { RunTimeMs = 1000 };
        // The end is included: 26 samples enclose 25 intervals of 0.04 s, which makes exactly one
        // second.
        for (int i = 0; i <= 25; i++)
        {
            // 10 m/s on a radius of 20 m is 0.5 rad/s, so the last sample is at 0.5 rad, 10 m
            // along the circle.
            float a = i / 25f * 0.5f;
            track.Add(new Vector3(20f * MathF.Sin(a), 1f, -20f * MathF.Cos(a)), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a));
        }
        return track;
    }

    [Fact]
    public void A_kept_ghost_reads_back_as_it_was_written()
    {
        GhostTrack track = Circle();
        Assert.True(track.Save(_dir, 12));
        Assert.True(File.Exists(Path.Combine(_dir, "ghosts", "rider-12.ghost")));

        GhostTrack back = GhostTrack.Load(_dir, 12)!;
        Assert.Equal(12, back.Course);
        Assert.Equal(1000, back.RunTimeMs);
        Assert.Equal(track.Count, back.Count);
        for (int i = 0; i < track.Count; i++)
        {
            Assert.Equal(track.PositionOf(i), back.PositionOf(i));
            // Positions must come back equal, while rotations are allowed a tiny difference. The
            // dot product is not taken as an absolute value, so a quaternion with its sign turned
            // would fail.
            Assert.True(Quaternion.Dot(track.RotationOf(i), back.RotationOf(i)) > 0.999999f);
        }
        // 28 bytes a sample and 24 of header and checksum: a two-minute ride is about 84 KB.
        Assert.Equal(24 + 28 * track.Count, new FileInfo(GhostTrack.PathFor(_dir, 12)).Length);
    }

    [Fact]
    public void Between_samples_the_ghost_stays_within_the_chord_of_the_path()
    {
        GhostTrack track = Circle();
        // The largest gap between a 0.04 s chord (0.4 m of a 20 m circle) and the arc.
        float sagitta = 20f * (1f - MathF.Cos(0.02f / 2f));
        // The bound is about 1 mm: 0.04 s covers 0.02 rad, and 20 × (1 − cos 0.01) is 0.001. Steps
        // of 5 ms land about eight times in a sample gap, so in-between poses are tested and not
        // just the stored ones.
        for (float t = 0f; t <= 1f; t += 0.005f)
        {
            Assert.True(track.Sample(t, out Vector3 p, out Quaternion q));
            float a = t * 0.5f;
            var truth = new Vector3(20f * MathF.Sin(a), 1f, -20f * MathF.Cos(a));
            Assert.True(Vector3.Distance(p, truth) <= sagitta + 1e-4f, $"at {t} s the ghost is {Vector3.Distance(p, truth)} m off");
            // The absolute value is needed because q and −q are the same rotation.
            Assert.True(MathF.Abs(Quaternion.Dot(q, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a))) > 0.99999f);
        }
        // Before the start and after the end it holds at the ends.
        track.Sample(-1f, out Vector3 before, out _);
        track.Sample(5f, out Vector3 after, out _);
        Assert.Equal(track.PositionOf(0), before);
        Assert.Equal(track.PositionOf(track.Count - 1), after);
    }

    /// <summary>
    /// A position of -1 counts from the end of the file, which reaches the last byte whatever the
    /// length.
    /// </summary>
    public static TheoryData<string, int, byte> Damage => new()
    {
        { "a flipped sample byte", 40, 0x10 },
        { "a flipped header byte", 13, 0x01 },
        { "a wrong magic", 0, 0x20 },
        { "a wrong version", 4, 0x02 },
        { "a flipped checksum", -1, 0x80 },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_ghost_is_not_ridden_and_is_left_as_it_is_with_a_log_line(string what, int at, byte flip)
    {
        Circle().Save(_dir, 3);
        string path = GhostTrack.PathFor(_dir, 3);
        byte[] data = File.ReadAllBytes(path);
        // XOR with a mask that is not zero changes the byte whatever it held, so the damage is
        // real in every row.
        data[at >= 0 ? at : data.Length + at] ^= flip;
        File.WriteAllBytes(path, data);

        using var log = new LogCapture();
        Assert.Null(GhostTrack.Load(_dir, 3));
        // Exactly one warning, naming the file, and the damaged bytes stay on disk unchanged.
        Assert.Single(log.AtLeast(LogLevel.Warning));
        Assert.Contains(path, log.AtLeast(LogLevel.Warning).Single());
        Assert.Equal(data, File.ReadAllBytes(path));
        _ = what;
    }

    /// <summary>
    /// 0 and 10 bytes are less than the 24 of header and checksum; 100 is longer than that but cuts
    /// off most of the 752.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(100)]
    public void A_cut_short_ghost_is_not_ridden(int keep)
    {
        Circle().Save(_dir, 4);
        string path = GhostTrack.PathFor(_dir, 4);
        byte[] data = File.ReadAllBytes(path);
        File.WriteAllBytes(path, data.AsSpan(0, keep).ToArray());
        using var log = new LogCapture();
        Assert.Null(GhostTrack.Load(_dir, 4));
        Assert.Single(log.AtLeast(LogLevel.Warning));
    }

    [Fact]
    public void What_a_killed_ghost_write_left_is_cleared_only_by_the_game_that_holds_the_data_folder()
    {
        Circle().Save(_dir, 6);
        string leftover = GhostTrack.PathFor(_dir, 6) + ".tmp-0123456789abcdef";
        File.WriteAllBytes(leftover, new byte[] { 1, 2, 3 });

        Assert.NotNull(GhostTrack.Load(_dir, 6));
        Assert.True(File.Exists(leftover));

        // The same Load is repeated while this test holds the folder's lock, and that is the
        // single difference that lets the leftover be cleared.
        Assert.Equal(LockResult.Acquired, DataFolderLock.TryAcquire(_dir, out DataFolderLock? held, out _));
        using (held)
        {
            Assert.NotNull(GhostTrack.Load(_dir, 6));
        }
        Assert.False(File.Exists(leftover));
    }

    [Fact]
    public void No_ghost_kept_is_no_ghost_and_no_complaint()
    {
        using var log = new LogCapture();
        // A missing file also gives null, but unlike a damaged one it is normal and must not be
        // logged as a warning.
        Assert.Null(GhostTrack.Load(_dir, 9));
        Assert.Empty(log.AtLeast(LogLevel.Warning));
    }

    [Fact]
    public void A_ghost_with_a_sample_that_is_no_number_is_refused_even_with_a_good_checksum()
    {
        var track = new GhostTrack(25, 4);
        track.Add(Vector3.Zero, Quaternion.Identity);
        track.Add(new Vector3(float.NaN, 0f, 0f), Quaternion.Identity);
        // ToBytes computes the checksum over the NaN as well, so the refusal must come from
        // looking at the sample values. The message counts samples from 0, so the second one is 1.
        byte[] data = track.ToBytes();
        Assert.Null(GhostTrack.FromBytes(data, out string? problem));
        Assert.Contains("sample (1)", problem);
    }

    [Fact]
    public void The_ghost_board_is_put_where_the_track_has_it_at_the_ride_s_time()
    {
        using var h = new Headless();
        GhostTrack track = Circle();
        var board = new GameObject("Board");
        var part = new GameObject("Deck");
        part.Transform.SetParent(board.Transform, false);
        part.Transform.LocalPosition = new Vector3(0f, 0.2f, 0f);
        part.AddComponent<MeshRenderer>().Mesh = MeshFactory.Box(1f, 0.1f, 2f);
        RideRecorder recorder = new GameObject("Recorder").AddComponent<RideRecorder>();
        recorder.Board = board.Transform;
        RideGhost ghost = RideGhost.Build(board.Transform, track, recorder, new Material("ghost") { Transparent = true });
        // A copy of the deck, nothing with a collider or the board's own scripts.
        Assert.Single(ghost.GetComponentsInChildren<MeshRenderer>());
        Assert.Empty(ghost.GetComponentsInChildren<Collider>());
        Assert.Equal(new Vector3(0f, 0.2f, 0f), ghost.GetComponentsInChildren<MeshRenderer>()[0].Transform.LocalPosition);

        for (int i = 0; i < 30; i++)
        {
            h.Frame();
            // The expected pose uses the recorder's time after the frame. A ghost running one
            // frame late would be about 0.2 m off at 10 m/s, far beyond the tolerance.
            track.Sample(recorder.Elapsed, out Vector3 p, out Quaternion q);
            Assert.True(Vector3.Distance(p, ghost.Transform.Position) < 1e-4f, $"frame {i}: {ghost.Transform.Position} against {p}");
            Assert.True(MathF.Abs(Quaternion.Dot(q, ghost.Transform.Rotation)) > 0.99999f);
        }
        // If the recorder's clock stood still, the loop would compare the same start pose 30 times
        // and pass; this makes sure that time moved.
        Assert.True(recorder.Elapsed > 0.5f);
    }
}
