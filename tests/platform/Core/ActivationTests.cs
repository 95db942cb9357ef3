/*
 * Checks how active and enabled states decide which callbacks a component gets, which objects
 * lookups find and what outlives a scene change. Recorder components write "Label.Callback"
 * entries to a journal, and the tests compare it with the exact sequence expected. SetActive and
 * Enabled call back at once, while Start and the updates wait for engine.Frame, so the place of
 * each Frame call matters.
 */
using Dentwork.Core;

namespace Dentwork.Platform.Tests.Core;

public class ActivationTests
{
    [Fact]
    public void AnInactiveObjectGetsNoCallBacksUntilActivated()
    {
        using var engine = TestEngine.Create();
        var root = new SceneObject("root");
        root.SetActive(false);
        var journal = new List<string>();
        var a = root.AddComponent<Recorder>();
        var b = new SceneObject("child", root.Transform).AddComponent<Recorder>();
        var c = new SceneObject("grandchild", b.Transform).AddComponent<Recorder>();
        // One shared list records the order across the three objects; separate journals would show
        // only the order within each.
        a.Journal = b.Journal = c.Journal = journal;
        a.Label = "A";
        b.Label = "B";
        c.Label = "C";

        engine.Frame(0.02f);
        Assert.Empty(journal);
        Assert.False(c.SceneObject.ActiveInHierarchy);
        // ActiveSelf is the object's own flag and stays true; only ActiveInHierarchy takes the
        // inactive root into account.
        Assert.True(c.SceneObject.ActiveSelf);

        root.SetActive(true);
        // Activation goes down the tree, and a parent finishes both Awake and OnEnable before its
        // child begins.
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable", "C.Awake", "C.OnEnable" }, journal);

        journal.Clear();
        b.SceneObject.SetActive(false);
        Assert.Equal(new[] { "B.OnDisable", "C.OnDisable" }, journal);
        Assert.True(root.ActiveInHierarchy);
        Assert.False(c.SceneObject.ActiveInHierarchy);

        journal.Clear();
        engine.Frame(0.02f);
        // B and C were switched off before their first frame, so only A starts. The 0.02 s frame
        // gives one FixedUpdate.
        Assert.Equal(new[] { "A.Start", "A.FixedUpdate", "A.Update", "A.LateUpdate" }, journal);

        journal.Clear();
        b.SceneObject.SetActive(true);
        // Awake isn't repeated on a second activation, and Start isn't called from within
        // SetActive.
        Assert.Equal(new[] { "B.OnEnable", "C.OnEnable" }, journal);
    }

    [Fact]
    public void DisablingAComponentStopsItsUpdatesButNotItsObject()
    {
        using var engine = TestEngine.Create();
        var r = new SceneObject("o").AddComponent<Recorder>();
        r.Label = "R";
        r.Journal.Clear();
        r.Enabled = false;
        engine.Frame(0.02f);
        Assert.Equal(new[] { "R.OnDisable" }, r.Journal);
        r.Enabled = true;
        engine.Frame(0.02f);
        // The component was disabled before its first frame, so Start was held back and runs only
        // now, after OnEnable.
        Assert.Equal(new[] { "R.OnDisable", "R.OnEnable", "R.Start", "R.FixedUpdate", "R.Update", "R.LateUpdate" }, r.Journal);
    }

    [Fact]
    public void LookupsSeeOnlyActiveObjects()
    {
        using var engine = TestEngine.Create();
        var gm = new SceneObject("Manager") { Tag = "GameManager" };
        var hidden = new SceneObject("Hidden") { Tag = "GameManager" };
        hidden.SetActive(false);
        var child = new SceneObject("Deep", gm.Transform);
        child.AddComponent<Recorder>();

        Assert.Same(gm, SceneObject.FindWithTag("GameManager"));
        Assert.Single(SceneObject.FindAllWithTag("GameManager"));
        Assert.Same(child, SceneObject.Find("Deep"));
        Assert.Null(SceneObject.Find("Hidden"));
        Assert.NotNull(SceneObject.FindObjectOfType<Recorder>());
        Assert.Same(child.GetComponent<Recorder>(), gm.GetComponentInChildren<Recorder>());
        Assert.Null(hidden.GetComponentInChildren<Recorder>());
        Assert.Same(gm.Transform, child.Transform.Root);
    }

    [Fact]
    public void ObjectsMarkedToSurviveOutliveASceneChange()
    {
        using var engine = TestEngine.Create();
        var keeper = new SceneObject("Keeper");
        keeper.DontDestroyOnLoad();
        var local = new SceneObject("Local");
        var next = engine.CreateScene("Next", 1);
        engine.ActivateScene(next);
        // The old scene's objects are already destroyed when ActivateScene returns; no frame is
        // needed.
        Assert.True(local.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.Same(keeper, SceneObject.Find("Keeper"));
        Assert.Equal(1, engine.ActiveScene.BuildIndex);
    }
}
