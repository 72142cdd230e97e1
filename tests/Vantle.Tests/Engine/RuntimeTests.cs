/*
 * Pins down what game code relies on from the engine and the core helpers: hook order, coroutines,
 * timers, tweens, transforms, failure handling, messages, preferences and touches. Tests that need
 * a scene create their own TestEngine and step it with Frames or Scene.Tick, so frame numbers can
 * be stated exactly. Many collect events in a list and compare the whole list, which catches a
 * wrong order as well as a missing or extra call. Probe.Calls is static and shared, so each test
 * that reads it clears it first.
 */
using System.Collections;
using System.Numerics;
using R3;
using Vantle.Core;
using Vantle.Engine;
using Vantle.Platform;
using Vantle.Tests.Support;

namespace Vantle.Tests.Engine;

public class RuntimeTests
{
    private sealed class Probe : Component
    {
        public static readonly List<string> Calls = new();
        /// <summary>
        /// Set through AddComponent's callback, which runs before Awake; otherwise the first log
        /// entry would lack its tag.
        /// </summary>
        public string Tag = "";

        protected override void Awake() => Calls.Add(Tag + ":awake");

        protected override void OnEnable() => Calls.Add(Tag + ":enable");

        protected internal override void Start() => Calls.Add(Tag + ":start");

        protected internal override void Update() => Calls.Add(Tag + ":update");

        protected override void OnDisable() => Calls.Add(Tag + ":disable");

        protected override void OnDestroy() => Calls.Add(Tag + ":destroy");
    }

    private abstract class Ticking : Component
    {
        public string Tag = "";

        protected internal override void Update() => Probe.Calls.Add(Tag + ":update");
    }

    /// <summary>
    /// Overrides nothing itself, so its updates run only if the engine also recognises an Update
    /// declared on a base class.
    /// </summary>
    private sealed class InheritsUpdate : Ticking
    {
    }

    /// <summary>
    /// Has a Start but no Update, to check that such a component fits between updating ones without
    /// disturbing their order.
    /// </summary>
    private sealed class StartsOnly : Component
    {
        protected internal override void Start() => Probe.Calls.Add("quiet:start");
    }

    [Fact]
    public void Hooks_run_in_order_and_inactive_objects_wake_on_first_activation()
    {
        using var engine = new TestEngine();
        Probe.Calls.Clear();
        var a = engine.Scene.CreateObject("a");
        a.AddComponent<Probe>(p => p.Tag = "a");
        var b = engine.Scene.CreateObject("b");
        // Deactivated before the component is added, which holds back its Awake and OnEnable. The
        // list below therefore has entries for a alone.
        b.SetActive(false);
        b.AddComponent<Probe>(p => p.Tag = "b");
        Assert.Equal(["a:awake", "a:enable"], Probe.Calls);

        engine.Frames(1);
        Assert.Equal(["a:awake", "a:enable", "a:start", "a:update"], Probe.Calls);

        Probe.Calls.Clear();
        b.SetActive(true);
        engine.Frames(1);
        // Awake and OnEnable run inside SetActive, while Start waits for the next frame. There it
        // comes before the updates, so b:start precedes even a:update.
        Assert.Equal(["b:awake", "b:enable", "b:start", "a:update", "b:update"], Probe.Calls);

        Probe.Calls.Clear();
        // Destroy only marks the object. It still gets its update in the coming frame and is
        // disabled and destroyed after the updates.
        engine.Scene.Destroy(a);
        Assert.False(a.IsDestroyed);
        engine.Frames(1);
        Assert.True(a.IsDestroyed);
        Assert.Equal(["a:update", "b:update", "a:disable", "a:destroy"], Probe.Calls);
    }

