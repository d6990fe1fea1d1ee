using Xunit.Abstractions;
using Xunit.Sdk;

namespace Janken.Testing;

/// <summary>
/// The order tests run in: xunit's own, or with JANKEN_TEST_SHUFFLE=SEED a shuffle of the collections and
/// of the tests in each class from that seed, so a test that only passes after (or before) another shows up,
/// and the same seed runs the same order again.
/// </summary>
public sealed class ShuffledOrder : ITestCaseOrderer, ITestCollectionOrderer
{
    private readonly DefaultTestCaseOrderer cases;
    private readonly DefaultTestCollectionOrderer collections;
    private readonly int? seed;

    public ShuffledOrder(IMessageSink diagnostics)
    {
        cases = new DefaultTestCaseOrderer(diagnostics);
        collections = new DefaultTestCollectionOrderer();
        seed = int.TryParse(Environment.GetEnvironmentVariable("JANKEN_TEST_SHUFFLE"), out var value) ? value : null;
    }

    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases)
        where TTestCase : ITestCase
    {
        var ordered = cases.OrderTestCases(testCases);
        return seed is null ? ordered : Shuffle(ordered, testCases.FirstOrDefault()?.TestMethod.TestClass.Class.Name);
    }

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections)
    {
        var ordered = collections.OrderTestCollections(testCollections);
        return seed is null ? ordered : Shuffle(ordered, "collections");
    }

    // Each class gets its own stream from the seed and its name, so one class's shuffle does not depend on
    // how many classes ran before it.
    private List<T> Shuffle<T>(IEnumerable<T> items, string? scope)
    {
        var list = items.ToList();
        var random = new Random(seed!.Value ^ StableHash(scope ?? string.Empty));
        for (var i = list.Count - 1; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }

        return list;
    }

    private static int StableHash(string text)
    {
        var hash = unchecked((int)2166136261);
        foreach (var c in text)
        {
            hash = unchecked((hash ^ c) * 16777619);
        }

        return hash;
    }
}
