/*
 * Checks when a scene counts as idle and how GameLoop uses that to stop drawing. The theory starts
 * one kind of work at a time on a bare engine, then reads IsAtRest and the time to the next
 * deadline. The loop tests drive a real GameLoop over a SteppedWindow, whose clock and PresentedAt
 * list tell when each frame was drawn. Run returns only when the window closes or the frame limit
 * is reached, so pointer moves, waits and helper components must be set up before it.
 */
using System.Collections;
using System.Numerics;
using R3;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Runtime;
using Vantle.Tests.Support;

namespace Vantle.Tests.Engine;

/// <summary>What keeps the frames coming, and the loop that stops drawing when nothing does.</summary>
public class RestTests
{
    private sealed class Waiter : Component
    {
        /// <summary>
        /// Null until the wait has ended, which tells a wait that did not fire from one that fired
        /// at time zero.
        /// </summary>
        public double? FiredAtGameTime;

        public double? FiredAtClock;

        /// <summary>
        /// Optional second clock, read at the moment the wait ends; while it is null, FiredAtClock
        /// stays null too.
        /// </summary>
        public Func<double>? Clock;

        public IEnumerator WaitGameSeconds(float seconds)
        {
            yield return new WaitForSeconds(seconds);
            FiredAtGameTime = Scene.Time;
            FiredAtClock = Clock?.Invoke();
        }

        public IEnumerator WaitRealSeconds(float seconds)
        {
            yield return new WaitForSecondsRealtime(seconds);
        }

        public IEnumerator EveryFrame()
        {
            while (true)
            {
                yield return null;
            }
        }

        /// <summary>
        /// A condition gives no deadline, so the scene has to keep running frames to test it.
        /// </summary>
        public IEnumerator Until(Func<bool> condition)
        {
            yield return new WaitUntil(condition);
        }
    }