    [Fact]
    public void An_update_inherited_from_a_base_class_runs_in_creation_order_beside_components_without_one()
    {
        using var engine = new TestEngine();
        Probe.Calls.Clear();
        var inherited = engine.Scene.CreateObject("inherited");
        inherited.AddComponent<InheritsUpdate>(c => c.Tag = "inherited");
        engine.Scene.CreateObject("quiet").AddComponent<StartsOnly>();
        engine.Scene.CreateObject("own").AddComponent<Probe>(p => p.Tag = "own");
        engine.Frames(1);
        // All starts come before the first update, both in creation order. The inherited component
        // logs no awake or enable because its base class overrides neither hook.
        Assert.Equal(["own:awake", "own:enable", "quiet:start", "own:start", "inherited:update", "own:update"], Probe.Calls);

        Probe.Calls.Clear();
        inherited.SetActive(false);
        engine.Frames(1);
        inherited.SetActive(true);
        engine.Scene.Destroy(engine.Scene.Roots.First(o => o.Name == "own"));
        engine.Frames(2);
        // In the first frame the inactive object is skipped. In the second it is back in its old
        // place ahead of "own", which updates once more and is then destroyed. The third has the
        // inherited update alone.
        Assert.Equal(["own:update", "inherited:update", "own:update", "own:disable", "own:destroy", "inherited:update"], Probe.Calls);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_raises_became_inactive_each_time()
    {
        using var engine = new TestEngine();
        Probe.Calls.Clear();
        var parent = engine.Scene.CreateObject("parent");
        var child = engine.Scene.CreateObject("child", parent.Transform);
        child.AddComponent<Probe>(p => p.Tag = "c");
        var inactive = 0;
        // Listens on the child although only the parent is switched, so the count shows that
        // deactivation travels down the hierarchy.
        child.BecameInactive.Subscribe(_ => inactive++);
        parent.SetActive(false);
        parent.SetActive(true);
        parent.SetActive(false);
        Assert.Equal(2, inactive);
        // Awake appears once, while enable and disable repeat with each switch of the parent.
        Assert.Equal(["c:awake", "c:enable", "c:disable", "c:enable", "c:disable"], Probe.Calls);
    }

    [Fact]
    public void Subscriptions_of_a_destroyed_component_hear_nothing()
    {
        using var engine = new TestEngine();
        var value = new ReactiveProperty<int>(0);
        var heard = new List<int>();
        var obj = engine.Scene.CreateObject("listener");
        var probe = obj.AddComponent<Probe>();
        // Ties the subscription to the component's lifetime, so that destroying the component ends
        // it.
        value.Subscribe(heard.Add).AddTo(probe.Disposables);
        value.Value = 1;
        engine.Scene.Destroy(obj);
        // Destruction takes effect during a frame, so one must pass before the value changes
        // again.
        engine.Frames(1);
        value.Value = 2;
        // The 0 is the current value handed over on subscribing, 1 arrives while the component
        // lives, and 2 comes too late.
        Assert.Equal([0, 1], heard);
    }

    private sealed class Runner : Component
    {
        public readonly List<string> Log = new();

        /// <summary>
        /// Goes through each kind of wait in turn and logs the frame in which it resumes.
        /// </summary>
        public IEnumerator Waits()
        {
            Log.Add("start@" + Scene.FrameCount);
            yield return null;
            Log.Add("next@" + Scene.FrameCount);
            yield return new WaitForFrame(3);
            Log.Add("frames@" + Scene.FrameCount);
            yield return new WaitForSeconds(0.5f);
            Log.Add("seconds@" + Scene.FrameCount);
            var flag = false;
            StartCoroutine(SetLater(() => flag = true));
            yield return new WaitUntil(() => flag);
            Log.Add("until@" + Scene.FrameCount);
        }

        /// <summary>
        /// Runs as a coroutine of its own beside Waits, so the flag changes while Waits is
        /// suspended on its condition.
        /// </summary>
        private IEnumerator SetLater(Action set)
        {
            yield return new WaitForSecondsRealtime(0.1f);
            set();
        }
    }

    [Fact]
    public void Coroutines_run_to_their_first_wait_at_once_then_step_with_the_frames()
    {
        using var engine = new TestEngine();
        var runner = engine.Scene.CreateObject("runner").AddComponent<Runner>();
        engine.Frames(1);
        var routine = runner.StartCoroutine(runner.Waits());
        // StartCoroutine runs the body up to its first yield before returning, so this entry
        // exists without another frame.
        Assert.Equal(["start@1"], runner.Log);
        engine.Frames(60);
        // From frame 1, a null wait resumes at 2, three frames later is 5, and half a second at 60
        // frames a second adds 30 to give 35. The condition, set after 0.1 real seconds, is seen
        // at 42.
        Assert.Equal(["start@1", "next@2", "frames@5", "seconds@35", "until@42"], runner.Log);
        Assert.Equal(CoroutineState.Done, routine.State);
    }

    [Fact]
    public void A_stopped_coroutine_never_resumes()
    {
        using var engine = new TestEngine();
        var runner = engine.Scene.CreateObject("runner").AddComponent<Runner>();
        var routine = runner.StartCoroutine(runner.Waits());
        runner.StopCoroutine(routine);
        engine.Frames(10);
        Assert.Equal(CoroutineState.Cancelled, routine.State);
        // The one entry was written while StartCoroutine ran; ten more frames add nothing.
        Assert.Single(runner.Log);
    }

    [Fact]
    public void R3_frame_and_time_operators_follow_the_stepped_clocks()
    {
        using var engine = new TestEngine();
        var fired = new List<string>();
        // No provider is passed here or below, so R3 falls back on its defaults. The test thus
        // also checks that those defaults follow the engine's stepped clocks.
        Observable.TimerFrame(3).Subscribe(_ => fired.Add("frame@" + engine.Scene.FrameCount));
        Observable.Timer(TimeSpan.FromSeconds(0.5)).Subscribe(_ => fired.Add("timer@" + engine.Scene.FrameCount));
        var samples = 0;
        Observable.Interval(TimeSpan.FromSeconds(0.25)).Subscribe(_ => samples++);
        engine.Frames(60);
        // Half a second is 30 frames of a 60th, and the 60 frames make one second, enough for four
        // intervals of 0.25 s.
        Assert.Equal(["frame@3", "timer@30"], fired);
        Assert.Equal(4, samples);
    }

    [Fact]
    public void A_sequence_fires_every_due_callback_in_time_order_even_on_a_long_frame()
    {
        using var engine = new TestEngine();
        var order = new List<string>();
        // Inserted out of time order on purpose. The two callbacks at 0.5 must keep their
        // insertion order, b before c.
        var sequence = engine.Scene.Tweens.Sequence()
            .InsertCallback(0.5f, () => order.Add("b"))
            .InsertCallback(0f, () => order.Add("a"))
            .InsertCallback(0.5f, () => order.Add("c"))
            .InsertCallback(2f, () => order.Add("d"));
        var completed = false;
        sequence.OnComplete(() => completed = true);
        // A short tick reaches just the callback at time 0. The 3 s tick that follows passes 0.5
        // and 2 at once and must skip neither.
        engine.Scene.Tick(0.016f);
        Assert.Equal(["a"], order);
        engine.Scene.Tick(3f);
        Assert.Equal(["a", "b", "c", "d"], order);
        Assert.True(completed);
    }

    [Fact]
    public void Back_eases_overshoot_and_colour_tweens_wait_their_delay()
    {
        // OutBack rises past its target before coming back, and InBack first dips below its start.
        // The end value must still be 1, or a tween would stop off target.
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.Equal(1f, Easing.Evaluate(Ease.OutBack, 1f), 5);

        using var engine = new TestEngine();
        var sprite = engine.Scene.CreateObject("s").AddComponent<SpriteRenderer>(s => s.Color = Color32.Black);
        var done = false;
        // The delay fills frames 1 to 30 and the fade frames 31 to 60. At frame 45 the linear fade
        // is half way, near 127 of 255, and the range below allows for rounding.
        engine.Scene.Tweens.Color(sprite, Color32.White, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear).OnComplete(() => done = true);
        engine.Frames(30);
        Assert.Equal(Color32.Black, sprite.Color);
        engine.Frames(15);
        Assert.InRange(sprite.Color.R, 100, 160);
        engine.Frames(15);
        Assert.True(done);
        Assert.Equal(Color32.White, sprite.Color);
    }

    [Fact]
    public void World_positions_compose_through_parents_and_the_camera_inverts()
    {
        using var engine = new TestEngine();
        var parent = engine.Scene.CreateObject("p");
        parent.Transform.LocalPosition = new Vector2(10, 0);
        parent.Transform.LocalRotation = 90;
        parent.Transform.LocalScale = new Vector2(2, 2);
        var child = engine.Scene.CreateObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector2(1, 0);
        // Scale, rotation and offset apply in that order: (1, 0) doubles to (2, 0), turns by 90
        // degrees to (0, 2) and moves to (10, 2).
        Assert.Equal(10f, child.Transform.WorldPosition.X, 4);
        Assert.Equal(2f, child.Transform.WorldPosition.Y, 4);
        // Setting the world position runs the same steps backwards: (10, -4) less the offset is
        // (0, -4), turned back it is (-4, 0), and halved it is (-2, 0).
        child.Transform.WorldPosition = new Vector2(10, -4);
        Assert.Equal(-2f, child.Transform.LocalPosition.X, 4);
        Assert.Equal(0f, child.Transform.LocalPosition.Y, 4);

        var camera = engine.Scene.CreateObject("cam").AddComponent<OrthographicCamera>(c =>
        {
            c.OrthographicSize = 100;
            c.ViewportSize = new Vector2(400, 800);
        });
        var world = new Vector2(37, -12);
        var back = camera.ScreenToWorld(camera.WorldToScreen(world));
        Assert.Equal(world.X, back.X, 3);
        Assert.Equal(world.Y, back.Y, 3);
        // The world origin lands in the middle of the viewport, 400 / 2 by 800 / 2, as the camera
        // itself sits at the origin.
        Assert.Equal(new Vector2(200, 400), camera.WorldToScreen(Vector2.Zero));
    }
}

public class FailureIsolationTests
{
    private sealed class Faulty : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("broken");
    }

