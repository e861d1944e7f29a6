/*
 * Checks which object receives each pointer event and in what order. Recorder components append
 * "object:event" strings to a list, the tests drive presses, moves and releases through UIScene,
 * and the assertions compare the list with the expected sequence. Most tests use a fixture with
 * two overlapping images that write to one shared list, so the order across objects shows too.
 * Pointer positions are window pixels, half the layout units used to place the images.
 */
using Zorv.Engine.Platform;
using Zorv.Engine.UI;

namespace Zorv.Engine.Tests.UI;

public class EventRoutingTests
{
    /// <summary>Notes every pointer event it gets as "object:event".</summary>
    public class Recorder : Component,
        IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
    {
        /// <summary>
        /// Settable so that several recorders can write to one list and keep the order across
        /// objects, or one can be given a list of its own.
        /// </summary>
        public List<string> Events { get; set; } = new();
        public bool ThrowOnClick { get; set; }

        public void OnPointerDown(PointerEventData e) => Events.Add(Name + ":down");
        public void OnPointerUp(PointerEventData e) => Events.Add(Name + ":up");
        public void OnPointerEnter(PointerEventData e) => Events.Add(Name + ":enter");
        public void OnPointerExit(PointerEventData e) => Events.Add(Name + ":exit");

        public void OnPointerClick(PointerEventData e)
        {
            // Noted before the throw, so the list proves the handler was reached even when it
            // fails.
            Events.Add(Name + ":click");
            if (ThrowOnClick)
            {
                throw new InvalidOperationException("handler broke");
            }
        }
    }

