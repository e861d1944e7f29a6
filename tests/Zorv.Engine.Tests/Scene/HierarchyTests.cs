/*
 * Checks the object tree: how active state passes down it, how components and children are looked
 * up, and how objects are ordered, moved, copied and destroyed. Most tests build a small tree in a
 * fresh World, change one link or flag, and read the result at once, since these changes take
 * effect without a frame being run. Deferred destruction is the exception and needs the end of a
 * frame. Marker supplies the enable and disable counts that show whether callbacks ran the right
 * number of times.
 */
using System.Numerics;
using Zorv.Engine;

namespace Zorv.Engine.Tests.Scene;

public class HierarchyTests
{
    /// <summary>
    /// Counts callbacks, so that a repeated or missed one shows up even when the final state is
    /// right. Adding it to an active object makes Enables 1 at once, which is why the tests expect
    /// 2 after it is enabled again.
    /// </summary>
    private sealed class Marker : Component
    {
        public int Enables;
        public int Disables;
        protected override void OnEnable() => Enables++;
        protected override void OnDisable() => Disables++;
    }

    [Fact]
    public void Active_in_hierarchy_follows_every_ancestor_and_lookups_skip_inactive_objects()
    {
        using var world = new World();
        var root = new SceneObject("Root");
        var middle = new SceneObject("Middle", root.Transform);
        var leaf = new SceneObject("Leaf", middle.Transform);
        Marker marker = leaf.AddComponent<Marker>();

        middle.SetActive(false);

        // The object's own flag stays true while an ancestor is off; that is how it becomes active
        // again later without being touched itself.
        Assert.True(leaf.ActiveSelf);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.Equal(1, marker.Disables);
        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.Same(marker, root.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Null(world.FindObjectOfType<Marker>());
        // The search starts at the leaf itself, and even its own marker is passed over because an
        // ancestor is inactive.
        Assert.Null(leaf.GetComponentInParent<Marker>());
        Assert.Same(marker, leaf.GetComponentInParent<Marker>(includeInactive: true));

        middle.SetActive(true);

        Assert.True(leaf.ActiveInHierarchy);
        Assert.Equal(2, marker.Enables);
        Assert.Same(marker, world.FindObjectOfType<Marker>());
        Assert.Same(marker, leaf.GetComponentInParent<Marker>());
    }

    [Fact]
    public void Component_lookup_in_parents_finds_the_nearest_and_children_search_depth_first()
    {
        using var world = new World();
        var root = new SceneObject("Root");
        Marker onRoot = root.AddComponent<Marker>();
        var a = new SceneObject("A", root.Transform);
        var a1 = new SceneObject("A1", a.Transform);
        Marker onA1 = a1.AddComponent<Marker>();
        // B is higher in the tree than A1, so a breadth-first search would give Root, B, A1. The
        // order expected below tells the two apart.
        var b = new SceneObject("B", root.Transform);
        b.AddComponent<Marker>();

        Assert.Same(onA1, a1.GetComponentInParent<Marker>());
        // A has no marker of its own, so the walk goes on up to Root.
        Assert.Same(onRoot, a.GetComponentInParent<Marker>());
        Assert.Same(onA1, a.GetComponentInChildren<Marker>());
        Assert.Equal(new[] { "Root", "A1", "B" }, root.GetComponentsInChildren<Marker>().Select(m => m.Name));
        Assert.Same(a1.Transform, root.Transform.Find("A/A1"));
        Assert.Null(root.Transform.Find("A/Missing"));
    }

    [Fact]
    public void Sibling_order_moves_and_reports_indices_for_children_and_roots()
    {
        using var world = new World();
        var parent = new SceneObject("P");
        var a = new SceneObject("A", parent.Transform);
        var b = new SceneObject("B", parent.Transform);
        var c = new SceneObject("C", parent.Transform);

        // The children start as ABC. Moving one closes the gap it leaves, so the others keep their
        // relative order.
        a.Transform.SetAsLastSibling();
        Assert.Equal("BCA", Names(parent.Transform));
        c.Transform.SetSiblingIndex(0);
        Assert.Equal("CBA", Names(parent.Transform));
        Assert.Equal(2, a.Transform.GetSiblingIndex());
        // An index past the end is clamped to the last place and not refused, so CBA becomes CAB.
        b.Transform.SetSiblingIndex(99);
        Assert.Equal("CAB", Names(parent.Transform));

        var other = new SceneObject("Other");
        // Roots have sibling indices too, counted within world.Roots: P is 0 and Other is 1.
        Assert.Equal(1, other.Transform.GetSiblingIndex());
        other.Transform.SetAsFirstSibling();
        Assert.Equal(new[] { "Other", "P" }, world.Roots.Select(r => r.Name));
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_disables_and_a_cycle_is_refused()
    {
        using var world = new World();
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);
        var child = new SceneObject("Child");
        Marker marker = child.AddComponent<Marker>();

        child.Transform.SetParent(hidden.Transform);
        Assert.Equal(1, marker.Disables);
        // Child is already under hidden, so this link would close a loop. The steps after it rely
        // on the refused call leaving the tree as it was.
        Assert.Throws<InvalidOperationException>(() => hidden.Transform.SetParent(child.Transform));

        // A null parent makes the child a root. Its own flag was never cleared, so it is enabled
        // again at once.
        child.Transform.SetParent(null);
        Assert.Equal(2, marker.Enables);
        Assert.Contains(child, world.Roots);
    }

    [Fact]
    public void Load_scene_keeps_only_hierarchies_marked_to_survive()
    {
        using var world = new World();
        var app = new SceneObject("App");
        var manager = new SceneObject("Manager", app.Transform);
        // The mark is set on a child but keeps the whole tree up to its root; otherwise App would
        // be destroyed and Manager with it.
        SceneObject.DontDestroyOnLoad(manager);
        var level = new SceneObject("Level");
        Marker marker = level.AddComponent<Marker>();

        world.LoadScene();

        // LoadScene destroys at once, with no frame run in between, and still gives the components
        // their disable callback.
        Assert.True(level.IsDestroyed);
        Assert.Equal(1, marker.Disables);
        Assert.False(app.IsDestroyed);
        Assert.Equal(new[] { "App" }, world.Roots.Select(r => r.Name));
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_takes_the_children()
    {
        using var world = new World();
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child", parent.Transform);

        SceneObject.Destroy(parent);
        Assert.False(parent.IsDestroyed);
        // The two halves of a frame are called separately to look between them: the destroy is
        // still pending after Update and is carried out by EndFrame.
        world.Update(0.016f);
        Assert.False(child.IsDestroyed);
        world.EndFrame();

        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Empty(world.Roots);
    }

    /// <summary>
    /// The item is built at 3 and the holder stands at 2. Taken as a local value, that is 2 + 3 = 5
    /// in the world; with the world position kept, it stays 3.
    /// </summary>
    [Theory]
    [InlineData(false, 5f, 0f, 0f)]
    [InlineData(true, 3f, 0f, 0f)]
    public void Instantiate_keeps_local_or_world_values_of_the_root(bool keepWorldPosition, float x, float y, float z)
    {
        using var world = new World();
        var holder = new SceneObject("Holder");
        holder.Transform.Position = new Vector3(2f, 0f, 0f);
        var template = new Template("Item", () =>
        {
            var item = new SceneObject("Item");
            item.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
            return item;
        });

        SceneObject instance = SceneObject.Instantiate(template, holder.Transform, keepWorldPosition);
        // Copying an instance puts the copy at the root, not beside its source, and the copy still
        // names the template as its origin.
        SceneObject clone = SceneObject.Instantiate(instance);

        Assert.Same(holder.Transform, instance.Transform.Parent);
        AssertNear(new Vector3(x, y, z), instance.Transform.Position);
        Assert.Same(template, clone.SourceTemplate);
        Assert.Null(clone.Transform.Parent);
    }

    [Fact]
    public void Adding_a_rect_transform_replaces_the_plain_one_in_place()
    {
        using var world = new World();
        var parent = new SceneObject("Parent");
        var obj = new SceneObject("Obj", parent.Transform);
        var child = new SceneObject("Child", obj.Transform);
        obj.Transform.LocalScale = new Vector3(2f, 2f, 2f);

        // The new component becomes the object's transform, so the links held by the parent and
        // the child must both be redirected. A reference to obj.Transform taken before this call
        // no longer refers to the object's transform.
        RectTransform rect = obj.AddComponent<RectTransform>();

        Assert.Same(rect, obj.Transform);
        Assert.Same(rect, child.Transform.Parent);
        Assert.Same(rect, parent.Transform.GetChild(0));
        Assert.Equal(new Vector3(2f, 2f, 2f), rect.LocalScale);
        Assert.IsType<RectTransform>(new SceneObject("Ui", typeof(RectTransform)).Transform);
    }

    /// <summary>
    /// Joins the child names in sibling order, which reads clearly as an order only because the
    /// names used are one letter long.
    /// </summary>
    private static string Names(Transform parent) =>
        string.Concat(Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).Name));

    /// <summary>
    /// Compares by straight-line distance, so the tolerance bounds the combined error of the three
    /// axes. A NaN fails too, because the comparison is then false. It is internal because the
    /// camera and ray cast tests share it.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual}");
    }
}
