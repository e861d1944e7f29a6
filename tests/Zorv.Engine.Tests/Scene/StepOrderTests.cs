/*
 * Checks in which frame and order components receive their lifecycle steps when objects are
 * created, switched or destroyed at awkward moments. Run puts a StepLog in the world's services,
 * builds the scenario from recorded objects, steps three frames and returns the recorded lines as
 * one string. Entries in Triggers are keyed by such a line and run an action when that step is
 * reached, so a change can be made in the middle of a frame. The remaining tests cover a throwing
 * step and the delayed creation of template components.
 */
using Zorv.Engine;
using Zorv.Engine.Platform;

namespace Zorv.Engine.Tests.Scene;

public class StepOrderTests
{
    /// <summary>
    /// The active flag is set before the component is added, so that an inactive object records
    /// Awake but no OnEnable. In the other order, OnEnable would already have run inside
    /// AddComponent.
    /// </summary>
    private static SceneObject Recorded(string name, Transform parent = null, bool active = true)
    {
        var obj = new SceneObject(name, parent);
        obj.SetActive(active);
        obj.AddComponent<StepRecorder>();
        return obj;
    }

    /// <summary>Sets a scenario up, runs three frames and returns every step recorded.</summary>
    private static string Run(string scenario)
    {
        using var world = new World();
        var log = new StepLog();
        // The log must be in place before the first object is built, since Awake and OnEnable are
        // recorded while the component is being added.
        world.Services.Set(log);
        var t = log.Triggers;

        // A is made before any B, and its update comes first, so a trigger on A.Update can change
        // B before B's own update in that frame.
        SceneObject a = Recorded("A");
        SceneObject b = null;
        // There is no default case: a scenario name not listed here would run with A alone and no
        // trigger.
        switch (scenario)
        {
            case "plain":
                // The destroy waits for the end of the frame, so A still gets its LateUpdate in
                // frame 3 before OnDisable and OnDestroy.
                t["3:A.Update"] = () => SceneObject.Destroy(a);
                break;
            case "created during update":
                // B wakes and is enabled at once, within frame 1, but gets no LateUpdate there.
                // Its Start and first update come in frame 2.
                t["1:A.Update"] = () => Recorded("B");
                break;
            case "created and destroyed in one update":
                t["1:A.Update"] = () => SceneObject.Destroy(Recorded("B"));
                break;
            case "created inactive, activated in frame 2":
                b = Recorded("B", active: false);
                t["2:A.Update"] = () => b.SetActive(true);
                break;
            case "created by main-thread work":
                // Posted work runs before the start phase of frame 1, so this B gets Start, Update
                // and LateUpdate in the frame that creates it.
                world.MainThread.Post(() => Recorded("B"));
                break;
            case "parent deactivated and reactivated":
                b = Recorded("B", a.Transform);
                t["1:A.Update"] = () => a.SetActive(false);
                // The outer post runs in frame 1 and queues the inner one for frame 2. That one
                // runs before the updates, so both objects update in frame 2, and Start is not
                // repeated.
                world.MainThread.Post(() => world.MainThread.Post(() => a.SetActive(true)));
                break;
            case "destroyed immediately before its update":
                b = Recorded("B");
                // B has already had its Start in frame 1, but it is gone before its turn to
                // update, so neither Update nor LateUpdate is recorded for it.
                t["1:A.Update"] = () => SceneObject.DestroyImmediate(b);
                break;
            case "component disabled until frame 2":
                // Built by a template, so the component is off before its creation step runs.
                b = SceneObject.Instantiate(new Template("B", () =>
                {
                    var obj = new SceneObject("B");
                    obj.AddComponent<StepRecorder>().Enabled = false;
                    return obj;
                }));
                t["2:A.Update"] = () => b.GetComponent<StepRecorder>().Enabled = true;
                break;
            case "destroyed in start":
                b = Recorded("B");
                // Destroying in Start does not cut the frame short: B still gets Update and
                // LateUpdate in frame 1 before it goes.
                t["1:B.Start"] = () => SceneObject.Destroy(b);
                break;
            case "component destroyed":
                // Only the recorder is destroyed, not its object. It finishes frame 2, and nothing
                // is recorded for frame 3.
                t["2:A.Update"] = () => SceneObject.Destroy(a.GetComponent<StepRecorder>());
                break;
        }

        world.Step(0.016f, 3);
        return log.Joined;
    }