    /// <summary>A recorder that also drags, like a scroll list.</summary>
    public sealed class DragRecorder : Recorder, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public void OnBeginDrag(PointerEventData e) => Events.Add(Name + ":begindrag");
        public void OnDrag(PointerEventData e) => Events.Add(Name + ":drag");
        public void OnEndDrag(PointerEventData e) => Events.Add(Name + ":enddrag");
    }

    /// <summary>
    /// Two overlapping images with a recorder each. B is created after A and so lies on top of it.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly UIScene Scene = new();
        public readonly List<string> Events = new();

        // Layout units; the window shows them at half size. A is under B where they overlap
        // (window pixels 50..100 on both axes).
        public Image A, B;

        public Fixture()
        {
            A = Scene.Image("A", 0, 0, 200, 200);
            B = Scene.Image("B", 100, 100, 200, 200);
            Listen(A.SceneObject);
            Listen(B.SceneObject);
        }

        /// <summary>
        /// Adds another recorder on every call, even if the object has one already, and points it
        /// at the shared list.
        /// </summary>
        public Recorder Listen(SceneObject go)
        {
            var recorder = go.AddComponent<Recorder>();
            recorder.Events = Events;
            return recorder;
        }

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void Press_and_release_goes_to_the_top_most_target_only()
    {
        using var f = new Fixture();

        // Pixel 75 is unit 150, inside both A (0..200) and B (100..300), so only the stacking
        // order decides who gets the press.
        f.Scene.Click(75, 75);

        Assert.Equal(new[] { "B:enter", "B:down", "B:up", "B:click" }, f.Events);
    }

    [Fact]
    public void Touches_fall_through_a_group_that_blocks_no_raycasts()
    {
        using var f = new Fixture();
        var group = f.B.SceneObject.AddComponent<CanvasGroup>();
        // B stays visible and keeps its recorder; only the raycast skips it, so the same point now
        // finds A.
        group.BlocksRaycasts = false;

        f.Scene.Click(75, 75);

        Assert.Equal(new[] { "A:enter", "A:down", "A:up", "A:click" }, f.Events);
    }

    [Fact]
    public void A_group_above_blocks_its_whole_branch_unless_a_child_group_ignores_it()
    {
        using var f = new Fixture();
        var panel = f.Scene.Rect("Panel", 0, 0, 1080, 1920);
        // The group sits on the parent, not on the child that is hit, so this checks that the
        // setting is inherited down the branch.
        panel.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Image child = f.Scene.Image("Child", 0, 0, 200, 200, panel);
        f.Listen(child.SceneObject);

        // Pixel 20 is unit 40: inside A and the child, but outside B, which starts at unit 100.
        f.Scene.Click(20, 20);
        Assert.Equal("A:click", f.Events.Last());

        var own = child.SceneObject.AddComponent<CanvasGroup>();
        // With the parent's setting ignored, the child's own group decides, and its BlocksRaycasts
        // has been left at the default.
        own.IgnoreParentGroups = true;
        // Dropping the first click's entries keeps the last entry from being a leftover.
        f.Events.Clear();
        f.Scene.Click(20, 20);
        Assert.Equal("Child:click", f.Events.Last());
    }

    [Fact]
    public void Events_bubble_from_a_label_to_the_nearest_parent_with_a_handler()
    {
        using var f = new Fixture();
        // The label covers units 110..160, pixels 55..80, so the click at 60 lands on it. It has
        // no recorder, which sends the search up to B.
        var label = f.Scene.Rect("Label", 10, 10, 50, 50, f.B.Transform).SceneObject.AddComponent<Text>();
        label.Value = "OK";

        f.Scene.Click(60, 60);

        Assert.Equal(new[] { "B:enter", "B:down", "B:up", "B:click" }, f.Events);
    }

    [Fact]
    public void Moving_off_the_pressed_target_sends_exit_and_the_release_is_no_click()
    {
        using var f = new Fixture();

        f.Scene.Down(20, 20);
        // Pixel (250, 400) is unit (500, 800), clear of both images, so A is left and nothing else
        // is entered.
        f.Scene.Move(250, 400);
        f.Scene.Up();

        Assert.Equal(new[] { "A:enter", "A:down", "A:exit", "A:up" }, f.Events);
    }

    [Fact]
    public void Releasing_over_another_target_clicks_neither()
    {
        using var f = new Fixture();

        f.Scene.Down(20, 20);
        // Unit 280 is inside B only. The release still goes to A, which took the press, and a
        // click needs press and release on the same target.
        f.Scene.Move(140, 140);
        f.Scene.Up();

        Assert.DoesNotContain(f.Events, e => e.EndsWith(":click"));
        Assert.Contains("A:up", f.Events);
        Assert.DoesNotContain("B:up", f.Events);
    }

    [Fact]
    public void Moving_between_a_target_and_its_child_does_not_exit_the_target()
    {
        using var f = new Fixture();
        // The icon has no recorder, so the press and the click resolve to B, and B must count as
        // still entered while the pointer is over its child.
        f.Scene.Image("Icon", 20, 20, 40, 40, f.B.Transform);

        f.Scene.Down(60, 60);
        f.Scene.Move(65, 65);  // onto the icon, still inside B
        f.Scene.Up();

        Assert.Equal(new[] { "B:enter", "B:down", "B:up", "B:click" }, f.Events);
    }

    [Fact]
    public void A_drag_past_the_threshold_takes_the_press_away_from_a_button()
    {
        using var f = new Fixture();
        // This recorder is added directly and not through Listen, so it keeps its own list and the
        // two sequences can be compared apart.
        var dragger = f.Scene.Rect("List", 0, 0, 1080, 1920).SceneObject.AddComponent<DragRecorder>();
        // The button sits in the list, so the list is the first parent that drags.
        Image button = f.Scene.Image("Button", 500, 500, 200, 200, dragger.Transform);
        // Without a recorder here the press would bubble to the list, and there would be no button
        // to take it away from.
        f.Listen(button.SceneObject);

        f.Scene.Down(300, 300);
        f.Scene.Move(300, 305);   // below the threshold: still a press
        // Now 30 pixels from the press point. The drag begins here, and the button gets its up
        // without a click.
        f.Scene.Move(300, 330);
        f.Scene.Up();

        // The exit at the release lets a held button scale back even though the finger never left it.
        Assert.Equal(new[] { "Button:enter", "Button:down", "Button:up", "Button:exit" }, f.Events);
        // The list gets enter as well, because entering a child also enters its parents. There is
        // one drag entry, since only one move went past the threshold.
        Assert.Equal(new[] { "List:enter", "List:begindrag", "List:drag", "List:enddrag", "List:exit" }, dragger.Events);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_next_handler_still_runs()
    {
        using var f = new Fixture();
        // GetComponent returns the recorder added by the fixture, so the handler that throws is
        // the first of the two on B.
        f.B.SceneObject.GetComponent<Recorder>().ThrowOnClick = true;
        var second = f.Listen(f.B.SceneObject);
        // A list of its own tells the second handler's click apart from the first one's, as both
        // would write "B:click".
        second.Events = new List<string>();
        using LogCapture log = Log.Capture();

        f.Scene.Click(75, 75);

        Assert.Contains("B:click", f.Events);
        Assert.Contains("B:click", second.Events);
        Assert.True(log.Contains("handler broke", LogLevel.Error));
    }

    [Fact]
    public void Disabled_components_and_inactive_objects_get_nothing()
    {
        using var f = new Fixture();
        // Only the recorder is switched off. The image still catches the raycast, so A below gets
        // nothing.
        f.B.SceneObject.GetComponent<Recorder>().Enabled = false;

        f.Scene.Click(75, 75);
        Assert.Empty(f.Events);  // B is still the top-most target: the press stops there

        // An inactive object is no raycast target at all, unlike one with a disabled handler, so
        // the press now reaches A.
        f.B.SceneObject.SetActive(false);
        f.Scene.Click(75, 75);
        Assert.Equal("A:click", f.Events.Last());
    }

    [Fact]
    public void Execute_reaches_every_enabled_handler_of_the_object()
    {
        using var scene = new UIScene();
        var go = new SceneObject("Target", typeof(RectTransform));
        var log = new List<string>();
        var first = go.AddComponent<Recorder>();
        var second = go.AddComponent<Recorder>();
        var off = go.AddComponent<Recorder>();
        first.Events = second.Events = off.Events = log;
        off.Enabled = false;

        // Null event data works here because Recorder never reads its argument.
        bool handled = ExecuteEvents.Execute<IPointerClickHandler>(go, h => h.OnPointerClick(null));

        Assert.True(handled);
        // Two entries from three recorders: both enabled ones ran and the disabled one was
        // skipped.
        Assert.Equal(2, log.Count);
        // Recorder has no scroll handler, so nothing runs and the result is false.
        Assert.False(ExecuteEvents.Execute<IScrollHandler>(go, h => h.OnScroll(null)));
    }

    [Fact]
    public void A_button_ignores_clicks_while_a_group_above_is_not_interactable()
    {
        using var scene = new UIScene();
        var panel = scene.Rect("Panel", 0, 0, 1080, 1920);
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        Image image = scene.Image("Button", 0, 0, 200, 200, panel);
        var button = image.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        scene.Click(50, 50);
        // The button's own flag is still on, so only the group can stop the second click.
        group.Interactable = false;
        scene.Click(50, 50);
        button.Interactable = true;
        // The group is opened again before the third click, so that only the button's own flag can
        // stop it. One click of three counts.
        group.Interactable = true;
        button.Interactable = false;
        scene.Click(50, 50);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_selects_the_nearest_selectable_and_a_press_elsewhere_clears_it()
    {
        using var scene = new UIScene();
        Image box = scene.Image("Field", 0, 0, 400, 100);
        box.SceneObject.AddComponent<InputField>();
        // This image has no selectable on it or above it, so a press here leaves nothing to
        // select.
        scene.Image("Elsewhere", 0, 400, 400, 100);

        scene.Click(50, 25);
        Assert.Same(box.SceneObject, scene.World.EventSystem.SelectedObject);

        scene.Click(50, 225);
        Assert.Null(scene.World.EventSystem.SelectedObject);
    }

    [Fact]
    public void Two_fingers_are_a_gesture_not_a_press()
    {
        using var f = new Fixture();

        // Both fingers land on images, yet not even an enter is sent.
        f.Scene.Pinch(new System.Numerics.Vector2(75, 75), new System.Numerics.Vector2(20, 20));
        Assert.Empty(f.Events);

        f.Scene.Down(75, 75);
        // The second finger ends the press already under way: B gets up and exit but no click, and
        // lifting the first finger afterwards adds nothing.
        f.Scene.SecondFinger(new System.Numerics.Vector2(20, 20));
        f.Scene.Up();
        Assert.Equal(new[] { "B:enter", "B:down", "B:up", "B:exit" }, f.Events);
    }
}
