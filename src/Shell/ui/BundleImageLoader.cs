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
        AssetBundleManager.Instance.LoadAssetAsyncWithCallBack(address, typeof(Texture2D), asset => OnLoaded(address, asset));
    }

    private void OnLoaded(string address, EngineObject? asset)
    {
        try
        {
            if (asset is Texture2D tex && !isDisposed)
            {
                // A result for an address that has since changed is dropped.
                if (url != address || _requested != address) return;
                var wrapped = new WidgetTexture(tex);
                wrapped.AddRef();
                OnExternalLoadSuccess(wrapped);
                return;
            }
            SetErrorState();
            OnExternalLoadFailed();
            Log.Error($"ImgUrl {address} can not found!");
        }
        catch (Exception e)
        {
            Logger.LogError(e.Message + ":url -> " + address);
        }
    }

    protected override void FreeExternal(WidgetTexture texture) => texture?.ReleaseRef();
}
