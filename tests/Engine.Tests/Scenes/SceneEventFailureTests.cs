/*
 * Checks that an exception in one scene event handler stops neither the handlers after it nor the
 * load or unload itself, and is logged as one error that names where the handler came from.
 * WithGame supplies a rig with a registered scene, Watcher attaches the handlers, and Waiter shows
 * that a sequence waiting on the operation is released. Handlers are attached after the operation
 * is started but before the rig steps, which works because its events are raised during the steps.
 */
using Janken.Engine;

namespace Janken.Engine.Tests.Scenes;

public class SceneEventFailureTests
{
    /// <summary>Listens to every scene event with a handler that throws, then with one that counts.</summary>
    private sealed class Watcher : Behaviour
    {
        /// <summary>
        /// Counts calls of the second handler; 1 means that the exception in the first did not cut
        /// the chain.
        /// </summary>
        public int Heard { get; private set; }

        /// <summary>
        /// Must run before the step that raises the event. The operation is needed only for
        /// Completed, which is an event of the operation itself, while the other two belong to the
        /// runtime's scenes.
        /// </summary>
        public void Listen(SceneOperation op, SceneEvent which)
        {
            switch (which)
            {
                case SceneEvent.Loaded:
                    Runtime.Scenes.SceneLoaded += ThrowOnLoaded;
                    Runtime.Scenes.SceneLoaded += (_, _) => Heard++;
                    break;
                case SceneEvent.Unloaded:
                    Runtime.Scenes.SceneUnloaded += ThrowOnUnloaded;
                    Runtime.Scenes.SceneUnloaded += _ => Heard++;
                    break;
                default:
                    op.Completed += ThrowOnCompleted;
                    op.Completed += _ => Heard++;
                    break;
            }
        }

        private void ThrowOnLoaded(Scene scene, LoadMode mode) => throw new InvalidOperationException("loaded boom");

        private void ThrowOnUnloaded(Scene scene) => throw new InvalidOperationException("unloaded boom");

        private void ThrowOnCompleted(SceneOperation op) => throw new InvalidOperationException("completed boom");
    }

    private sealed class Waiter : Behaviour
    {
        public bool Resumed { get; private set; }

        /// <summary>
        /// Sets Resumed only once the operation lets its waiters go, so the flag stays false if the
        /// exception blocks them.
        /// </summary>
        public IEnumerator<Wait> WaitFor(SceneOperation op)
        {
            yield return Wait.For(op);
            Resumed = true;
        }
    }

    /// <summary>
    /// Registers the scene and, on request, loads it before any handler is attached, so that load
    /// is not counted. The caller owns the rig and has to dispose it.
    /// </summary>
    private static Rig WithGame(bool loaded)
    {
        var rig = new Rig();
        rig.Runtime.Scenes.Register("Game", _ => new SceneObject("Game Root"));
        if (loaded)
        {
            rig.Runtime.Scenes.Load("Game", LoadMode.Additive);
        }

        return rig;
    }

    public enum SceneEvent
    {
        Loaded,
        Unloaded,
        Completed,
    }

    [Theory]
    [InlineData(SceneEvent.Loaded, "loaded boom")]
    [InlineData(SceneEvent.Unloaded, "unloaded boom")]
    [InlineData(SceneEvent.Completed, "completed boom")]
    public void AThrowingSceneHandlerIsLoggedWithItsComponentAndTheOperationStillCompletes(SceneEvent which, string thrown)
    {
        // Only the unload case needs a scene that is already there; the other two load it
        // themselves.
        using var rig = WithGame(loaded: which == SceneEvent.Unloaded);
        var watcher = rig.Add<Watcher>("Watcher");
        var waiter = rig.Add<Waiter>("Waiter");
        var op = which == SceneEvent.Unloaded ? rig.Runtime.Scenes.UnloadAsync("Game") : rig.Runtime.Scenes.LoadAsync("Game", LoadMode.Additive);
        watcher.Listen(op, which);
        waiter.StartSequence(waiter.WaitFor(op));

        rig.Step(2);

        Assert.True(op.IsDone);
        Assert.False(op.Failed);
        Assert.True(waiter.Resumed);
        Assert.Equal(1, watcher.Heard);
        // Single also rules out a second report of the same exception. The quoted text pins the
        // name of the object, which here equals the name of the component's type.
        var error = Assert.Single(rig.Log.Messages(LogLevel.Error));
        Assert.Contains("Watcher", error);
        Assert.Contains("\"Watcher\"", error);
        Assert.Contains(thrown, error);
    }

    [Fact]
    public void AThrowingLambdaHandlerIsNamedAfterTheTypeThatWroteIt()
    {
        using var rig = WithGame(loaded: false);
        var heard = new List<string>();
        // This lambda captures nothing and so has no component behind it; the log can only name
        // the type whose code contains it.
        rig.Runtime.Scenes.SceneLoaded += (s, _) => throw new InvalidOperationException("lambda boom " + s.Name);
        rig.Runtime.Scenes.SceneLoaded += (s, _) => heard.Add(s.Name);
        var op = rig.Runtime.Scenes.LoadAsync("Game", LoadMode.Additive);

        rig.Step(2);

        Assert.True(op.IsDone);
        Assert.Equal(["Game"], heard);
        var error = Assert.Single(rig.Log.Messages(LogLevel.Error));
        Assert.Contains(nameof(SceneEventFailureTests), error);
        Assert.Contains("lambda boom Game", error);
    }
}
