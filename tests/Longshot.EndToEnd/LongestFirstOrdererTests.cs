/*
 * Feeds LongestFirstOrderer a hand-made list of 14 collections, 12 without a definition class and
 * two built on the real group classes, and checks the order that comes back.
 */
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Longshot.EndToEnd;

public sealed class LongestFirstOrdererTests
{
    [Fact]
    public void The_release_publishing_and_the_memory_cycle_start_before_every_other_collection_and_none_is_lost()
    {
        var assembly = new TestAssembly(Reflector.Wrap(typeof(LongestFirstOrdererTests).Assembly));
        var collections = new List<ITestCollection>();
        for (int i = 0; i < 12; i++)
        {
            // Collections of one class each have no definition; the flow's own would sit among them.
            collections.Add(new TestCollection(assembly, null, "class " + i));
        }
        // Placed in the middle and at the end, so the input does not already have the wanted
        // order.
        collections.Insert(5, new TestCollection(assembly, Reflector.Wrap(typeof(ReleaseGroup)), "release"));
        collections.Add(new TestCollection(assembly, Reflector.Wrap(typeof(WindowMemoryGroup)), "window memory"));

        List<ITestCollection> ordered = new LongestFirstOrderer().OrderTestCollections(collections).ToList();

        // Sorted before comparing, because the order between these two is left open.
        Assert.Equal(new[] { "release", "window memory" }, ordered.Take(2).Select(c => c.DisplayName).Order());
        // Comparing sorted names catches a lost collection as well as a duplicated one.
        Assert.Equal(collections.Select(c => c.DisplayName).Order(), ordered.Select(c => c.DisplayName).Order());
    }
}
