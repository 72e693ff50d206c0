/*
 * Follows the callbacks manager through the life of a game: first run, scene loads, pause and
 * quit. The tests drive the runtime by hand with ticks, pause notices, scene replacements and a
 * shutdown, and count what the manager sets off through the saving manager's static completion
 * events and its list of quit actions. They also pin the order at shutdown, which is to stop the
 * worker thread, then save, then run the actions.
 */
using System.Numerics;
using Joistry.Core.Manager;
using Joistry.Core.Saving;
using Joistry.Core.Threading;
using Platform;

namespace Joistry.Tests;

public class LifecycleTests
{
    /// <summary>
    /// A class, not a struct, so that the handlers and the test count in the same object.
    /// </summary>
    private sealed class Counts
    {
        public int Saves, Loads, Actions;
    }

    /// <summary>
    /// Must be called before the first tick to catch the initial load. The counting action is
    /// registered ahead of the caller's own actions.
    /// </summary>
    private static Counts Count(JYCallbacksManager m, params Action[] registered)
    {
        var c = new Counts();
        JYSavingManager.OnSavingProcessComplete += () => c.Saves++;
        JYSavingManager.OnLoadingProcessComplete += () => c.Loads++;
        Action action = () => c.Actions++;
        m.AddApplicationQuitAction(action);
        m.AddApplicationQuitAction(action); // the same action twice: one entry
        foreach (var a in registered) m.AddApplicationQuitAction(a);
        return c;
    }

    [Fact]
    public void PausingSavesAndRunsTheQuitActionsEachTimeAndQuittingStopsTheWorkerFirst()
    {
        using var s = new SaveScene();
        var m = s.W.World.Add<JYCallbacksManager>("Manager");
        Assert.True(ThreadManager.IsAlive);
        var order = new List<string>();
        // Assigned before the call because the lambda passed to Count reads c. It runs only at a
        // pause or later, when the real object is in place.
        Counts c = null!;
        c = Count(m, () => order.Add($"action worker={ThreadManager.IsAlive} saved={c.Saves}"));
        // A lambda's generated name contains the name of the method around it, which singles out
        // the action made in Count. It was added twice and must be listed once; with the order
        // action the list holds two.
        Assert.Single(m.OnApplicationQuitActions.Where(a => a.Method.Name.Contains("Count")));
        Assert.Equal(2, m.OnApplicationQuitActions.Count);

        // The load counts as complete even when there is no file to read.
        s.W.World.Tick(); // first run: the load (no file yet)
        Assert.Equal(1, c.Loads);
        s.Furnish();
        // Pausing saves and runs the actions within the notice; resuming does neither. Three
        // rounds therefore give three of each, and the actions stay registered between rounds.
        for (int i = 0; i < 3; i++)
        {
            s.W.World.Runtime.NotifyPause(true);
            s.W.World.Tick();
            s.W.World.Runtime.NotifyPause(false);
            s.W.World.Tick();
        }
        Assert.Equal((3, 3), (c.Saves, c.Actions));
        Assert.True(File.Exists(JYSavingManager.dataPath));

        // A direct call runs the quit actions as well as the save.
        m.SaveGame();
        Assert.Equal((4, 4), (c.Saves, c.Actions));

        s.W.World.Runtime.Shutdown(runQuitHooks: true);
        Assert.Equal((5, 5), (c.Saves, c.Actions));
        Assert.False(ThreadManager.IsAlive);
        // The last entry shows the order at quit: when the action ran, the worker had stopped and
        // the fifth save had already been counted.
        Assert.Equal("action worker=False saved=5", order[^1]);
        Assert.Equal(1, c.Loads);
    }

    [Fact]
    public void TheSaveLoadsOnFirstRunAndWhenTheFirstSceneLoadsButNeverTwiceIntoOneScene()
    {
        using var s = new SaveScene();
        var rt = s.W.World.Runtime;
        s.Furnish();
        JYSettings.instance.JYSavingUniqueSceneSave = false; // one file for every scene
        // Written before the scene is cleared, so that the later loads have groups to bring back.
        JYSavingManager.Save();
        int loads = 0;
        JYSavingManager.OnLoadingProcessComplete += () => loads++;
        s.Clear();

        // A manager that comes with the scene of index 0 sees both its first run and the scene-loaded moment.
        rt.ReplaceScene("BuyLevels", 0, null, _ => new SceneObject("Manager").AddComponent<JYCallbacksManager>());
        // Several ticks give both triggers, the scene-loaded moment and the manager's first run,
        // time to act. Only one load may come of them.
        s.W.World.Tick(3);
        Assert.Equal(1, loads);
        Assert.Equal(3, BaseBuildingGroup.groups.Count);

        // A manager kept across scene loads: index 2 does not load, index 0 does.
        JYCallbacksManager.instance.SceneObject.SurvivesSceneLoad = true;
        rt.ReplaceScene("Sandbox", 2, null, null);
        s.W.World.Tick();
        Assert.Equal(1, loads);
        // The surviving manager had its first run long ago, so this second load can come only from
        // the scene-loaded moment.
        rt.ReplaceScene("BuyLevels", 0, null, null);
        s.W.World.Tick();
        Assert.Equal(2, loads);
    }

    [Fact]
    public void TheInstanceIsTheScenesManagerOrANewOne()
    {
        using var w = new Tests.BuildWorld();
        var carried = w.World.Add<JYCallbacksManager>("Scene's manager");
        int objects = w.World.Runtime.ObjectCount;
        Assert.Same(carried, JYCallbacksManager.instance);
        // An unchanged object count shows that the instance was found in the scene, not created.
        Assert.Equal(objects, w.World.Runtime.ObjectCount);

        // Destroyed at once, not at the end of the frame, so the next read of instance cannot
        // return the old manager.
        Component.DestroyNow(carried.SceneObject);
        var made = JYCallbacksManager.instance;
        Assert.NotSame(carried, made);
        Assert.Equal(JYCallbacksManager.ObjectName, made.SceneObject.Name);
        Assert.Same(made, JYCallbacksManager.instance);
        Assert.Equal("", JYCallbacksManager.ProjectPath);
    }

    [Fact]
    public void AFailedSaveAtPauseIsReportedAndTheActionsStillRun()
    {
        using var s = new SaveScene();
        var m = s.W.World.Add<JYCallbacksManager>("Manager");
        int actions = 0;
        m.AddApplicationQuitAction(() => actions++);
        s.Furnish();
        // Wraps the save's file stream in one that makes the write fail.
        JYSavingManager.WriteStreamWrapper = fs => new FailingStream(fs, 5);
        s.W.World.Runtime.NotifyPause(true);
        // Checked without a tick: the save attempt and the actions both finish inside the pause
        // notice, and the error does not escape to the caller.
        Assert.Equal(1, actions);
        Assert.True(s.W.Log.Contains("Saving FAILED", LogLevel.Error));
        // A failed write leaves no partial file at the save path for a later load to pick up.
        Assert.False(File.Exists(JYSavingManager.dataPath));
        // The live scene is untouched by the failure.
        Assert.True(new Vector3(4, 0, 0) == BaseBuildingGroup.groups[0].Transform.Position);
    }
}