    private sealed class Counter : Component
    {
        public int Updates;

        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void A_failing_component_is_reported_and_the_others_go_on_unless_nobody_listens()
    {
        using var engine = new TestEngine();
        engine.Scene.CreateObject("faulty").AddComponent<Faulty>();
        var counter = engine.Scene.CreateObject("counter").AddComponent<Counter>();
        var ticked = false;
        // The failure falls at 0.05 s, well inside the 20 frames, so the callback at 0.1 s would
        // have run had the sequence survived.
        engine.Scene.Tweens.Sequence().InsertCallback(0.05f, () => throw new InvalidOperationException("bad callback")).InsertCallback(0.1f, () => ticked = true);
        var sibling = false;
        engine.Scene.Tweens.Sequence().InsertCallback(0.2f, () => sibling = true);

        var reported = new List<string>();
        engine.Scene.ExceptionHandler = e => reported.Add(e.Message);
        engine.Frames(20);
        // The counter was created after the faulty component, so 20 updates show that no frame was
        // cut short by the exception.
        Assert.Equal(20, counter.Updates);
        Assert.Contains("bad callback", reported);
        Assert.False(ticked); // the failing sequence is killed
        Assert.True(sibling);

        // Without a handler the exception leaves the frame and reaches whoever stepped it.
        engine.Scene.ExceptionHandler = null;
        Assert.Throws<InvalidOperationException>(() => engine.Frames(1));
    }
}

public class CoreTests
{
    [Fact]
    public void The_bus_delivers_in_subscription_order_and_a_receiver_failure_reaches_the_publisher()
    {
        var bus = new MessageBroker();
        var heard = new List<string>();
        bus.Subscribe<string>(m => heard.Add("1:" + m));
        var second = bus.Subscribe<string>(m => heard.Add("2:" + m));
        bus.Subscribe<int>(_ => throw new InvalidOperationException("boom"));
        bus.Publish("x");
        second.Dispose();
        bus.Publish("y");
        Assert.Equal(["1:x", "2:x", "1:y"], heard);
        // Publish calls the receivers directly, so a receiver's exception comes out of the Publish
        // call.
        Assert.Throws<InvalidOperationException>(() => bus.Publish(5));
        // A double has no subscriber here. The call must do nothing, and in particular must not
        // reach the throwing int receiver.
        bus.Publish(5.0);
    }

