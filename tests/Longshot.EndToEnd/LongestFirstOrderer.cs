using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestCollectionOrderer("Longshot.EndToEnd.LongestFirstOrderer", "Longshot.EndToEnd")]

namespace Longshot.EndToEnd;

/// <summary>
/// Marks a collection definition whose tests take far longer than the others (publishing every release,
/// cycling the screens for a minute): such collections start first, so they run beside the rest instead of
/// after whatever the runner happened to start before them.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
public sealed class StartFirstAttribute : Attribute
{
}

/// <summary>
/// The runner's own unpredictable order of the test collections, with the ones marked
/// <see cref="StartFirstAttribute"/> moved to the front. The runner starts only as many collections at once
/// as it has threads (one per processor); the rest wait for a free one.
/// </summary>
public sealed class LongestFirstOrderer : ITestCollectionOrderer
{
    private readonly DefaultTestCollectionOrderer _default = new();

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections)
    {
        List<ITestCollection> ordered = _default.OrderTestCollections(testCollections).ToList();
        return ordered.Where(StartsFirst).Concat(ordered.Where(c => !StartsFirst(c))).ToList();
    }

    internal static bool StartsFirst(ITestCollection collection) =>
        collection.CollectionDefinition?.GetCustomAttributes(typeof(StartFirstAttribute)).Any() == true;
}
