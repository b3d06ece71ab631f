/*
 * Drives an animator state machine and a sprite frame player through simulated frames and checks
 * what they report after each step. The state machine tests share one builder, which pairs the
 * animator with a player that only records its calls, so they can see both the current state and
 * when an animation was started. Parameters are set first and take effect when the next frame
 * runs, so each check on the state follows a frame step. The sprite test works without the state
 * machine and steps time by the length of one picture.
 */
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Xunit;

namespace Moonshell.Engine.Tests.Animation;

public class AnimatorTests : Core.LoopTest
{
    /// <summary>
    /// Stands in for a real player by logging each Play call in order, so a restart shows up as an
    /// extra entry even when the animation name is unchanged.
    /// </summary>
    private sealed class Recorder : Behaviour, IAnimationPlayer
    {
        public readonly List<(string, bool)> Played = new();
        public string? CurrentAnimation { get; private set; }
        public void Play(string animation, bool loop) { CurrentAnimation = animation; Played.Add((animation, loop)); }
    }

    /// <summary>
    /// The recorder sits on a child of the animator's object, so the tests pass only if the
    /// animator finds its player below itself in the hierarchy.
    /// </summary>
    private (Animator a, Recorder r) Machine()
    {
        var so = new SceneObject("actor");
        var child = new SceneObject("art");
        child.Transform.SetParent(so.Transform, false);
        var r = child.AddComponent<Recorder>();
        var a = so.AddComponent<Animator>();
        a.parameters = new[]
        {
            new AnimatorParameter { name = "velocityX", type = AnimatorParameterType.Float },
            new AnimatorParameter { name = "hits", type = AnimatorParameterType.Int },
            new AnimatorParameter { name = "dead", type = AnimatorParameterType.Bool },
            new AnimatorParameter { name = "hurt", type = AnimatorParameterType.Trigger },
        };
        // Only "run" names an animation of its own. The others are played under their state name,
        // and a state that leaves loop unset is played looping, as the ("walk", true) check shows.
        a.states = new[]
        {
            new AnimatorState { name = "idle" },
            new AnimatorState { name = "run", animation = "walk" },
            new AnimatorState { name = "hurt", loop = false },
            new AnimatorState { name = "dead", loop = false },
        };
        // An empty from matches whatever state is current. The transition to "dead" carries two
        // conditions, and the one from "hurt" leads back to "idle" while hits is below 3.
        a.transitions = new[]
        {
            new AnimatorTransition { from = "idle", to = "run", conditions = new[] { new AnimatorCondition { parameter = "velocityX", mode = AnimatorConditionMode.Greater, threshold = 0.5f } } },
            new AnimatorTransition { from = "run", to = "idle", conditions = new[] { new AnimatorCondition { parameter = "velocityX", mode = AnimatorConditionMode.Less, threshold = 0.5f } } },
            new AnimatorTransition { from = "", to = "hurt", conditions = new[] { new AnimatorCondition { parameter = "hurt", mode = AnimatorConditionMode.If } } },
            new AnimatorTransition { from = "hurt", to = "idle", conditions = new[] { new AnimatorCondition { parameter = "hits", mode = AnimatorConditionMode.Less, threshold = 3 } } },
            new AnimatorTransition { from = "", to = "dead", conditions = new[] { new AnimatorCondition { parameter = "dead", mode = AnimatorConditionMode.If }, new AnimatorCondition { parameter = "hits", mode = AnimatorConditionMode.Equals, threshold = 3 } } },
        };
        return (a, r);
    }

    [Fact]
    public void ParametersMoveTheMachineAndStatesPlayTheirAnimations()
    {
        var (a, r) = Machine();
        Frames(1);
        Assert.Equal("idle", a.CurrentState);
        a.SetFloat("velocityX", 1);
        Frames(1);
        Assert.Equal("run", a.CurrentState);
        Assert.Equal(("walk", true), r.Played[^1]);
        // The count stays at 2 after three more frames: one Play on entering "idle", one on
        // entering "run".
        Frames(3);
        Assert.Equal(2, r.Played.Count); // staying in a state does not restart its animation
        a.SetFloat("velocityX", 0);
        Frames(1);
        Assert.Equal("idle", a.CurrentState);

        a.SetTrigger("hurt");
        Assert.True(a.GetBool("hurt"));
        Frames(1);
        Assert.Equal("hurt", a.CurrentState);
        Assert.False(a.GetBool("hurt")); // used up by the transition
        Assert.Equal(("hurt", false), r.Played[^1]);
        // With hits still 0, the way out of "hurt" is already open, yet the previous frame ended
        // in "hurt". One frame therefore makes one move here, and the return to "idle" needs a
        // second.
        Frames(1);
        Assert.Equal("idle", a.CurrentState);

        a.SetInteger("hits", 3);
        a.SetBool("dead", true);
        Frames(1);
        Assert.Equal("dead", a.CurrentState);
        // Both conditions for "dead" still hold during these frames, so the transition keeps
        // matching while its target is already current.
        Frames(2);
        Assert.Equal("dead", a.CurrentState); // an any-state move into the current state does not restart it
        Assert.Single(r.Played, p => p.Item1 == "dead");
    }

    [Fact]
    public void UnknownParametersWarnOnceAndTypesConvert()
    {
        var (a, _) = Machine();
        a.SetFloat("nope", 1);
        a.SetFloat("nope", 2);
        Assert.Single(LoggedOf(LogType.Warning), m => m.Contains("'nope'"));
        Assert.Equal(0, a.GetFloat("nope"));
        // Writing a float to an Int parameter drops the fraction: 2.7 is stored as 2, not rounded
        // to 3.
        a.SetFloat("hits", 2.7f);
        Assert.Equal(2, a.GetInteger("hits"));
        Assert.True(a.HasParameter("dead"));
        Assert.False(a.HasParameter("alive"));
    }

    [Fact]
    public void SpriteFramesPlayLoopingOrHoldTheLastFrame()
    {
        var so = new SceneObject("sprite");
        var sr = so.AddComponent<SpriteRenderer>();
        var frames = Enumerable.Range(0, 3).Select(_ => Sprite.Create(new Texture2D(2, 2))).ToArray();
        var player = so.AddComponent<SpriteFrameAnimation>();
        player.clips = new[] { new SpriteFrameClip { name = "walk", frames = frames, framesPerSecond = 10 } };
        // Play shows the first picture at once, before a frame has run.
        player.Play("walk", true);
        Assert.Same(frames[0], sr.sprite);
        // At 10 pictures per second one picture lasts 0.1 s, so each step of that length advances
        // by one.
        Frames(1, 0.1f);
        Assert.Same(frames[1], sr.sprite);
        // Two more steps reach position 3, which wraps to 0 in a clip of three pictures.
        Frames(2, 0.1f);
        Assert.Same(frames[0], sr.sprite);
        // Ten steps run well past the end. Without looping the player stops on index 2 and still
        // reports the clip as current.
        player.Play("walk", false);
        Frames(10, 0.1f);
        Assert.Same(frames[2], sr.sprite);
        Assert.Equal("walk", player.CurrentAnimation);
        // An unknown clip name clears the current animation instead of leaving "walk" in place,
        // and logs a warning that quotes the name.
        player.Play("fly", true);
        Assert.Null(player.CurrentAnimation);
        Assert.Contains(LoggedOf(LogType.Warning), m => m.Contains("'fly'"));
    }
}
