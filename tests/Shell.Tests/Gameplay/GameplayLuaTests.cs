/*
 * Runs Lua chunks that build a small scene, steps the engine loop from C#, and reads the outcome
 * back through the values a chunk returns. Names a chunk assigns without local are globals of its
 * LuaEnv, so a later chunk in the same test can still use mc, npc, goal or moves, while its locals
 * end with it. Each test has its own environment.
 */
using System.Numerics;
using Engine;
using Moonshell.Lua.Binding;
using Map;
using Moonshell.Shell.Tests.Scheduling;
using Xunit;
using Moonshell.Gameplay;

namespace Moonshell.Shell.Tests.Gameplay;

/// <summary>Level scripts place and drive the actors, cameras and map through the exported surface.</summary>
[Collection(ProcessStateCollection.Name)]
public class GameplayLuaTests : ShellLoopTest
{
    [Fact]
    public void AScriptPlacesAFloorAndABodyDrivesItAndReadsItsState()
    {
        // The map is a shared singleton; releasing it first gives the script an empty grid, which
        // the flag 64 below depends on.
        MapManager.Release();
        using var env = new LuaEnv();
        // The floor is one unit high and centred at y = -0.5, so its top lies at y = 0, and it
        // reaches from x = -20 to 20, well past the body's run.
        env.DoString("""
            local SO = CS.Engine.SceneObject
            floor = SO("floor")
            floor.Layer = CS.Engine.LayerMask.NameToLayer("Map")
            floor.Transform.Position = CS.System.Numerics.Vector3(0, -0.5, 0)
            floor:AddComponent(CS.Engine.BoxCollider2D).size = CS.System.Numerics.Vector2(40, 1)
            local body = SO("slime")
            mc = body:AddComponent(CS.MonsterCollider)
            npc = body:AddComponent(CS.NPC)
            npc.Id = 7
            mapMask = CS.GameLayers.Mask("Map")
            states = { run = CS.States.Run, dash = CS.States.Dash, grounded = CS.LandState.GROUNDED, ladder = CS.LadderState.BOTH_LADDER }
            CS.Engine.Input.PlayerInput.SetJoystick(0.5, 0)
            """);
        // Five steps of 0.02 s give the body time to land before the next chunk reads landState
        // and sets a speed.
        for (int i = 0; i < 5; i++) Loop.Step(0.02f);
        env.DoString("""
            landed = mc.landState == CS.LandState.GROUNDED
            mc:setVelocity(3, 0)
            """);
        // 50 steps of 0.02 s make one second, so a speed of 3 takes the body from x = 0 to x = 3.
        for (int i = 0; i < 50; i++) Loop.Step(0.02f);
        var r = env.DoString("""
            local map = CS.Map.MapManager.instance
            return landed, mc.Transform.Position.X, npc.Id, mapMask, map:getMNFlag(0, 0),
                   states.run == CS.States.Run, CS.Engine.Input.PlayerInput.JoystickValue.X
            """);
        Assert.Equal(true, r[0]);
        Assert.Equal(3.0, Convert.ToDouble(r[1]), 2);
        Assert.Equal(7L, Convert.ToInt64(r[2]));
        Assert.Equal((long)(1 << GameLayers.Map), Convert.ToInt64(r[3]));
        Assert.Equal(64L, Convert.ToInt64(r[4])); // an empty grid: every cell is outside
        Assert.Equal(true, r[5]);
        Assert.Equal(0.5, Convert.ToDouble(r[6]), 3);
        MapManager.Release();
    }

    [Fact]
    public void AScriptSetsTheCameraBoundsAdjustsAndHearsItsMoves()
    {
        using var env = new LuaEnv();
        // The bounds go in as the level's edges, 0 and 32, and Adjust pulls each one in by half
        // the view width, so the view itself stays inside the level.
        env.DoString("""
            local SO = CS.Engine.SceneObject
            local V3 = CS.System.Numerics.Vector3
            local cam = SO("Main Camera")
            local c = cam:AddComponent(CS.Engine.Rendering.Camera)
            goal = cam:AddComponent(CS.GoalCamera)
            goal.min = V3(0, 0, 0)
            goal.max = V3(32, 0, 0)
            goal:Adjust()
            target = SO("target")
            target.Transform.Position = V3(20, 0, 0)
            goal.target = target.Transform
            moves = 0
            goal:SetMoveHandler(function(moved) if moved then moves = moves + 1 end end)
            """);
        Loop.Step(0.02f);
        var r = env.DoString("return goal.min.X, goal.max.X, goal.Transform.Position.X, moves");
        // Taken from the live camera, so the expected bounds follow its view. The target at x = 20
        // is reached only while 32 - w/2 is at least 20, that is, for a view up to 24 wide.
        float w = CameraMath.ViewWidth(SceneObject.Find("Main Camera")!.GetComponent<Engine.Rendering.Camera>());
        Assert.Equal(w / 2, Convert.ToDouble(r[0]), 3);
        Assert.Equal(32 - w / 2, Convert.ToDouble(r[1]), 3);
        Assert.Equal(20.0, Convert.ToDouble(r[2]), 3);
        // The single step brings the camera onto its target, and the handler counts only calls
        // that report a move.
        Assert.Equal(1L, Convert.ToInt64(r[3]));
    }
}
