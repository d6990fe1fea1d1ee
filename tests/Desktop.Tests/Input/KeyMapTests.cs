/*
 * Groups the key table both ways, so a runtime key left unmapped or a window key used twice fails.
 */
using Janken.Engine;
using Janken.Engine.Desktop.Input;

namespace Janken.Desktop.Tests.Input;

public sealed class KeyMapTests
{
    [Fact]
    public void EveryRuntimeKeyHasAWindowKey()
    {
        var mapped = KeyMap.Pairs.Select(p => p.Key).ToHashSet();
        var missing = Enum.GetValues<Key>().Where(k => k is not Key.None and not Key.Count && !mapped.Contains(k));

        Assert.Empty(missing);
    }

    [Fact]
    public void NoWindowKeyStandsForTwoRuntimeKeys()
    {
        // Distinct lets an identical pair repeat; only different runtime keys clash.
        var clashes = KeyMap.Pairs.GroupBy(p => p.Raylib).Where(g => g.Select(p => p.Key).Distinct().Count() > 1);

        Assert.Empty(clashes);
    }
}
