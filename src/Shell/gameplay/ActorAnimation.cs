using System.Numerics;
using Engine;
using Engine.Input;

namespace Moonshell.Gameplay;

/// <summary>Finds the animation an actor plays on: the first animation player on its object or below it.</summary>
internal static class ActorAnimation
{
    public static IAnimationPlayer? Find(SceneObject so)
    {
        foreach (var c in so.GetComponentsInChildren<Component>(true))
            if (c is IAnimationPlayer p) return p;
        return null;
    }
}
