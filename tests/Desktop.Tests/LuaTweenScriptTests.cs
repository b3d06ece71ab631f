/*
 * Runs a tween script in a headless host and checks the order of its callbacks. The script records
 * each callback's name in a table; the sequence's final callback prints them with the box's
 * position and quits with 5, which the test looks for in the exit status and log. A separate tween
 * fails on purpose along the way.
 */
using Xunit;

namespace Moonshell.Desktop.Tests;

/// <summary>The host running a --lua script that drives tweens and sequences with Lua callbacks, headless.</summary>
public class LuaTweenScriptTests
{
    [Fact]
    public void ScriptTweensWithCallbacksAndQuitsFromTheLastOne()
    {
        using var tmp = new TempFolder();
        var script = tmp.File("tween.lua");
        File.WriteAllText(script, """
            -- No frame may cover more than 1/60 s, however long the machine takes to run it: the order
            -- of the callbacks below depends on 'scaled' (at 0.1 s) and 'moved' (at 0.2 s) ending in
            -- different frames.
            CS.Engine.Time.MaximumDeltaTime = 1 / 60
            local TW = CS.Engine.Tweening
            local V3 = CS.System.Numerics.Vector3
            local box = CS.Engine.SceneObject('tweened box').Transform
            local steps = {}
            local function note(s) return function() steps[#steps + 1] = s end end
            local seq = TW.Tweens.Sequence()
            seq:Append(box:DOMove(V3(3, 0, 0), 0.2):SetEase(TW.Ease.OutQuad):OnComplete(note('moved')))
            seq:Join(box:DOScale(2, 0.1):OnComplete(note('scaled')))
            seq:AppendCallback(note('midway'))
            seq:Append(box:DOLocalMoveY(1, 0.1):SetEase(TW.Ease.Linear))
            seq:SetLoops(2, TW.LoopType.Yoyo)
            seq:OnStepComplete(note('loop'))
            seq:OnComplete(function()
              print(string.format('tween steps %s at x=%.2f y=%.2f', table.concat(steps, ','), box.Position.X, box.Position.Y))
              CS.Engine.Application.Quit(5)
            end)
            box:DOMoveZ(1, 0.05):OnComplete(function() error('a failing tween callback') end)
            """);
        var log = tmp.File("host.log");
        // If the final callback is lost, the frame limit ends the run without status 5.
        var r = ChildProcess.RunHost(["--headless", "--frames", "2000", "--data", tmp.File("data"), "--log", log, "--lua", script], timeout: TimeSpan.FromSeconds(60));

        Assert.True(r.ExitCode == 5, r.ToString());
        var text = File.ReadAllText(log);
        // Going forward, the scale ends at 0.1 s, the move at 0.2 s, then "midway", and "loop" at
        // 0.3 s. The Yoyo loop plays backwards, passing "midway" again and returning the box to 0,
        // 0.
        Assert.Contains("tween steps scaled,moved,midway,loop,midway,loop at x=0.00 y=0.00", text);
        // This tween ends at 0.05 s, before the others, so the full list above also shows that its
        // error stopped none of them.
        Assert.Contains("a failing tween callback", text);
    }
}