    /// <summary>
    /// An entry reads frame:object.step. Frame 0 is the setup before the first Step, so steps
    /// caused by building the scene carry 0. The whole string is compared, so an extra step fails a
    /// row just as a missing or misplaced one does.
    /// </summary>
    [Theory]
    [InlineData("plain",
        "0:A.Awake 0:A.OnEnable 1:A.Start 1:A.Update 1:A.LateUpdate 2:A.Update 2:A.LateUpdate 3:A.Update 3:A.LateUpdate 3:A.OnDisable 3:A.OnDestroy")]
    [InlineData("created during update",
        "0:A.Awake 0:A.OnEnable 1:A.Start 1:A.Update 1:B.Awake 1:B.OnEnable 1:A.LateUpdate 2:B.Start 2:A.Update 2:B.Update 2:A.LateUpdate 2:B.LateUpdate 3:A.Update 3:B.Update 3:A.LateUpdate 3:B.LateUpdate")]
    [InlineData("created and destroyed in one update",
        "0:A.Awake 0:A.OnEnable 1:A.Start 1:A.Update 1:B.Awake 1:B.OnEnable 1:A.LateUpdate 1:B.OnDisable 1:B.OnDestroy 2:A.Update 2:A.LateUpdate 3:A.Update 3:A.LateUpdate")]
    [InlineData("created inactive, activated in frame 2",
        "0:A.Awake 0:A.OnEnable 0:B.Awake 1:A.Start 1:A.Update 1:A.LateUpdate 2:A.Update 2:B.OnEnable 2:A.LateUpdate 3:B.Start 3:A.Update 3:B.Update 3:A.LateUpdate 3:B.LateUpdate")]
    [InlineData("created by main-thread work",
        "0:A.Awake 0:A.OnEnable 1:B.Awake 1:B.OnEnable 1:A.Start 1:B.Start 1:A.Update 1:B.Update 1:A.LateUpdate 1:B.LateUpdate 2:A.Update 2:B.Update 2:A.LateUpdate 2:B.LateUpdate 3:A.Update 3:B.Update 3:A.LateUpdate 3:B.LateUpdate")]
    [InlineData("parent deactivated and reactivated",
        "0:A.Awake 0:A.OnEnable 0:B.Awake 0:B.OnEnable 1:A.Start 1:B.Start 1:A.Update 1:A.OnDisable 1:B.OnDisable 2:A.OnEnable 2:B.OnEnable 2:A.Update 2:B.Update 2:A.LateUpdate 2:B.LateUpdate 3:A.Update 3:B.Update 3:A.LateUpdate 3:B.LateUpdate")]
    [InlineData("destroyed immediately before its update",
        "0:A.Awake 0:A.OnEnable 0:B.Awake 0:B.OnEnable 1:A.Start 1:B.Start 1:A.Update 1:B.OnDisable 1:B.OnDestroy 1:A.LateUpdate 2:A.Update 2:A.LateUpdate 3:A.Update 3:A.LateUpdate")]
    [InlineData("component disabled until frame 2",
        "0:A.Awake 0:A.OnEnable 0:B.Awake 1:A.Start 1:A.Update 1:A.LateUpdate 2:A.Update 2:B.OnEnable 2:A.LateUpdate 3:B.Start 3:A.Update 3:B.Update 3:A.LateUpdate 3:B.LateUpdate")]
    [InlineData("destroyed in start",
        "0:A.Awake 0:A.OnEnable 0:B.Awake 0:B.OnEnable 1:A.Start 1:B.Start 1:A.Update 1:B.Update 1:A.LateUpdate 1:B.LateUpdate 1:B.OnDisable 1:B.OnDestroy 2:A.Update 2:A.LateUpdate 3:A.Update 3:A.LateUpdate")]
    [InlineData("component destroyed",
        "0:A.Awake 0:A.OnEnable 1:A.Start 1:A.Update 1:A.LateUpdate 2:A.Update 2:A.LateUpdate 2:A.OnDisable 2:A.OnDestroy")]
    public void Steps_run_in_order(string scenario, string expected)
    {
        Assert.Equal(expected, Run(scenario));
    }

