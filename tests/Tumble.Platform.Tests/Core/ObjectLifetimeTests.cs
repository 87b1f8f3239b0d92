/*
 * Checks when objects die, what survives a scene change and what lookups can find. Destroy and
 * LoadScene only take effect at the end of a frame, so the tests assert once before Frame and
 * again after it. A reference to a dead object can still be held and asked whether it is alive.
 */
using Tumble.Platform;

namespace Tumble.Platform.Tests.Core;

public class ObjectLifetimeTests
{
    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_leaves_dead_references()
    {
        using var t = new TestEngine();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.Transform);
        var probe = child.AddComponent<Probe>(); probe.Log = t.Log; probe.Tag = "c";
        // (Awake ran before Log was set, so only later calls are logged.)
        t.Frame();
        // Drops the Start and Update of the first frame, leaving only what follows Destroy.
        t.Log.Clear();

        EngineObject.Destroy(parent);
        Assert.True(parent.IsAlive);               // still there for the rest of this frame
        Assert.Equal(1, parent.Transform.ChildCount);
        Assert.NotNull(GameObject.Find("child"));

        t.Frame();
        Assert.False(EngineObject.Alive(parent));
        Assert.False(EngineObject.Alive(child));
        Assert.False(EngineObject.Alive(probe));
        Assert.False(EngineObject.Alive(null));
        Assert.Null(GameObject.Find("child"));
        // The doomed child still gets its Update in this frame; OnDisable and OnDestroy follow
        // when the parent takes it down at the end.
        Assert.Equal(new[] { "c.Update", "c.OnDisable", "c.OnDestroy" }, t.Log);
    }

    [Fact]
    public void Objects_of_an_unloaded_scene_read_dead_but_kept_ones_survive_and_the_change_is_told()
    {
        using var t = new TestEngine();
        GameObject? local = null, kept = null;
        t.Engine.Scenes.Register("Menu", _ =>
        {
            local = new GameObject("local");
            kept = new GameObject("kept");
            EngineObject.DontDestroyOnLoad(kept);
        });
        t.Engine.Scenes.Register("Board", scene => { _ = new GameObject("board"); });
        var changes = new List<string>();
        // Subscribed before the first load, so the change away from the initial scene, named
        // Empty, is recorded too.
        t.Engine.Scenes.ActiveSceneChanged += (prev, next) => changes.Add($"{prev?.Name}->{next.Name}");
        // Runs the Menu builder at once, which is what fills local and kept before they are read
        // below.
        t.Engine.Scenes.LoadSceneNow("Menu");
        t.Engine.Scenes.LoadScene("Board");
        Assert.True(local!.IsAlive); // a load waits for the end of the frame
        t.Frame();
        Assert.False(local.IsAlive);
        Assert.True(kept!.IsAlive);
        Assert.Equal("Board", t.Engine.Scenes.ActiveScene!.Name);
        Assert.NotNull(GameObject.Find("board"));
        Assert.Same(kept, GameObject.Find("kept"));
        Assert.Equal(new[] { "Empty->Menu", "Menu->Board" }, changes);
    }

    [Fact]
    public void Find_sees_active_objects_and_component_lookups_go_depth_first()
    {
        using var t = new TestEngine();
        var root = new GameObject("root");
        var a = new GameObject("a", root.Transform);
        var a1 = new GameObject("a1", a.Transform);
        var b = new GameObject("b", root.Transform);
        var imgA1 = a1.AddComponent<Image>();
        var imgB = b.AddComponent<Image>();
        // Images are added in the order a1, b, a, so the expected a, a1, b can only come from
        // walking the tree, parent before child.
        var imgA = a.AddComponent<Image>();
        a.SetActive(false);
        // a1 is itself still active; its inactive parent is what hides it from Find.
        Assert.Null(GameObject.Find("a1"));
        Assert.Same(a1, GameObject.FindIncludingInactive("a1"));
        Assert.Same(imgB, root.GetComponentInChildren<Image>());
        Assert.Same(imgA, root.GetComponentInChildren<Image>(includeInactive: true));
        Assert.Equal(new[] { imgA, imgA1, imgB }, root.GetComponentsInChildren<Image>(includeInactive: true));
        Assert.Equal(new[] { imgB }, root.GetComponentsInChildren<Image>());
    }
}