    [Fact]
    public void The_observable_list_notifies_add_remove_and_count_and_removes_first_occurrences()
    {
        var list = new ObservableList<string>();
        var log = new List<string>();
        list.ObserveAdd().Subscribe(e => log.Add($"add {e.Index} {e.Item}"));
        list.ObserveRemove().Subscribe(e => log.Add($"remove {e.Index} {e.Item}"));
        // Asks for the current count on subscribing, which puts "count 0" at the head of the log.
        list.ObserveCountChanged(notifyCurrentCount: true).Subscribe(c => log.Add("count " + c));
        list.Add("a");
        list.Add("b");
        list.Add("a");
        Assert.True(list.Remove("a"));
        Assert.False(list.Remove("zzz"));
        // Each change reports the item first and the new count after it. Removing "a" takes the
        // one at index 0 and keeps the later one, and the failed removal of "zzz" leaves no entry.
        Assert.Equal(["count 0", "add 0 a", "count 1", "add 1 b", "count 2", "add 2 a", "count 3", "remove 0 a", "count 2"], log);
        Assert.Equal(["b", "a"], list);
    }

    [Fact]
    public void Observable_values_skip_equal_sets_unless_forced_and_greet_new_subscribers()
    {
        var value = new ReactiveProperty<bool>(true);
        var heard = new List<bool>();
        value.Subscribe(heard.Add);
        value.Value = true;
        // OnNext passes an equal value on, where the setter above drops it. The heard values are
        // thus the greeting, this forced repeat and the change to false.
        value.OnNext(true);
        value.Value = false;
        Assert.Equal([true, true, false], heard);
        Assert.Equal(0UL, new Utils.ULongReactiveProperty().Value);
        Assert.Equal(7UL, new Utils.ULongReactiveProperty(7).Value);
    }

