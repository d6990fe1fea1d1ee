/*
 * Checks which behaviours the per-frame walks call, how often and in what order, when members are
 * toggled, added, destroyed or throw. The walk tests add components whose callbacks append to a
 * shared list, step the rig until they have settled, then clear the list and step again, so the
 * comparison covers just the frames of interest. Numbered writes bare indices, so that walks of
 * thousands can be compared with a range. Another test reads the runtime's phase from within the
 * callbacks.
 */
using Janken.Engine;

namespace Janken.Engine.Tests.Core;

/// <summary>Members joining and leaving the frame walks in bulk or in quick succession keep one place each, in order.</summary>
public class FrameWalkTests
{
    [ExecutionOrder(-5)]
    private sealed class Early : Recording;

    [ExecutionOrder(10)]
    private sealed class Late : Recording;

    private sealed class Plain : Recording;

    public enum Toggle
    {
        OffOn,
        OffOnOffOn,
        OffOnDuringItsOwnFrame,
        ObjectOffOn,
    }

    [Theory]
    [InlineData(Toggle.OffOn)]
    [InlineData(Toggle.OffOnOffOn)]
    [InlineData(Toggle.OffOnDuringItsOwnFrame)]
    [InlineData(Toggle.ObjectOffOn)]
    public void TurnedOffAndOnInOneFrameItIsCalledOncePerFrameAfter(Toggle toggle)
    {
        using var rig = new Rig();
        var c = rig.Add<Plain>("A", r => r.Calls = rig.Calls);
        // Gets the first-frame call over with, so the toggles below act on a member already in the
        // walks.
        rig.Step();
        switch (toggle)
        {
            case Toggle.OffOn:
                c.Enabled = false;
                c.Enabled = true;
                break;
            case Toggle.OffOnOffOn:
                c.Enabled = false;
                c.Enabled = true;
                rig.Step();
                c.Enabled = false;
                c.Enabled = true;
                break;
            case Toggle.OffOnDuringItsOwnFrame:
                c.OnFrameDo = static r =>
                {
                    // Cleared first so that the toggle runs in one frame alone; the two frames
                    // counted below must be ordinary ones.
                    r.OnFrameDo = null;
                    r.Enabled = false;
                    r.Enabled = true;
                };
                rig.Step();
                break;
            case Toggle.ObjectOffOn:
                c.Object.SetActive(false);
                c.Object.SetActive(true);
                break;
        }

        // Drops the calls caused by the toggling. Two frames are then counted: a member entered
        // twice would show A:Frame twice in a row, and one lost on leaving would be missing.
        rig.Calls.Clear();
        rig.Step(2);
        Assert.Equal(["A:Frame", "A:LateFrame", "A:Frame", "A:LateFrame"], rig.Calls);
    }

    [Fact]
    public void MembersJoiningTogetherAreWalkedInExecutionThenCreationOrder()
    {
        using var rig = new Rig();
        var first = rig.Add<Plain>("P1", r => r.Calls = rig.Calls);
        var late = rig.Add<Late>("L1", r => r.Calls = rig.Calls);
        rig.Step();

        // Re-enabled out of order, and joined by newcomers sorting before, between and after them.
        first.Enabled = false;
        late.Enabled = false;
        rig.Step();
        late.Enabled = true;
        first.Enabled = true;
        rig.Add<Early>("E2", r => r.Calls = rig.Calls);
        rig.Add<Plain>("P2", r => r.Calls = rig.Calls);
        rig.Add<Late>("L2", r => r.Calls = rig.Calls);
        rig.Step();
        rig.Calls.Clear();
        rig.Step();

        // L1 was enabled before P1 yet comes after it: the orders -5, unmarked and 10 decide
        // first, then creation. The frame walk ends before the late one begins.
        Assert.Equal(
            ["E2:Frame", "P1:Frame", "P2:Frame", "L1:Frame", "L2:Frame", "E2:LateFrame", "P1:LateFrame", "P2:LateFrame", "L1:LateFrame", "L2:LateFrame"],
            rig.Calls);
    }

