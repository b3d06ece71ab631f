using AssetBundles;
using Engine;
using Engine.Assets;
using Engine.Widgets;

/// <summary>The UI package's image loader, extended to load images out of asset bundles by package path.</summary>
public class BundleImageLoader : Loader
{
    private string? _requested;

    protected override void LoadExternal()
    {
        var address = url;
        if (string.IsNullOrEmpty(address)) return;
        _requested = address;
        // An address the asset path map does not know is a failure like a missing image.
        if (AssetBundleManager.Instance.LoadAssetAsyncWithCallBack(address, typeof(Texture2D), asset => OnLoaded(address, asset)) is null)
            Fail(address);
    }

    private void Fail(string address)
    {
        SetErrorState();
        OnExternalLoadFailed();
        Log.Error($"ImgUrl {address} can not found!");
    }

    private void OnLoaded(string address, EngineObject? asset)
    {
        try
        {
            // A loader disposed while its image was coming has nobody left to tell.
            if (isDisposed) return;
            if (asset is Texture2D tex)
            {
                // A result for an address that has since changed is dropped.
                if (url != address || _requested != address) return;
                var wrapped = new WidgetTexture(tex);
                wrapped.AddRef();
                OnExternalLoadSuccess(wrapped);
                return;
            }
            Fail(address);
        }
        catch (Exception e)
        {
            Logger.LogError(e.Message + ":url -> " + address);
        }
    }

    protected override void FreeExternal(WidgetTexture texture) => texture?.ReleaseRef();
}