    private sealed class Single : SingletonMono<Single>
    {
    }

    [Fact]
    public void The_newest_single_instance_wins_and_a_destroyed_one_is_searched_again()
    {
        using var engine = new TestEngine();
        var first = engine.Scene.CreateObject("a").AddComponent<Single>();
        var second = engine.Scene.CreateObject("b").AddComponent<Single>();
        Assert.Same(second, Single.Instance);
        // Being replaced as the instance does not destroy the older component, so it can take over
        // again once the newer one is gone.
        Assert.False(first.IsDestroyed);
        engine.Scene.Destroy(second.GameObject);
        engine.Frames(1);
        Assert.Same(first, Single.Instance);
    }

    [Fact]
    public void The_session_is_read_once_and_written_through()
    {
        using var engine = new TestEngine();
        engine.Prefs.SetInt(Constants.PrefSession, 4);
        Assert.Equal(4, SessionHelper.Session);
        // Changes the stored value behind the helper's back. The helper keeps the 4 it read first.
        engine.Prefs.SetInt(Constants.PrefSession, 9);
        Assert.Equal(4, SessionHelper.Session);
        var saves = engine.Prefs.SaveCount;
        SessionHelper.NewGame();
        // NewGame counts on from the remembered 4, so 5 overwrites the stored 9, and it saves
        // exactly once.
        Assert.Equal(5, engine.Prefs.GetInt(Constants.PrefSession));
        Assert.Equal(saves + 1, engine.Prefs.SaveCount);
    }

