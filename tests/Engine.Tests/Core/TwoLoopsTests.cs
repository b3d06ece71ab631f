/*
 * Sets up pairs of engine loops that are reached through static members such as Time, Input and
 * Tweens, and checks that neither sees the other's values. Start and StartModules create a host
 * and then set the statics, which land in the loop just created. Frame or a plain Step advances a
 * loop, and Look and LookModules make its context current and copy the statics into a record.
 * Order matters throughout: a static read or write belongs to whichever loop is current on the
 * calling thread, so a read without MakeCurrent could report the other loop.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Audio;
using Engine.Gui;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Engine.Widgets;
using Moonshell.Testing;
using Xunit;

namespace Moonshell.Engine.Tests.Core;

/// <summary>
/// Two engine loops in one process share no state: each has its own time, input, drawing, log
/// subscribers and scene messages, whether they step interleaved on one thread or side by side on two.
/// </summary>
public class TwoLoopsTests
{
    /// <summary>What one loop saw of itself after its frames.</summary>
    private sealed record Seen(int Frames, float Elapsed, float Scale, bool Space, bool KeyA, Vector3 Mouse, int Renderers, string[] Lines, string[] Messages);

    /// <summary>
    /// Collects the text of messages sent by name, in arrival order, so both a lost message and one
    /// delivered to the wrong loop show up in the comparison.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = new();
        public void OnMessage(string arg) => Got.Add(arg);
    }

    /// <summary>
    /// The host must be constructed first, because that makes its loop current and the static
    /// setters after it write there. Each caller passes a different scale, key, mouse position and
    /// sprite count, so a leaked value can't match by chance.
    /// </summary>
    private static (HeadlessHost host, Receiver receiver) Start(string name, float scale, KeyCode key, Vector2 mouse, int sprites)
    {
        var host = new HeadlessHost();
        Time.TimeScale = scale;
        Input.SetKey(key, true);
        Input.SetMousePosition(mouse);
        for (int i = 0; i < sprites; i++) new SceneObject(name + " sprite " + i).AddComponent<SpriteRenderer>();
        var receiver = new SceneObject(name + " receiver").AddComponent<Receiver>();
        return (host, receiver);
    }

    /// <summary>
    /// The step comes first because it also makes this host's loop current; the log line and
    /// message after it then go to the right loop even when another loop ran just before. Message i
    /// waits in the loop until a later step delivers it.
    /// </summary>
    private static void Frame(HeadlessHost host, string name, int i)
    {
        host.Step(0.01f);
        Log.Info($"{name} frame {i}");
        SceneMessages.Send(name + " receiver", "OnMessage", $"{name} {i}");
    }

    /// <summary>
    /// Takes one step more than the caller counted, which is why Check expects frames + 1. The
    /// filter on " frame " keeps only the lines Frame wrote, so other log output can't upset the
    /// comparison.
    /// </summary>
    private static Seen Look(HeadlessHost host, Receiver receiver)
    {
        host.Loop.Context.MakeCurrent();
        host.Step(0.01f); // delivers the last message
        return new Seen(Time.FrameCount, Time.Elapsed, Time.TimeScale, Input.GetKey(KeyCode.Space), Input.GetKey(KeyCode.A),
            Input.mousePosition, RenderSystem.RendererCount, host.Logged.Select(l => l.Message).Where(m => m.Contains(" frame ")).ToArray(), receiver.Got.ToArray());
    }

    /// <summary>
    /// Expected values come from the loop's own frame count and scale. For loop a with 12 frames at
    /// scale 2, elapsed is 13 * 0.01 * 2 = 0.26; for b with 7 frames at scale 0.5 it is 8 * 0.01 *
    /// 0.5 = 0.04.
    /// </summary>
    private static void Check(Seen seen, string name, int frames, float scale, bool space, Vector2 mouse, int sprites)
    {
        Assert.Equal(frames + 1, seen.Frames);
        Assert.Equal((frames + 1) * 0.01f * scale, seen.Elapsed, 3);
        Assert.Equal(scale, seen.Scale);
        Assert.Equal(space, seen.Space);
        // Each loop holds down just one of the two keys, so the key set in the other loop must
        // read as up here.
        Assert.Equal(!space, seen.KeyA);
        Assert.Equal(new Vector3(mouse, 0), seen.Mouse);
        Assert.Equal(sprites, seen.Renderers);
        Assert.Equal(Enumerable.Range(0, frames).Select(i => $"{name} frame {i}"), seen.Lines);
        Assert.Equal(Enumerable.Range(0, frames).Select(i => $"{name} {i}"), seen.Messages);
    }

    [Fact]
    public void Interleaved_steps_on_one_thread_keep_each_loop_to_itself()
    {
        var (a, ra) = Start("a", 2f, KeyCode.Space, new Vector2(10, 20), 3);
        var (b, rb) = Start("b", 0.5f, KeyCode.A, new Vector2(300, 400), 5);
        try
        {
            for (int i = 0; i < 12; i++)
            {
                Frame(a, "a", i);
                // Loop b stops after 7 frames while a goes on to 12, so a shared frame counter or
                // clock would give wrong totals for both.
                if (i < 7) Frame(b, "b", i);
            }
            Check(Look(a, ra), "a", 12, 2f, true, new Vector2(10, 20), 3);
            Check(Look(b, rb), "b", 7, 0.5f, false, new Vector2(300, 400), 5);
        }
        finally
        {
            b.Dispose();
            a.Dispose();
        }
    }

    [Fact]
    public void Loops_on_two_threads_at_once_keep_each_loop_to_itself()
    {
        // Holds each thread until both loops are set up, so that their frames overlap instead of
        // one loop finishing before the other starts.
        using var bothStarted = new Barrier(2);
        Seen Run(string name, float scale, KeyCode key, Vector2 mouse, int sprites, int frames)
        {
            // Start runs on the thread that will step the loop, since the context it makes current
            // belongs to that thread.
            var (host, receiver) = Start(name, scale, key, mouse, sprites);
            using (host)
            {
                bothStarted.SignalAndWait();
                for (int i = 0; i < frames; i++) Frame(host, name, i);
                return Look(host, receiver);
            }
        }
        // Each variable is written by one thread and read only after Join has returned, which
        // makes the write visible here.
        Seen? seenA = null, seenB = null;
        var ta = new Thread(() => seenA = Run("a", 2f, KeyCode.Space, new Vector2(10, 20), 3, 200));
        var tb = new Thread(() => seenB = Run("b", 0.5f, KeyCode.A, new Vector2(300, 400), 5, 150));
        ta.Start(); tb.Start();
        // Each Join has its own limit of 60 seconds, and the second is skipped if the first times
        // out. A stuck loop thus fails the test instead of hanging the run.
        Assert.True(ta.Join(TimeSpan.FromSeconds(60)) && tb.Join(TimeSpan.FromSeconds(60)), "a loop thread did not finish");
        Check(seenA!, "a", 200, 2f, true, new Vector2(10, 20), 3);
        Check(seenB!, "b", 150, 0.5f, false, new Vector2(300, 400), 5);
    }

    /// <summary>What one loop's modules hold after its frames.</summary>
    private sealed record Modules(float X, int Tweens, int TimerCalls, string Font, int Colliders, bool Ignored, Color GuiColor, int GuiDepth,
        EventSystem Events, UIRoot Root, AudioMixer Mixer, float TweenScale);

    /// <summary>
    /// The sign of toX picks the variant: a positive target gives tween scale 1 and red, a negative
    /// one gives 0.5 and blue. As in Start, the host comes first so that the static settings land
    /// in its loop.
    /// </summary>
    private static (HeadlessHost host, Transform mover, Func<int> timerCalls) StartModules(string name, float toX, float duration, int colliders, bool ignore)
    {
        var host = new HeadlessHost();
        var mover = new SceneObject(name + " mover").Transform;
        mover.DOMoveX(toX, duration).SetEase(Ease.Linear);
        Tweens.timeScale = toX > 0 ? 1 : 0.5f;
        // The counter is a captured local, so each call of this method has its own, and the
        // returned delegate reads its value at the time of asking.
        int calls = 0;
        // A repeat count of 0 keeps the timer firing; the test expects about ten calls in half a
        // second.
        Timers.Add(0.05f, 0, _ => calls++);
        UIConfig.defaultFont = name + " font";
        for (int i = 0; i < colliders; i++) new SceneObject(name + " wall " + i).AddComponent<BoxCollider2D>();
        global::Engine.Physics2D.IgnoreLayerCollision(3, 4, ignore);
        ImGui.color = toX > 0 ? Color.Red : Color.Blue;
        ImGui.depth = colliders;
        return (host, mover, () => calls);
    }

    /// <summary>
    /// Unlike Look, this takes no extra step, so the values are those left by the loop's last
    /// frame.
    /// </summary>
    private static Modules LookModules(HeadlessHost host, Transform mover, Func<int> timerCalls)
    {
        host.Loop.Context.MakeCurrent();
        return new Modules(mover.Position.X, Tweens.TotalActiveTweens(), timerCalls(), UIConfig.defaultFont, global::Engine.Physics2D.ColliderCount,
            global::Engine.Physics2D.GetIgnoreLayerCollision(3, 4), ImGui.color, ImGui.depth, EventSystem.current, UIRoot.Instance, AudioSystem.Mixer, Tweens.timeScale);
    }

    [Fact]
    public void Each_loop_has_its_own_tweens_widgets_ui_gui_audio_and_physics()
    {
        var (a, moverA, callsA) = StartModules("a", 10, 1, 2, true);
        var (b, moverB, callsB) = StartModules("b", -4, 2, 5, false);
        try
        {
            // a runs 0.5 s of frames, b 0.25 s, interleaved.
            for (int i = 0; i < 50; i++)
            {
                a.Step(0.01f);
                // Only even i step b, which gives it 25 frames against 50 for a.
                if (i % 2 == 0) b.Step(0.01f);
            }
            var ma = LookModules(a, moverA, callsA);
            var mb = LookModules(b, moverB, callsB);
            Assert.Equal(5f, ma.X, 0.05f);       // half of 10 in 1 s
            Assert.Equal(-0.25f, mb.X, 0.05f);   // 0.25 s at half speed of -4 in 2 s
            // Both moves are still under way: a is halfway through its second, and b needs 4 s of
            // frames at half speed. A shared tween list would count 2.
            Assert.Equal((1, 1), (ma.Tweens, mb.Tweens));
            // 0.5 s at one call per 0.05 s is 10 calls, and b's 0.25 s gives 5. One either way is
            // allowed because summed float steps may fall just short of an interval.
            Assert.InRange(ma.TimerCalls, 9, 11);
            Assert.InRange(mb.TimerCalls, 4, 6);
            Assert.Equal(("a font", "b font"), (ma.Font, mb.Font));
            Assert.Equal((2, 5), (ma.Colliders, mb.Colliders));
            Assert.Equal((true, false), (ma.Ignored, mb.Ignored));
            Assert.Equal((Color.Red, Color.Blue), (ma.GuiColor, mb.GuiColor));
            Assert.Equal((2, 5), (ma.GuiDepth, mb.GuiDepth));
            Assert.Equal((1f, 0.5f), (ma.TweenScale, mb.TweenScale));
            Assert.NotSame(ma.Events, mb.Events);
            Assert.NotSame(ma.Root, mb.Root);
            Assert.NotSame(ma.Mixer, mb.Mixer);
        }
        finally
        {
            b.Dispose();
            a.Dispose();
        }
    }

    [Fact]
    public void A_worker_started_by_a_loop_logs_into_that_loop()
    {
        using var a = new HeadlessHost();
        // The thread is created while a is the current loop, and that decides where its log line
        // goes.
        var worker = new Thread(() => Log.Info("from a's worker"));
        worker.Start();
        // Creating b before the Join makes b current on this thread while the worker may still be
        // running; the worker's line must go to a regardless.
        using var b = new HeadlessHost();
        worker.Join();
        a.Loop.Context.MakeCurrent();
        // Lines logged by a worker are queued and delivered by a step, so both loops step before
        // their logs are read.
        a.Step();
        b.Step();
        Assert.Contains("from a's worker", a.Logged.Select(l => l.Message));
        Assert.DoesNotContain("from a's worker", b.Logged.Select(l => l.Message));
    }
}
