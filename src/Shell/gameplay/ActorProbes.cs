using System.Numerics;
using Engine;

namespace Moonshell.Gameplay;

/// <summary>How one user of the probes differs from the others.</summary>
internal readonly record struct ProbeVariant(int GroundMask, float SnapDepth, int EdgeMask, float EdgeMargin, bool EdgeStopsVelocity);

/// <summary>
/// The ground and edge probes of a side-scrolling actor, and its gravity and movement. The ground
/// probe casts three vertical lines (at the origin and 0.2 to each side) that end
/// <c>groundCheckDown</c> below the origin. They start <c>heroGroundOffsetH</c> above the higher of
/// this step's origin and the origin the previous step moved from, so a fast fall crosses no floor
/// unseen: the first surface crossed is hit and the actor snaps onto it. Only a move made by the
/// actor itself is swept; a position written from outside starts over from where it is. The edge
/// probe's cast reaches exactly to where its push leaves the actor, so an actor touching a wall
/// keeps hitting it: a push stops only a speed pointing into the wall, never one leading away.
/// </summary>
internal sealed class ActorProbes
{
    public const float SideOffset = 0.2f;

    public RaycastHit2D groundCentre, groundRight, groundLeft;
    public RaycastHit2D edgeLeft, edgeRight;

    private bool _hasMove;
    private float _moveFromY;
    private float _moveToY;

    /// <summary>One ground probe run; updates the contact state and the velocity, and snaps a grounded actor unless told not to.</summary>
    public void Ground(Transform t, ref LandState landState, ref Vector2 velocity, float a, float b, in ProbeVariant v, bool suppressSnap = false)
    {
        var o = t.Position;
        float top = o.Y;
        // Sweep the previous step's own fall (positions written from outside are not swept).
        if (_hasMove && o.Y == _moveToY && _moveFromY > o.Y) top = _moveFromY;
        _hasMove = false;
        float x = o.X, y0 = top + a, y1 = o.Y - b;
        groundCentre = Physics2D.Linecast(new Vector2(x, y0), new Vector2(x, y1), v.GroundMask);
        groundRight = Physics2D.Linecast(new Vector2(x + SideOffset, y0), new Vector2(x + SideOffset, y1), v.GroundMask);
        groundLeft = Physics2D.Linecast(new Vector2(x - SideOffset, y0), new Vector2(x - SideOffset, y1), v.GroundMask);
        bool hit = groundCentre.isHit || groundRight.isHit || groundLeft.isHit;
        float vy = velocity.Y;

        if (vy < 0 && landState == LandState.ARISING) landState = LandState.FALLING;
        if (hit && landState == LandState.FALLING) landState = LandState.GROUNDED;
        if (!hit && landState == LandState.GROUNDED)
        {
            velocity.Y = 0;
            vy = 0;
            landState = LandState.FALLING;
        }
        else
        {
            if (vy == 0 && landState == LandState.ARISING && hit) landState = LandState.FALLING;
            if (vy > 0 && landState != LandState.ARISING) landState = LandState.ARISING;
        }

        if (hit && landState == LandState.GROUNDED && !suppressSnap)
        {
            float floor = -9999f;
            if (groundCentre.isHit) floor = Math.Max(floor, groundCentre.point.Y);
            if (groundRight.isHit) floor = Math.Max(floor, groundRight.point.Y);
            if (groundLeft.isHit) floor = Math.Max(floor, groundLeft.point.Y);
            var p = t.Position;
            t.Position = new Vector3(p.X, floor - v.SnapDepth, p.Z);
        }
    }

    /// <summary>One edge probe run: pushes the actor out of a wall on either side.</summary>
    public void Edge(Transform t, float width, ref Vector2 velocity, in ProbeVariant v)
    {
        var o3 = t.Position;
        var o = new Vector2(o3.X, o3.Y);
        float half = width * 0.5f;
        edgeLeft = Physics2D.Linecast(o, o - new Vector2(half, 0), v.EdgeMask);
        edgeRight = Physics2D.Linecast(o, o + new Vector2(half, 0), v.EdgeMask);
        if (edgeLeft.isHit)
        {
            var p = t.Position;
            t.Position = new Vector3(edgeLeft.point.X + half + v.EdgeMargin, p.Y, p.Z);
            // Only a speed into the wall stops: an actor left touching a wall can still move away from it.
            if (v.EdgeStopsVelocity && velocity.X < 0) velocity.X = 0;
        }
        if (edgeRight.isHit)
        {
            var p = t.Position;
            t.Position = new Vector3(edgeRight.point.X - half - v.EdgeMargin, p.Y, p.Z);
            if (v.EdgeStopsVelocity && velocity.X > 0) velocity.X = 0;
        }
    }

    /// <summary>Gravity, clamped from below by <paramref name="fallLimit"/>.</summary>
    public static void Gravity(ref Vector2 velocity, float gravity, float fallLimit, float dt)
    {
        velocity.Y -= dt * gravity;
        if (velocity.Y < fallLimit) velocity.Y = fallLimit;
    }

    /// <summary>The step's move: x by the horizontal velocity, y by the vertical one while airborne.</summary>
    public void Move(Transform t, Vector2 velocity, LandState landState, float dt)
    {
        if (velocity.X != 0)
        {
            var p = t.Position;
            t.Position = new Vector3(p.X + velocity.X * dt, p.Y, p.Z);
        }
        if (landState is LandState.ARISING or LandState.FALLING)
        {
            var p = t.Position;
            float to = p.Y + velocity.Y * dt;
            t.Position = new Vector3(p.X, to, p.Z);
            _hasMove = true;
            _moveFromY = p.Y;
            _moveToY = t.Position.Y;
        }
    }
}