    [Fact]
    public void A_throwing_step_is_logged_and_the_frame_goes_on()
    {
        using var capture = Log.Capture();
        using var world = new World();
        var log = new StepLog();
        world.Services.Set(log);
        new SceneObject("Bad").AddComponent<Thrower>();
        Recorded("After");

        world.Step(0.016f, 2);

        // One error for each of the two frames: the failing component is not switched off, and its
        // update is called again in frame 2.
        Assert.Equal(2, capture.Entries.Count(e => e.Level == LogLevel.Error && e.Exception is InvalidOperationException));
        Assert.Contains("Thrower.Update on 'Bad' failed", capture.Messages[0]);
        Assert.Contains("2:After.Update", log.Lines);
    }

    [Fact]
    public void Template_components_are_created_after_the_builder_filled_their_fields()
    {
        using var world = new World();
        var template = new Template("Panel", () =>
        {
            var root = new SceneObject("Panel");
            var child = new SceneObject("Label", root.Transform);
            var probe = root.AddComponent<FieldProbe>();
            // Set after AddComponent. Outside a template Awake would already have run by now and
            // seen null; here creation waits until the builder has returned.
            probe.Assigned = child.Transform;
            return root;
        });

        SceneObject instance = SceneObject.Instantiate(template);

        var built = instance.GetComponent<FieldProbe>();
        Assert.Same(instance.Transform.GetChild(0), built.SeenInAwake);
        Assert.True(built.EnabledAfterAwake);
        Assert.Same(template, instance.SourceTemplate);
    }

    [Fact]
    public void Nested_templates_under_an_inactive_parent_are_created_but_not_enabled_until_shown()
    {
        using var world = new World();
        var log = new StepLog();
        world.Services.Set(log);
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);
        var inner = new Template("Inner", () => Recorded("Inner"));
        var outer = new Template("Outer", parent =>
        {
            SceneObject root = Recorded("Outer");
            // Instantiating inside a running builder does not create the inner components either;
            // they wait for the outer template to finish and then wake after the outer ones.
            SceneObject.Instantiate(inner, root.Transform);
            // Nothing has been created yet while the outer template is still building.
            Assert.Empty(log.Lines);
            return root;
        });

        SceneObject.Instantiate(outer, hidden.Transform);
        Assert.Equal("0:Outer.Awake 0:Inner.Awake", log.Joined);

        world.Step(0.016f);
        // The frame count is still 1 between the two steps, so OnEnable is recorded with 1, while
        // Start and the updates follow in frame 2.
        hidden.SetActive(true);
        world.Step(0.016f);

        Assert.Equal("0:Outer.Awake 0:Inner.Awake 1:Outer.OnEnable 1:Inner.OnEnable 2:Outer.Start 2:Inner.Start 2:Outer.Update 2:Inner.Update 2:Outer.LateUpdate 2:Inner.LateUpdate", log.Joined);
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Awake copies the field so the test can tell what was set by then, and OnEnable notes whether
    /// Awake had already run with a value. Reading Assigned after the build would not show the
    /// timing.
    /// </summary>
    private sealed class FieldProbe : Component
    {
        public Transform Assigned;
        public Transform SeenInAwake;
        public bool EnabledAfterAwake;

        protected override void Awake() => SeenInAwake = Assigned;
        protected override void OnEnable() => EnabledAfterAwake = SeenInAwake != null;
    }
}
