/*
 * Tests the object tree: finding by path, name, tag or component, sibling order, reparenting,
 * activity and survival across scene loads. Each test starts its own headless game through
 * TestGame and builds its objects inside host.Do, which runs the code in that game's world. Most
 * tests do everything in one such call, so the effects they check must be visible at once, with no
 * frame in between. The scene-load test is the one that steps frames.
 */
using Qel.Engine.Scenes;

namespace Qel.Engine.Tests.Core;

public sealed class GameObjectTests
{
    /// <summary>
    /// Lists direct children in sibling order, so one comparison checks both membership and order.
    /// </summary>
    private static string[] Names(Transform parent) => parent.Children.Select(c => c.GameObject.Name).ToArray();

    // root ── a ── x ── "twin" (deep)
    //      │     └─ y
    //      └─ b ── "twin" (shallow, but later in hierarchy order)
    [Theory]
    [InlineData("a/x/twin", "a/x/twin", "twin", "a/x/twin")]
    [InlineData("b/twin", "b/twin", "y", "a/y")]
    [InlineData("x", null, "x", "a/x")] // a path goes child by child; the search goes deep
    [InlineData("a/z", null, "root", null)] // the search leaves out where it starts
    [InlineData("a/", null, "b", "b")]
    [InlineData("c", null, "nowhere", null)]
    public void PathsWalkChildByChildAndADescendantSearchGoesDepthFirstWithoutTheStart(string path, string? walksTo, string name, string? firstNamed)
    {
        using var host = TestGame.Empty();
        host.Do(() =>
        {
            var root = new GameObject("root").Transform;
            var a = new GameObject("a", root).Transform;
            var x = new GameObject("x", a).Transform;
            _ = new GameObject("twin", x);
            _ = new GameObject("y", a);
            _ = new GameObject("twin", new GameObject("b", root).Transform);
            // Spells out where a transform sits below root, so that the two objects named "twin"
            // can be told apart. It climbs through the parents and stops at root, which yields
            // null and adds no text: x gives "a/x". A null result can thus mean not found or root
            // itself.
            string? PathOf(Transform? t) => t == null || t == root ? null : PathOf(t.Parent) is { } p ? p + "/" + t.GameObject.Name : t.GameObject.Name;

            // An empty step matches no child, so "a/" finds nothing instead of falling back to a.
            Assert.Equal(walksTo, PathOf(root.Find(path)));
            // The branch under a is searched to the bottom before b is looked at, so the deeper
            // twin at a/x/twin wins over b/twin.
            Assert.Equal(firstNamed, PathOf(root.FindInDescendants(name)));
        });
    }

    [Fact]
    public void ChildrenKeepTheOrderTheyWereMadeInAndSiblingIndexMovesThem()
    {
        using var host = TestGame.Empty();
        host.Do(() =>
        {
            var list = new GameObject("list").Transform;
            foreach (var n in new[] { "a", "b", "c", "d" }) _ = new GameObject(n, list);
            Assert.Equal(["a", "b", "c", "d"], Names(list));
            Assert.Equal(2, list.GetChild(2).GetSiblingIndex());

            // The index is the place the child ends up in: d goes from 3 to 1, and b and c each
            // move down one.
            list.GetChild(3).SetSiblingIndex(1);
            Assert.Equal(["a", "d", "b", "c"], Names(list));
            list.GetChild(0).SetAsLastSibling();
            // The calls act on the order left by the one before. After a went last the list is d,
            // b, c, a, so child 2 is c.
            list.GetChild(2).SetAsFirstSibling();
            Assert.Equal(["c", "d", "b", "a"], Names(list));
            // An index past the end is cut down to the last place and does not throw.
            list.GetChild(1).SetSiblingIndex(99);
            Assert.Equal(["c", "b", "a", "d"], Names(list));

            var moved = list.GetChild(0);
            // Without a parent the object becomes a root of the active scene, and the siblings
            // close the gap.
            moved.SetParent(null);
            Assert.Equal(["b", "a", "d"], Names(list));
            Assert.Null(moved.Parent);
            Assert.Contains(moved.GameObject, SceneManager.GetActiveScene().GetRootGameObjects());
            // Coming back puts it at the end; its earlier place at the front is not remembered.
            moved.SetParent(list);
            Assert.Equal(["b", "a", "d", "c"], Names(list));
            Assert.DoesNotContain(moved.GameObject, SceneManager.GetActiveScene().GetRootGameObjects());
        });
    }

