using System.Numerics;
using Engine;
using Engine.Input;
using Moonshell.Gameplay;

namespace Moonshell.Shell.Tests.Gameplay;

/// <summary>Records the animations an actor plays.</summary>
public sealed class RecordingAnimation : Behaviour, IAnimationPlayer
{
    public readonly List<(string name, bool loop)> Played = new();
    public string? CurrentAnimation { get; private set; }

    public void Play(string animation, bool loop)
    {
        CurrentAnimation = animation;
        Played.Add((animation, loop));
    }
}

/// <summary>Small collider levels and actors for stepped traces (one 0.02 s physics step per frame).</summary>
public static class ActorKit
{
    public const float Dt = 0.02f;

    public static void Steps(EngineLoop loop, int n)
    {
        for (int i = 0; i < n; i++) loop.Step(Dt);
    }

    /// <summary>A thin floor (an edge) from x0 to x1 at height y on a named layer.</summary>
    public static EdgeCollider2D Floor(float x0, float x1, float y, string layer = "Map")
    {
        GameLayers.Install();
        var so = new SceneObject($"floor{y}") { Layer = LayerMask.NameToLayer(layer) };
        var e = so.AddComponent<EdgeCollider2D>();
        e.points = new[] { new Vector2(x0, y), new Vector2(x1, y) };
        return e;
    }

    /// <summary>A solid box floor whose top is at <paramref name="top"/>.</summary>
    public static BoxCollider2D BoxFloor(float x0, float x1, float top, float thickness = 1, string layer = "Map")
    {
        GameLayers.Install();
        var so = new SceneObject($"box{top}") { Layer = LayerMask.NameToLayer(layer) };
        so.Transform.Position = new Vector3((x0 + x1) / 2, top - thickness / 2, 0);
        var b = so.AddComponent<BoxCollider2D>();
        b.size = new Vector2(x1 - x0, thickness);
        return b;
    }

    /// <summary>A vertical wall at x on a named layer.</summary>
    public static EdgeCollider2D Wall(float x, float y0, float y1, string layer = "Edge")
    {
        GameLayers.Install();
        var so = new SceneObject($"wall{x}") { Layer = LayerMask.NameToLayer(layer) };
        var e = so.AddComponent<EdgeCollider2D>();
        e.points = new[] { new Vector2(x, y0), new Vector2(x, y1) };
        return e;
    }

    public static (PlayerController pc, RecordingAnimation anim) Player(Vector2 at, Action<PlayerController>? setup = null)
    {
        _ = PlayerInput.Instance;
        var so = new SceneObject("Player") { Layer = GameLayers.Player };
        so.Transform.Position = new Vector3(at, 0);
        var art = new SceneObject("Skeleton");
        art.Transform.SetParent(so.Transform, false);
        var anim = art.AddComponent<RecordingAnimation>();
        so.AddComponent<CapsuleCollider2D>();
        var pc = so.AddComponent<PlayerController>();
        setup?.Invoke(pc);
        return (pc, anim);
    }

    public static Vector2 Pos(Component c) => new(c.Transform.Position.X, c.Transform.Position.Y);
}
