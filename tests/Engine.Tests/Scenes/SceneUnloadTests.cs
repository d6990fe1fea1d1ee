/*
 * Tests what becomes of objects that are made while a scene is being unloaded. A Spawner makes
 * objects from its own disabled or destroyed call, or a SceneUnloaded handler does so, and every
 * one is noted in a shared Spawned record. The test sets Unloaded on that record once the unload
 * has run, after which each Ticker still alive counts its frames there. Objects made in the dying
 * scene must go with it, while those that land in another scene must stay.
 */
using Janken.Engine;

namespace Janken.Engine.Tests.Scenes;

public class SceneUnloadTests
{
    /// <summary>Everything the spawners made, and how many per-frame calls those got after their scene went.</summary>
    private sealed class Spawned
    {
        public List<SceneObject> Objects { get; } = new();
        public int FramesAfterUnload { get; set; }
        public bool Unloaded { get; set; }
    }

    /// <summary>
    /// Detects an object that outlived its scene: it counts only once the test has set Unloaded, so
    /// frames during the unload itself are not held against it.
    /// </summary>
    private sealed class Ticker : Behaviour
    {
        public Spawned? Record { get; set; }

        protected override void OnFrame()
        {
            if (Record!.Unloaded)
            {
                Record.FramesAfterUnload++;
            }
        }
    }

    /// <summary>Makes an object as it goes away: when disabled, when destroyed, or (chain) a new spawner each time.</summary>
    private sealed class Spawner : Behaviour
    {
        public Spawned? Record { get; set; }
        public SpawnWhen When { get; set; }

        protected override void OnDisabled()
        {
            if (When == SpawnWhen.Disabled)
            {
                Make(Record!, Runtime);
            }
        }

        protected override void OnDestroyed()
        {
            if (When == SpawnWhen.Destroyed)
            {
                Make(Record!, Runtime);
            }
            else if (When == SpawnWhen.Chain)
            {
                var next = new SceneObject("Next Spawner", Runtime);
                Record!.Objects.Add(next);
                next.AddComponent(new Spawner { Record = Record, When = SpawnWhen.Chain });
            }
        }
    }

    private static void Make(Spawned record, Runtime runtime)
    {
        var made = new SceneObject("Made While Unloading", runtime);
        // Record is set before the component is attached, because OnFrame reads it without a null
        // check.
        made.AddComponent(new Ticker { Record = record });
        record.Objects.Add(made);
    }

    public enum SpawnWhen
    {
        Destroyed,
        Disabled,
        Chain,
    }

    /// <summary>Who makes an object in a scene as it unloads.</summary>
    public enum Maker
    {
        ADyingObjectsDisabledCall,
        ADyingObjectsDestroyedCall,
        ASceneUnloadedHandlerOfASingleLoad,
        TheSecondSceneASingleLoadReplaces,
        ADestroyedCallThatAlwaysMakesAnother,
    }

    [Theory]
    [InlineData(Maker.ADyingObjectsDisabledCall)]
    [InlineData(Maker.ADyingObjectsDestroyedCall)]
    [InlineData(Maker.ASceneUnloadedHandlerOfASingleLoad)]
    [InlineData(Maker.TheSecondSceneASingleLoadReplaces)]
    [InlineData(Maker.ADestroyedCallThatAlwaysMakesAnother)]
    public void ObjectsMadeInASceneWhileItUnloadsGoWithIt(Maker maker)
    {
        using var rig = new Rig();
        var spawned = new Spawned();
        var scenes = rig.Runtime.Scenes;
        // The two single-load cases fall to Destroyed. For the handler case the choice has no
        // effect, as Game is never loaded there.
        var when = maker switch
        {
            Maker.ADyingObjectsDisabledCall => SpawnWhen.Disabled,
            Maker.ADestroyedCallThatAlwaysMakesAnother => SpawnWhen.Chain,
            _ => SpawnWhen.Destroyed,
        };
        scenes.Register("Game", _ => new SceneObject("Spawner").AddComponent(new Spawner { Record = spawned, When = when }));
        scenes.Register("Story", _ => new SceneObject("Story Root"));
        scenes.Register("Next", _ => new SceneObject("Next Root"));

        var single = maker is Maker.ASceneUnloadedHandlerOfASingleLoad or Maker.TheSecondSceneASingleLoadReplaces;
        if (maker == Maker.ASceneUnloadedHandlerOfASingleLoad)
        {
            scenes.Load("Story");
            // Fires when the single load removes Story, so the object is made after that scene's
            // own objects have had their turn.
            scenes.SceneUnloaded += _ => Make(spawned, rig.Runtime);
        }
        else if (maker == Maker.TheSecondSceneASingleLoadReplaces)
        {
            // The active scene goes first; the game scene's spawner makes its object after it.
            scenes.Load("Story");
            scenes.Load("Game", LoadMode.Additive);
        }
        else
        {
            scenes.Load("Game", LoadMode.Additive);
            // Spawners name no scene, so Game must be the active one for their objects to land in
            // the scene that is going away.
            scenes.SetActiveScene(scenes.GetSceneByName("Game"));
        }

        rig.Step();
        var op = single ? scenes.LoadAsync("Next") : scenes.UnloadAsync("Game");
        rig.Step();
        // Set only after the step that performs the unload; the three frames that follow give any
        // surviving Ticker a chance to count.
        spawned.Unloaded = true;
        rig.Step(3);

        Assert.True(op.IsDone && !op.Failed);
        // Assert.All passes on an empty list, so this makes sure that something was really made.
        Assert.NotEmpty(spawned.Objects);
        Assert.All(spawned.Objects, o => Assert.False(o.IsLive(), $"{o.Name} in {o.Scene.Name} outlived its scene"));
        Assert.Equal(0, spawned.FramesAfterUnload);
        Assert.Null(rig.Runtime.FindObjectIncludingInactive("Made While Unloading"));
        // Only the endless chain may log a warning naming Game. The unload still has to finish
        // without failing or logging an error.
        Assert.Equal(maker == Maker.ADestroyedCallThatAlwaysMakesAnother, rig.Log.Messages(LogLevel.Warning).Any(m => m.Contains("Game")));
        Assert.Empty(rig.Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The counterpart of the theory above: Story stays active while Game unloads, so the spawner's
    /// object lands in Story and must survive.
    /// </summary>
    [Fact]
    public void ObjectsMadeInAnotherSceneWhileOneUnloadsStay()
    {
        using var rig = new Rig();
        var spawned = new Spawned();
        var scenes = rig.Runtime.Scenes;
        scenes.Register("Story", _ => new SceneObject("Story Root"));
        scenes.Register("Game", _ => new SceneObject("Spawner").AddComponent(new Spawner { Record = spawned, When = SpawnWhen.Destroyed }));
        scenes.Load("Story");
        scenes.Load("Game", LoadMode.Additive);

        scenes.UnloadAsync("Game");
        rig.Step(2);

        var made = Assert.Single(spawned.Objects);
        Assert.True(made.IsLive());
        Assert.Equal("Story", made.Scene.Name);
    }
}
