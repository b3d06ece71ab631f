using Engine;
using Moonshell.UI;

// The helpers that work on the legacy animation, the animator and the particle system.

public static partial class SceneObjectEx
{
    public static ParticleSystem? GetParticleComponent(this SceneObject? go, string name) => go.GetComponent<ParticleSystem>(name);
    public static Animator? GetAnimatorComponent(this SceneObject? go, string name) => go.GetComponent<Animator>(name);
    public static Animation? GetAnimationComponent(this SceneObject? go, string name) => go.GetComponent<Animation>(name);

    /// <summary>Enables the object's legacy animation and plays the clip <paramref name="name"/> (nothing when the name is empty or there is no animation).</summary>
    public static void AnimationPlay(this SceneObject? go, string? name)
    {
        if (!HelperChecks.Absent(go)) go!.Transform.AnimationPlay(name);
    }
}

public static partial class TransformEx
{
    public static ParticleSystem? GetParticleComponent(this Transform? t, string name) => t.GetComponent<ParticleSystem>(name);
    public static Animator? GetAnimatorComponent(this Transform? t, string name) => t.GetComponent<Animator>(name);
    public static Animation? GetAnimationComponent(this Transform? t, string name) => t.GetComponent<Animation>(name);

    public static void AnimationPlay(this Transform? t, string? name)
    {
        if (HelperChecks.Absent(t) || string.IsNullOrEmpty(name)) return;
        var anim = t!.SceneObject.GetComponent<Animation>();
        if (anim is null) return;
        anim.Enabled = true;
        anim.Play(name);
    }
}

public static class AnimationEx
{
    /// <summary>Sets the playback speed of the clip <paramref name="aniName"/> of a legacy animation.</summary>
    public static void SetAnimationSpeed(Animation? ani, string? aniName, float speed)
    {
        if (HelperChecks.Absent(ani) || aniName is null) return;
        if (ani!.GetState(aniName) is { } state) state.speed = speed;
    }
}

/// <summary>Sprites a particle system can be given by index; choosing one is not something this client does.</summary>
public class ParticleSprites : Behaviour
{
    public Engine.Assets.Sprite[] sprites = System.Array.Empty<Engine.Assets.Sprite>();
    public ParticleSystem? particle;

    protected override void Awake() => particle = GetComponent<ParticleSystem>();

    /// <summary>No effect.</summary>
    public void SetSpriteByIndex(int index) { }
}
