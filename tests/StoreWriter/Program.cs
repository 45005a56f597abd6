// Writes the preference store at the given path in an endless loop, for the test that kills a
// writer at random moments. Each round i sets every key of WriteSequence to its value for i,
// one durable write per key, in the order listed. It resumes from the round the file holds,
// so runs that follow each other continue one sequence. Like the game, it holds the lock on the
// file's folder while it writes. "ready" on stdout means the store is open and writing begins.
using Longshot.Engine.Storage;
using StoreWriter;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: StoreWriter FILE");
    return 2;
}

string folder = Path.GetDirectoryName(Path.GetFullPath(args[0]))!;
if (DataFolderLock.TryAcquire(folder, out DataFolderLock? folderLock, out string? problem) != LockResult.Acquired)
{
    Console.Error.WriteLine($"StoreWriter: the folder {folder} is locked or cannot be locked {problem}");
    return 3;
}
using DataFolderLock held = folderLock!;
var store = new PreferenceStore(args[0]);
int round = Math.Max(store.GetInt(WriteSequence.Keys[0]), 1);
Console.Out.WriteLine("ready");
Console.Out.Flush();
while (true)
{
    for (int k = 0; k < WriteSequence.Keys.Length; k++)
    {
        store.SetInt(WriteSequence.Keys[k], WriteSequence.ValueFor(k, round));
    }
    round++;
}

namespace StoreWriter
{
    /// <summary>The keys the writer sets, in write order, and their value in each round.</summary>
    public static class WriteSequence
    {
        /// <summary>Key 0 holds the round number itself.</summary>
        public static readonly string[] Keys = { "n", "minus", "thousands", "sevens", "a longer key name" };

        private static readonly int[] Factors = { 1, -1, 1000, 7, 3 };

        /// <summary>Value of key <paramref name="keyIndex"/> in round <paramref name="round"/>; 0 in round 0.</summary>
        public static int ValueFor(int keyIndex, int round) => checked(Factors[keyIndex] * round);
    }
}
