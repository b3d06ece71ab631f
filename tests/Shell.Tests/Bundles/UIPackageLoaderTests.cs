/*
 * Loads UI packages by name through the callback-based loader and checks what the callback
 * receives. The constructor sets the static paths and the manifest name first, then steps the
 * engine until the manager's Initialize coroutine is done, so the test body starts with a ready
 * manager. Disposal puts the old paths back.
 */
using AssetBundles;
using Engine;
using Engine.Widgets;
using Moonshell.Shell.Tests.Scheduling;
using Xunit;
using Moonshell.Bundles;

namespace Moonshell.Shell.Tests.Bundles;

/// <summary>UI packages come out of the built sample bundles through the asset bundle manager.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class UIPackageLoaderTests : ShellLoopTest, IDisposable
{
    private readonly (string data, string assets) _old = (Application.PersistentDataPath, Application.StreamingAssetsPath);

    public UIPackageLoaderTests()
    {
        Application.PersistentDataPath = Path.Combine(Path.GetTempPath(), "moonshell-uipl-" + Guid.NewGuid().ToString("N"));
        Application.StreamingAssetsPath = BuiltContent.Package;
        AssetBundleManager.ManifestBundleName = BuiltContent.PackageName;
        var init = CoroutineSystem.Instance.CreatCoroutine(AssetBundleManager.Instance.Initialize());
        Run(() => init.IsDone);
    }

    void IDisposable.Dispose()
    {
        (Application.PersistentDataPath, Application.StreamingAssetsPath) = _old;
        Dispose();
    }

    /// <summary>
    /// Gives up after 400 frames and drops the outcome, so a caller must assert on the result
    /// itself.
    /// </summary>
    private void Run(Func<bool> until)
    {
        TestHost.TryRunUntil(() => until(), out _, maxFrames: 400);
    }

    [Fact]
    public void ThePackageAndItsAtlasLoadByNameAndMissingOnesAnswerNull()
    {
        UIPackage? got = null;
        // A separate flag is needed because null is also a valid answer and can't tell "not yet"
        // from "not found".
        bool answered = false;
        UIPackageLoader.AddPackageByName("Lobby", p => { got = p; answered = true; });
        Run(() => answered);
        Assert.NotNull(got);
        Assert.Same(got, UIPackages.GetByName("Lobby"));
        Assert.NotNull(got!.atlas);
        Assert.True(got.atlas!.Width >= 256);
        var main = (WidgetContainer)got.CreateObject("Main");
        Assert.IsType<WidgetList>(main.GetChild("bagList"));

        bool missingAnswered = false;
        // Starts as a real package, so the null check below proves that the callback delivered
        // null.
        UIPackage? missing = got;
        UIPackageLoader.AddPackageByName("Nope", p => { missing = p; missingAnswered = true; });
        Run(() => missingAnswered);
        Assert.Null(missing);
        UIPackageLoader.AddPackage("UI/Comm/btn.png", p => missing = p);
        Assert.Null(missing);
    }
}