    [Fact]
    public void RootSiblingIndexFollowsTheScenesRootOrder()
    {
        using var host = TestGame.Empty();
        host.Do(() =>
        {
            var a = new GameObject("a");
            var b = new GameObject("b");
            // The indexes start at 0 because the scene from TestGame.Empty has no root objects of
            // its own.
            Assert.Equal([0, 1], new[] { a.Transform.GetSiblingIndex(), b.Transform.GetSiblingIndex() });
            b.Transform.SetAsFirstSibling();
            Assert.Equal(["b", "a"], SceneManager.GetActiveScene().GetRootGameObjects().Select(o => o.Name));
        });
    }

    [Fact]
    public void AnObjectCannotBecomeAChildOfItsOwnChild()
    {
        using var host = TestGame.Empty();
        host.Do(() =>
        {
            var top = new GameObject("top");
            var mid = new GameObject("mid", top.Transform);
            var low = new GameObject("low", mid.Transform);
            // A loop in the tree would leave walks up the parents without an end, so both the
            // indirect case and an object as its own parent are refused.
            Assert.Throws<InvalidOperationException>(() => top.Transform.SetParent(low.Transform));
            Assert.Throws<InvalidOperationException>(() => top.Transform.SetParent(top.Transform));
            // The refused moves must leave the existing links as they were.
            Assert.Same(mid.Transform, low.Transform.Parent);
        });
    }

    [Fact]
    public void ActiveInHierarchyNeedsEveryAncestorActive()
    {
        using var host = TestGame.Empty();
        host.Do(() =>
        {
            var top = new GameObject("top");
            var mid = new GameObject("mid", top.Transform);
            var low = new GameObject("low", mid.Transform);
            top.SetActive(false);
            Assert.Equal([false, false, false], new[] { top.ActiveInHierarchy, mid.ActiveInHierarchy, low.ActiveInHierarchy });
            // ActiveSelf is the object's own switch and is untouched by a hidden ancestor;
            // ActiveInHierarchy combines it with those above.
            Assert.True(low.ActiveSelf);

            // Switched off while already hidden by top. The setting must be remembered, so that
            // showing top again brings back top alone.
            mid.SetActive(false);
            top.SetActive(true);
            Assert.Equal([true, false, false], new[] { top.ActiveInHierarchy, mid.ActiveInHierarchy, low.ActiveInHierarchy });

            // low was hidden just because of mid. Its own switch is still on, so moving it under
            // the active top shows it immediately.
            low.Transform.SetParent(top.Transform);
            Assert.True(low.ActiveInHierarchy);
            // Being created under a hidden parent hides the new object without turning off its own
            // switch.
            var born = new GameObject("born", mid.Transform);
            Assert.False(born.ActiveInHierarchy);
            Assert.True(born.ActiveSelf);
        });
    }

    [Fact]
    public void FindByNameSeesOnlyActiveObjectsAndWalksPaths()
    {
        using var host = TestGame.Empty();
        host.Do(() =>
        {
            var hud = new GameObject("HUD");
            var score = new GameObject("Score", hud.Transform);
            var hidden = new GameObject("Hidden Panel");
            hidden.SetActive(false);
            _ = new GameObject("Inside", hidden.Transform);

            Assert.Same(score, GameObject.Find("Score"));
            Assert.Same(score, GameObject.Find("HUD/Score"));
            // A leading slash is accepted and gives the same object as the path without it.
            Assert.Same(score, GameObject.Find("/HUD/Score"));
            Assert.Null(GameObject.Find("Hidden Panel"));
            Assert.Null(GameObject.Find("Inside"));
            // Names are matched with regard to case.
            Assert.Null(GameObject.Find("score"));
            Assert.Same(score.Transform, hud.Transform.Find("Score"));
            // Transform.Find, unlike GameObject.Find, also works on and below an inactive object,
            // which is how code reaches a hidden panel's parts.
            Assert.NotNull(hidden.Transform.Find("Inside"));

            // Score's own switch stays on, yet a hidden ancestor is enough to take it out of the
            // search.
            hud.SetActive(false);
            Assert.Null(GameObject.Find("HUD/Score"));
        });
    }

