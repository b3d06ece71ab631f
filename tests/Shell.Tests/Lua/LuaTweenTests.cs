using Engine;
using Moonshell.Lua.Binding;
using Xunit;
using Engine.Hosting;

namespace Moonshell.Shell.Tests.Lua;

/// <summary>Scripts driving the tween library through CS with Lua callbacks.</summary>
public sealed class LuaTweenTests
{
    [Fact]
    public void ScriptTweensTransformsAndSequencesWithLuaCallbacks()
    {
        using var loop = StandardModules.NewLoop();
        using var env = new LuaEnv();
        env.DoString(@"
            local TW = CS.Engine.Tweening
            local go = CS.Engine.SceneObject('box')
            log = {}
            local function note(s) return function() log[#log + 1] = s end end
            box = go.Transform
            move = box:DOMoveX(4, 0.5):SetEase(TW.Ease.Linear):SetId('box')
                :OnStart(note('start')):OnUpdate(function() updates = (updates or 0) + 1 end)
                :OnComplete(note('complete')):OnKill(note('kill'))
            local seq = TW.Tweens.Sequence()
            seq:AppendCallback(note('seq begin'))
            seq:Append(box:DOScale(2, 0.2):SetEase('Linear'))
            seq:AppendInterval(0.1)
            seq:AppendCallback(note('seq end'))
            seq:SetLoops(2, TW.LoopType.Yoyo):OnStepComplete(note('seq loop')):OnComplete(note('seq complete'))
            values = {}
            TW.VirtualTween.Float(0, 10, 0.4, function(v) values[#values + 1] = v end):SetEase(TW.Ease.InQuad)
            TW.VirtualTween.DelayedCall(0.25, note('delayed'))
            eased = TW.EaseMath.Evaluate(TW.Ease.OutQuad, 0.5, 1, 1.70158, 0)
            broken = box:DOMoveY(1, 0.1):OnComplete(function() error('script fault') end)
        ");
        for (int i = 0; i < 50; i++) loop.Step(0.02f);
        var r = env.DoString(@"
            return table.concat(log, ','), box.Position.X, box.LocalScale.X, values[#values], updates > 10, eased,
                   CS.Engine.Tweening.Tweens.IsTweening('box'), move:IsActive(), box.Position.Y");
        // Going back through a yoyo loop passes the callbacks again, except the one at the turning point.
        Assert.Equal("start,seq begin,delayed,seq end,seq loop,complete,kill,seq begin,seq loop,seq complete", r[0]);
        Assert.Equal(4.0, (double)r[1]!, 4);
        Assert.Equal(1.0, (double)r[2]!, 4);
        Assert.Equal(10.0, (double)r[3]!, 4);
        Assert.Equal(true, r[4]);
        Assert.Equal(0.75, (double)r[5]!, 4);
        Assert.Equal(false, r[6]);
        Assert.Equal(false, r[7]);
        Assert.Equal(1.0, (double)r[8]!, 4);
    }

    [Fact]
    public void ScriptKillsByTargetAndCustomEasesRunLuaFunctions()
    {
        using var loop = StandardModules.NewLoop();
        using var env = new LuaEnv();
        env.DoString(@"
            local TW = CS.Engine.Tweening
            local go = CS.Engine.SceneObject('box')
            box = go.Transform
            box:DOMoveX(10, 1):SetEase(function(t, d, s, p) return (t / d) ^ 0.5 end)
            box:DOMoveY(10, 1):OnKill(function() killedY = true end)
            gone = CS.Engine.SceneObject('gone')
            gone.Transform:DOMoveX(3, 1):OnKill(function() goneKilled = true end)
        ");
        for (int i = 0; i < 25; i++) loop.Step(0.01f);
        var r = env.DoString(@"
            local x = box.Position.X
            local n = CS.Engine.Tweening.Tweens.Kill(box)
            CS.Engine.EngineObject.Destroy(gone)
            return x, n, killedY");
        Assert.Equal(5.0, (double)r[0]!, 3);
        Assert.Equal(2L, r[1]);
        Assert.Equal(true, r[2]);
        loop.Step(0.01f);
        loop.Step(0.01f);
        Assert.Equal(true, env.DoString("return goneKilled")[0]);
    }

    [Fact]
    public void PlayPauseAndRewindCallbacksRunLuaFunctions()
    {
        using var loop = StandardModules.NewLoop();
        using var env = new LuaEnv();
        env.DoString(@"
            local TW = CS.Engine.Tweening
            box = CS.Engine.SceneObject('box').Transform
            seen = {}
            local function note(s) return function() seen[#seen + 1] = s end end
            t = box:DOMoveX(2, 1):SetAutoKill(false):OnPlay(note('play')):OnPause(note('pause')):OnRewind(note('rewind'))
        ");
        loop.Step(0.1f);
        env.DoString("t:Pause() t:Play()");
        loop.Step(0.1f);
        env.DoString("t:Rewind() TW = nil");
        var r = env.DoString("return table.concat(seen, ','), box.Position.X, t:IsPlaying()");
        Assert.Equal("play,pause,play,rewind", r[0]);
        Assert.Equal(0.0, (double)r[1]!, 4);
        Assert.Equal(false, r[2]);
    }
}