    [Fact]
    public void Preferences_give_the_default_for_the_other_type_and_survive_a_reload_from_disk()
    {
        using var engine = new TestEngine();
        var path = Path.Combine(engine.DataDirectory, "prefs.json");
        var prefs = new FilePreferences(path, engine.Log);
        prefs.SetInt("n", 3);
        prefs.SetString("t", "x");
        // Each key is asked for as the type it was not stored as, which must give the caller's
        // default and no exception.
        Assert.Equal("d", prefs.GetString("n", "d"));
        Assert.Equal(-1, prefs.GetInt("t", -1));
        prefs.Save();
        var again = new FilePreferences(path, engine.Log);
        Assert.Equal((3, "x"), (again.GetInt("n"), again.GetString("t")));

        File.WriteAllText(path, "{not json");
        // An unreadable file does not stop construction. The preferences begin empty, the error is
        // logged, and the old content is kept beside the file under .corrupt.
        var broken = new FilePreferences(path, engine.Log);
        Assert.Equal(0, broken.GetInt("n"));
        Assert.Contains(engine.Log.Errors, e => e.Contains("unreadable", StringComparison.Ordinal));
        Assert.Equal("{not json", File.ReadAllText(path + ".corrupt"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_background_save_lands_on_disk_and_a_save_after_it_lands_last(bool saveAfter)
    {
        using var engine = new TestEngine();
        var path = Path.Combine(engine.DataDirectory, "prefs.json");
        var prefs = new FilePreferences(path, engine.Log);
        // Twenty quick saves may overlap with the background writing, yet the last value must be
        // the one left on disk.
        for (var i = 1; i <= 20; i++)
        {
            prefs.SetInt("n", i);
            prefs.SaveInBackground();
        }

        if (saveAfter)
        {
            prefs.SetInt("n", 21);
            // A direct save must end up after the background writes still under way, or an older
            // value could replace 21.
            prefs.Save();
        }
        else
        {
            prefs.WaitForBackgroundWrites();
        }

        // Read through a new instance, so the value comes from the file and not from memory.
        Assert.Equal(saveAfter ? 21 : 20, new FilePreferences(path, engine.Log).GetInt("n"));
        // The folder holds just the preferences file, so the writes leave no temporary file
        // behind.
        Assert.Equal(["prefs.json"], Directory.GetFiles(engine.DataDirectory).Select(Path.GetFileName));
        Assert.Empty(engine.Log.Errors);
    }

    [Fact]
    public void A_background_save_that_fails_is_logged_at_the_next_save()
    {
        using var engine = new TestEngine();
        var path = Path.Combine(engine.DataDirectory, "prefs.json");
        var prefs = new FilePreferences(path, engine.Log);
        Directory.CreateDirectory(path); // a directory where the file goes: the replace fails
        prefs.SetInt("n", 1);
        prefs.SaveInBackground();
        // The write fails in the background and not in the caller's face. Once the wait returns,
        // the error must be in the log.
        prefs.WaitForBackgroundWrites();

        Assert.Contains(engine.Log.Errors, e => e.StartsWith("preferences not saved to " + path, StringComparison.Ordinal));
    }
}

public class InputHelperTests
{
    [Fact]
    public void Touches_pass_through_the_pointer_and_its_held_button()
    {
        using var engine = new TestEngine();
        Assert.Equal(0, InputHelper.TouchCount);
        Assert.Empty(InputHelper.GetTouches());
        // Holding the primary button turns the pointer into a single touch with id 0 at the
        // pointer's position. Without it there are no touches, as checked above.
        engine.Scene.Input.PrimaryHeld = true;
        engine.Scene.Input.PointerPosition = new Vector2(12, 34);
        Assert.Equal([new Touch(0, new Vector2(12, 34))], InputHelper.GetTouches());
        // One touch exists, so 0 is the sole valid index.
        Assert.Throws<ArgumentOutOfRangeException>(() => InputHelper.GetTouch(1));
    }
}