    [Fact]
    public void FindByTagSeesOnlyActiveObjects()
    {
        using var host = TestGame.Empty();
        host.Do(() =>
        {
            var a = new GameObject("a") { Tag = "Enemy", Layer = 5 };
            var b = new GameObject("b") { Tag = "Enemy" };
            var c = new GameObject("c") { Tag = "Enemy" };
            c.SetActive(false);
            _ = new GameObject("d");

            Assert.Same(a, GameObject.FindWithTag("Enemy"));
            // Hidden c is left out, and the others come in the order they were made.
            Assert.Equal([a, b], GameObject.FindGameObjectsWithTag("Enemy"));
            Assert.Null(GameObject.FindWithTag("Boss"));
            Assert.True(a.CompareTag("Enemy"));
            Assert.Equal(5, a.Layer);
            // An object that was given no tag carries this one, not null or an empty string.
            Assert.Equal("Untagged", new GameObject("plain").Tag);
        });
    }

    [Fact]
    public void ComponentLookupsSkipHiddenPartsUnlessAskedAndSkipDestroyedOnes()
    {
        using var host = TestGame.Empty();
        host.Do(() =>
        {
            var root = new GameObject("root");
            var shown = new GameObject("shown", root.Transform).AddComponent<Host>();
            var hiddenObj = new GameObject("hidden", root.Transform);
            var hidden = hiddenObj.AddComponent<Host>();
            hiddenObj.SetActive(false);

            Assert.Same(shown, root.GetComponentInChildren<Host>());
            Assert.Equal([shown], root.GetComponentsInChildren<Host>());
            Assert.Equal([shown, hidden], root.GetComponentsInChildren<Host>(includeInactive: true));
            // The upward search begins with the object itself, so shown finds its own Host.
            Assert.Same(shown, shown.GetComponentInParent<Host>());
            // root has no Host and no parent, and those below it do not count when looking up.
            Assert.Null(root.GetComponentInParent<Host>());

            // DestroyImmediate is needed because the lookups follow in the same call, before a
            // frame could pass.
            GameObject.DestroyImmediate(shown.gameObject);
            Assert.Null(root.GetComponentInChildren<Host>());
            Assert.Same(hidden, root.GetComponentInChildren<Host>(includeInactive: true));
        });
    }

    [Fact]
    public void AKeptAliveObjectAndEverythingUnderItOutliveSceneLoads()
    {
        using var host = TestGame.Start(("Main", () => { }), ("Other", () => { }));
        var (keeper, part) = host.Do(() =>
        {
            var k = new GameObject("Music");
            var p = new GameObject("Speaker", k.Transform);
            GameObject.DontDestroyOnLoad(p); // a part keeps its whole root alive
            _ = new GameObject("Level");
            return (k, p);
        });
        // LoadScene is followed by a step, so the scene change has a frame to take place in before
        // the next load is asked for.
        host.Do(() => SceneManager.LoadScene("Other"));
        host.Step();
        host.Do(() => SceneManager.LoadScene("Main"));
        host.Step();

        Assert.Equal("Main", host.ActiveScene);
        Assert.False(keeper.IsDestroyed || part.IsDestroyed);
        // Compared by reference, so a newly made object with the same name would not pass.
        Assert.Same(part, host.Find("Music/Speaker"));
        Assert.Same(host.World.Scenes.PersistentScene, keeper.Scene);
        Assert.Same(host.World.Scenes.PersistentScene, part.Scene);
        // Level belonged to the first Main scene. Main is active again, but its build makes
        // nothing, so Level could be found here just by having outlived the loads.
        Assert.Null(host.Find("Level"));
    }
}