    /// <summary>
    /// Each row gives the work to start, whether the scene may rest, and the seconds until it must
    /// wake. Work that needs each frame gives false and 0, a wait with a known end gives true and
    /// its remaining time, and an empty scene gives true and infinity.
    /// </summary>
    public static TheoryData<string, bool, double> Cases => new()
    {
        { "nothing", true, double.PositiveInfinity },
        { "tween", false, 0 },
        { "animator", false, 0 },
        { "clip", false, 0 },
        { "frame wait", false, 0 },
        { "condition", false, 0 },
        { "R3 frame delay", false, 0 },
        { "game seconds", true, 3 },
        { "game seconds at half speed", true, 6 },
        { "real seconds", true, 2 },
        { "game-clock timer", true, 1.5 },
        { "real-clock timer", true, 12 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_scene_is_at_rest_only_when_nothing_runs_and_says_when_its_next_deadline_falls(string what, bool atRest, double wakeIn)
    {
        using var engine = new TestEngine();
        var scene = engine.Scene;
        var obj = scene.CreateObject("probe");
        var waiter = obj.AddComponent<Waiter>();
        // Declared after the engine, so the R3 subscriptions are disposed before it.
        using var subscriptions = new CompositeDisposable();
        // Gets the new components past their first frame before the case under test begins.
        engine.Frames(1);
        // The "nothing" row matches no case and leaves the scene as it is.
        switch (what)
        {
            case "tween":
                scene.Tweens.Scale(obj.Transform, Vector2.Zero, 1f);
                break;
            case "animator":
                var animator = obj.AddComponent<Animator>();
                animator.Controller = new AnimatorController().AddTrigger("go", new AnimatorState("Go", 1f, []));
                animator.SetTrigger("go");
                break;
            case "clip":
                var animation = obj.AddComponent<SimpleAnimation>();
                animation.AddClip(new AnimationClip("Show", 1f, static (_, _) => { }));
                animation.Play();
                break;
            case "frame wait":
                waiter.StartCoroutine(waiter.EveryFrame());
                break;
            case "condition":
                waiter.StartCoroutine(waiter.Until(static () => false));
                break;
            case "R3 frame delay":
                Observable.TimerFrame(10, scene.FrameProvider).Subscribe(_ => { }).AddTo(subscriptions);
                break;
            case "game seconds":
                waiter.StartCoroutine(waiter.WaitGameSeconds(3f));
                break;
            case "game seconds at half speed":
                // The wake time is in real seconds, so 3 game seconds at half speed take 3 / 0.5 =
                // 6.
                scene.TimeScale = 0.5f;
                waiter.StartCoroutine(waiter.WaitGameSeconds(3f));
                break;
            case "real seconds":
                waiter.StartCoroutine(waiter.WaitRealSeconds(2f));
                break;
            case "game-clock timer":
                Observable.Timer(TimeSpan.FromSeconds(1.5), scene.GameTimeProvider).Subscribe(_ => { }).AddTo(subscriptions);
                break;
            case "real-clock timer":
                Observable.Timer(TimeSpan.FromSeconds(12), scene.RealTimeProvider).Subscribe(_ => { }).AddTo(subscriptions);
                break;
        }

        Assert.Equal(atRest, scene.IsAtRest(out var wake));
        Assert.Equal(wakeIn, wake, 3);
    }

    [Fact]
    public void The_loop_rests_between_changes_and_a_wait_of_three_game_seconds_fires_on_time()
    {
        using var f = new BoardFixture();
        var waiter = f.Scene.CreateObject("waiter").AddComponent<Waiter>();
        var window = new SteppedWindow { CloseAt = 10 };
        var loop = new GameLoop(window, f.Game, new LoopSettings(), null, f.Engine.Log);
        waiter.Clock = () => window.Seconds;
        f.Engine.Frames(1);
        // The board's start-up has already advanced game time, so the wait is measured from here
        // and not from zero.
        var started = f.Scene.Time;
        waiter.StartCoroutine(waiter.WaitGameSeconds(3f));

        loop.Run();

        // The game clock passes the deadline in the frame the loop wakes for it, at 3 s of real time.
        Assert.NotNull(waiter.FiredAtGameTime);
        Assert.InRange(waiter.FiredAtGameTime!.Value - started, 3.0, 3.0 + GameLoop.FixedFrameSeconds);
        Assert.InRange(waiter.FiredAtClock!.Value, 3.0, 3.0 + GameLoop.FixedFrameSeconds);
        // The wait divides the run, leaving at least one rest before its deadline and one after.
        Assert.True(loop.Rests >= 2, "rests: " + loop.Rests);

        // Ten seconds at rest but for the board's start and the wait: far fewer frames than 600.
        Assert.InRange(window.PresentedAt.Count, 1, 120);
    }

    [Fact]
    public void Input_ends_a_rest_and_its_frame_and_the_next_are_drawn_at_once_then_frames_follow_a_60th_apart()
    {
        using var f = new BoardFixture();
        var window = new SteppedWindow { CloseAt = 6 };
        var cell = f.Board.Cells["grid2_2"];
        // WorldToScreen depends on the viewport, so the camera takes the window's size before the
        // pointer position is computed.
        f.Scene.MainCamera!.ViewportSize = window.ViewportSize;
        window.MovePointerAt(4.0, f.Scene.MainCamera.WorldToScreen(cell.Transform.WorldPosition));
        var loop = new GameLoop(window, f.Game, new LoopSettings(), null, f.Engine.Log);

        loop.Run();

        var after = window.PresentedAt.Where(t => t >= 4.0).ToList();
        // A frame is presented once its drawing time has passed. The first comes DrawSeconds after
        // the input, and the second follows after another DrawSeconds with no pacing wait between
        // them.
        Assert.Equal(4.0 + window.DrawSeconds, after[0], 6);
        Assert.Equal(window.DrawSeconds, after[1] - after[0], 6);
        Assert.True(after.Count > RestDetector.QuietFramesBeforeRest);
        // Starts at the third frame, where pacing sets in, and stops at the quiet-frame limit,
        // after which the loop may rest again.
        for (var i = 2; i <= RestDetector.QuietFramesBeforeRest; i++)
        {
            Assert.Equal(GameLoop.FixedFrameSeconds, after[i] - after[i - 1], 3);
        }

        // Nothing is drawn in the half second before the input, so the loop really was at rest
        // when it came.
        Assert.DoesNotContain(window.PresentedAt, t => t is > 3.5 and < 4.0);
    }

    /// <summary>
    /// Queues a single tap from within the running loop, in the first update that sees the pointer
    /// at the target. The test itself cannot do so while Run is busy.
    /// </summary>
    private sealed class TapOnArrival : Component
    {
        public Vector2 At;
        public bool Tapped;

        protected internal override void Update()
        {
            if (!Tapped && Scene.Input.PointerPosition == At)
            {
                Tapped = true;
                Scene.Input.QueueTap(At);
            }
        }
    }

    [Fact]
    public void A_move_started_from_rest_is_drawn_every_60th_until_it_has_settled()
    {
        using var f = new BoardFixture();
        f.PaintDistinct();
        f.Cell("grid2_2").SetColor(0);
        f.Cell("grid2_3").SetColor(0);
        var window = new SteppedWindow { CloseAt = 5 };
        f.Scene.MainCamera!.ViewportSize = window.ViewportSize;
        var at = f.Scene.MainCamera.WorldToScreen(f.Cell("grid2_2").Transform.WorldPosition);
        var tapper = f.Scene.CreateObject("tapper").AddComponent<TapOnArrival>(t => t.At = at);
        window.MovePointerAt(2.0, at);
        // Stays 0 if no settle is announced, which the range check below then rejects.
        var settledAt = 0.0;
        using var settles = Vantle.Core.MessageBroker.Default.Subscribe<HexMatch.SettleComplete>(_ => settledAt = window.Seconds);
        var loop = new GameLoop(window, f.Game, new LoopSettings(), null, f.Engine.Log);

        loop.Run();

        Assert.True(tapper.Tapped);
        Assert.Equal(1, f.Board.moveCount.Value);
        Assert.InRange(settledAt, 2.1, 3.5);
        var during = window.PresentedAt.Where(t => t >= 2.0 && t <= settledAt).ToList();
        // Begins at the third frame because the second follows the first without a pacing wait.
        for (var i = 2; i < during.Count; i++)
        {
            Assert.Equal(GameLoop.FixedFrameSeconds, during[i] - during[i - 1], 3);
        }

        // With a settle at 3.0 s, one second of movement means 60 frames, and 59 to 62 are
        // accepted.
        Assert.InRange(during.Count, (int)((settledAt - 2.0) * 60) - 1, (int)((settledAt - 2.0) * 60) + 2);
    }

    [Fact]
    public void Runs_of_a_fixed_step_draw_every_frame_and_never_rest()
    {
        using var f = new BoardFixture();
        var window = new SteppedWindow();
        // The frame count ends this run, so the window needs no closing time.
        var loop = new GameLoop(window, f.Game, new LoopSettings { Frames = 200, FixedStep = true }, null, f.Engine.Log);

        loop.Run();

        Assert.Equal(200, window.PresentedAt.Count);
        Assert.Equal(0, loop.Rests);
    }
}