    [Fact]
    public void DestroyingMostRootsKeepsTheRestInOrderAndFindable()
    {
        using var rig = new Rig();
        var objects = new SceneObject[10];
        for (var i = 0; i < objects.Length; i++)
        {
            objects[i] = new SceneObject($"O{i}", rig.Runtime);
        }

        foreach (var i in new[] { 0, 3, 4, 8, 9 })
        {
            SceneObject.Destroy(objects[i]);
        }

        // Destroy waits for the end of the frame, so this reparenting happens while the doomed
        // roots are still pending. O5 leaves the roots but must stay findable by name.
        objects[5].SetParent(objects[1]);
        rig.Step();
        var again = new SceneObject("O10", rig.Runtime);

        // Of ten roots, 0, 3, 4, 8 and 9 are destroyed and 5 has moved under O1, which leaves 1,
        // 2, 6 and 7, with the newly made O10 at the end.
        Assert.Equal(["O1", "O2", "O6", "O7", "O10"], rig.Runtime.Scenes.ActiveScene.RootObjects.Select(o => o.Name));
        Assert.Same(objects[7], rig.Runtime.FindObject("O7"));
        Assert.Same(objects[5], rig.Runtime.FindObject("O5"));
        Assert.Null(rig.Runtime.FindObject("O8"));
        SceneObject.DestroyImmediate(again);
        Assert.Equal(["O1", "O2", "O6", "O7"], rig.Runtime.Scenes.ActiveScene.RootObjects.Select(o => o.Name));
    }

    [Fact]
    public void EachCallSeesThePhaseItRunsIn()
    {
        using var rig = new Rig();
        var seen = new List<string>();
        var c = rig.Add<Plain>("A");
        // The sequence starts in the first-frame phase but reads the phase on resuming, so it
        // supplies the last entry.
        c.OnFirstFrameDo = r =>
        {
            seen.Add($"first {r.Runtime.Phase}");
            r.StartSequence(EndOfFrame(r.Runtime, seen));
        };
        c.OnFrameDo = r => seen.Add($"frame {r.Runtime.Phase}");
        rig.Runtime.Drawing += r => seen.Add($"draw {r.Phase}");
        seen.Add($"outside {rig.Runtime.Phase}");
        rig.Step();

        Assert.Equal(
            ["outside BetweenFrames", "first FirstFrames", "frame Frame", "draw Drawing", "end EndOfFrame"],
            seen);
        Assert.Equal(FramePhase.BetweenFrames, rig.Runtime.Phase);
    }

    /// <summary>Notes its index in each walk; one may throw, one may turn another off during the walk.</summary>
    private sealed class Numbered : Behaviour
    {
        public int Index;
        public List<int>? Frames;
        public List<int>? Lates;
        public bool Throws;
        public Numbered? TurnsOff;

        protected override void OnFrame()
        {
            // Noted before the throw, so the thrower's own index still appears in the list.
            Frames!.Add(Index);
            if (TurnsOff is not null)
            {
                // The target is the next member, which the running walk has not reached yet, so it
                // must miss this very frame as well as the late walk.
                TurnsOff.Enabled = false;
            }

            if (Throws)
            {
                throw new InvalidOperationException("boom");
            }
        }

        protected override void OnLateFrame() => Lates!.Add(Index);
    }

    // Short walks, walks just long enough to read ahead, and long ones: the members near the end are the
    // ones a reading-ahead walk gets wrong.
    [Theory]
    [InlineData(10)]
    [InlineData(4095)]
    [InlineData(4096)]
    [InlineData(4161)]
    [InlineData(6000)]
    public void EveryMemberOfAWalkIsCalledOnceInOrderPastOneThatThrows(int count)
    {
        using var rig = new Rig();
        var frames = new List<int>();
        var lates = new List<int>();
        var members = new Numbered[count];
        for (var i = 0; i < count; i++)
        {
            members[i] = rig.Add<Numbered>($"N{i}", n => (n.Index, n.Frames, n.Lates) = (i, frames, lates));
        }

        rig.Step();
        // For 10 members, 8 throws and 5 turns off 6. The two roles need different members: with a
        // count of 6, member 4 would be turned off before it could throw.
        var thrower = count - 2;
        var turnsOff = count / 2;
        members[thrower].Throws = true;
        members[turnsOff].TurnsOff = members[turnsOff + 1];
        frames.Clear();
        lates.Clear();
        rig.Step();

        // The thrower is expected in both lists: its exception must not cost it the late call or
        // stop the members after it.
        var expected = Enumerable.Range(0, count).Where(i => i != turnsOff + 1).ToList();
        Assert.Equal(expected, frames);
        Assert.Equal(expected, lates);
        var error = Assert.Single(rig.Log.Messages(LogLevel.Error));
        Assert.Contains($"\"N{thrower}\"", error);
    }

    private static IEnumerator<Wait> EndOfFrame(Runtime runtime, List<string> seen)
    {
        yield return Wait.EndOfFrame;
        seen.Add($"end {runtime.Phase}");
    }
}
