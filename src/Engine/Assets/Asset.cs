namespace Engine.Assets;

/// <summary>
/// Base of loadable assets. Destroying an asset (directly or by unloading its bundle with its loaded
/// objects) marks it absent and lets it drop its data.
/// </summary>
public abstract class Asset : EngineObject
{
    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        ReleaseData();
    }

    /// <summary>Drops the data an absent asset no longer needs.</summary>
    protected virtual void ReleaseData() { }
}
