/*
 * Checks that Lua scripts can reach generic C# methods by passing type tables as leading
 * arguments, and that some manager objects can be used from scripts. The first two tests build
 * scene objects, hand them to a fresh LuaEnv as globals and compare what the script returns with
 * the C# objects. The third uses reflection over LuaExports.Types to look for generic methods
 * without a binding. The manager test drives two singletons and resets the static server address
 * afterwards.
 */
using System.Reflection;
using Engine;
using Engine.UI;
using Moonshell.Lua.Binding;
using Moonshell.Shell.Tests.Scheduling;
using Xunit;

namespace Moonshell.Shell.Tests.Lua;

/// <summary>
/// Generic methods are called from Lua with their type arguments first, as type tables
/// (<c>go:GetComponent(CS.Engine.UI.Text, "Title")</c> for <c>GetComponent&lt;Text&gt;("Title")</c>).
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class LuaGenericMethodTests : ShellLoopTest
{
    [Fact]
    public void AScriptCallsEveryGenericSceneHelperWithATypeArgument()
    {
        // Builds Root with the children Title, holding a Text, and Panel, whose child Icon holds
        // an Image. The script's names are paths from Root, so the image is "Panel/Icon".
        var root = SceneObject.CreateUI("Root");
        var title = SceneObject.CreateUI("Title", root.Transform).AddComponent<Text>();
        var icon = SceneObject.CreateUI("Icon", SceneObject.CreateUI("Panel", root.Transform).Transform).AddComponent<Image>();
        var bare = new SceneObject("Bare");
        using var env = new LuaEnv();
        env.SetGlobal("root", root);
        env.SetGlobal("bare", bare);
        // out[3] and out[4] are meant to be nil, so table.unpack gets explicit bounds; the length
        // of a table with holes could end the list early. Lua counts from 1 and the result array
        // from 0: out[7] is r[6].
        var r = env.DoString("""
            local Text, Image, Button = CS.Engine.UI.Text, CS.Engine.UI.Image, CS.Engine.UI.Button
            local tr = root.Transform
            local out = {}
            -- SceneObjectEx.GetComponent<T>(name), as a method of the object and as a static call.
            out[1] = root:GetComponent(Text, "Title")
            out[2] = CS.SceneObjectEx.GetComponent(Image, root, "Panel/Icon")
            out[3] = root:GetComponent(Button, "Title")           -- no such component: nil
            out[4] = root:GetComponent(Text, "Nowhere")           -- no such child: nil
            -- TransformEx.GetComponent<T>(name) and GetOrAdd<T>(go).
            out[5] = tr:GetComponent(Image, "Panel/Icon")
            out[6] = CS.TransformEx.GetComponent(Text, tr, "Title")
            local added = tr:GetOrAdd(Image, bare)
            out[7] = added
            out[8] = CS.TransformEx.GetOrAdd(Image, tr, bare) == added -- found, not added again
            -- A type its constraint refuses is an error that names the call.
            local ok, err = pcall(function() return tr:GetOrAdd(CS.Engine.SceneObject, bare) end)
            out[9] = not ok and err
            return table.unpack(out, 1, 9)
            """);
        Assert.Same(title, r[0]);
        Assert.Same(icon, r[1]);
        Assert.Null(r[2]);
        Assert.Null(r[3]);
        Assert.Same(icon, r[4]);
        Assert.Same(title, r[5]);
        var added = Assert.IsType<Image>(r[6]);
        Assert.Same(bare, added.SceneObject);
        Assert.Equal(true, r[7]);
        // The script called GetOrAdd twice for this object, so a single Image shows that the
        // second call returned the first one's component.
        Assert.Single(bare.GetComponents<Image>());
        // The script's "not ok and err" gives false if the refused call succeeds, so the type
        // check fails in that case before the text is compared.
        Assert.Contains("GetOrAdd: no overload takes", Assert.IsType<string>(r[8]));
    }

    [Fact]
    public void EngineGenericMethodsTakeTheirTypeArgumentTooAndPlainOverloadsStillWin()
    {
        var go = new SceneObject("Holder");
        using var env = new LuaEnv();
        env.SetGlobal("go", go);
        var r = env.DoString("""
            local Image = CS.Engine.UI.Image
            local img = go:AddComponent(Image)
            return img, go:GetComponent(Image) == img, go:GetComponentInChildren(Image, true) == img,
                   CS.Engine.SceneObject.FindObjectOfType(Image) == img
            """);
        Assert.Same(go.GetComponent<Image>(), r[0]);
        Assert.Equal(new object?[] { true, true, true }, r[1..]);
    }

    /// <summary>Every exported type's generic methods have a Lua form (a member the type table or its objects show).</summary>
    [Fact]
    public void EveryGenericMethodOnTheExportListsIsReachable()
    {
        using var env = new LuaEnv();
        var missing = new List<string>();
        int count = 0;
        foreach (var t in LuaExports.Types)
        {
            if (t.ContainsGenericParameters) continue;
            // DeclaredOnly leaves an inherited method to the type that declares it, so it is not
            // counted again for each subclass.
            foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (!m.IsGenericMethodDefinition || m.IsSpecialName || m.IsDefined(typeof(ObsoleteAttribute), false) || LuaExports.IsBlackListed(t, m.Name)) continue;
                count++;
                var binding = TypeBinding.Of(t);
                // The pattern also fails on null, so a method with no binding at all and one bound
                // as another kind of member are both listed.
                if (binding.Find(m.Name, m.IsStatic) is not { Kind: MemberKind.Methods }) missing.Add($"{t.FullName}.{m.Name}");
            }
        }
        // Guards against an empty search: if the filters above let nothing through, missing would
        // be empty and the next assertion would pass without checking anything.
        Assert.True(count > 10, $"only {count} generic methods found");
        Assert.True(missing.Count == 0, "no Lua form: " + string.Join(", ", missing));
    }
}

[Collection(ProcessStateCollection.Name)]
public class ScriptReachableManagerTests : ShellLoopTest
{
    [Fact]
    public void TheTrackedTasksAndTheBundleCacheWritersAndServerRequestsAreReachableFromLua()
    {
        AssetBundles.AssetBundleManager.ManifestBundleName = "none";
        _ = AssetBundles.AssetBundleManager.Instance;
        Setting.SERVER_RESOURCE_ADDR = "http://127.0.0.1:9/";
        try
        {
            using var env = new LuaEnv();
            // The coroutine yields forever, so its handle is still in the list when the script
            // reads it. That list is a C# one and counts from 0, so list[0] is the first handle.
            // The bundle is cached with nil in place of an object and still has to count as loaded
            // until it is removed.
            var r = env.DoString("""
                local cs = CS.CoroutineSystem.Instance
                local h = cs:Creat(coroutine.create(function() while true do coroutine.yield() end end))
                local list = cs.coroutines
                local n, first, has = list.Count, list[0], list:Contains(h)
                local M = CS.AssetBundles.AssetBundleManager.Instance
                M:AddAssetBundleCache("x.assetbundle", nil)
                local loaded = M:IsAssetBundleLoaded("x.assetbundle")
                M:RemoveAssetBundleCache("x.assetbundle")
                local file = M:NewDownloadAssetFileAsync("v1/res_map.txt", "")
                local bundle = M:NewDownloadAssetBundleAsync("v1/a.assetbundle", "")
                return n, first == h, has, loaded, M:IsAssetBundleLoaded("x.assetbundle"), file.url, bundle.url, M.QueuedRequestCount
                """);
            // Lua integers arrive as long, hence 1L and 0L. Each url is the server address
            // followed directly by the path, so the address must bring its own slash.
            Assert.Equal(new object?[] { 1L, true, true, true, false, "http://127.0.0.1:9/v1/res_map.txt", "http://127.0.0.1:9/v1/a.assetbundle", 0L }, r);
        }
        finally
        {
            Setting.SERVER_RESOURCE_ADDR = null;
        }
    }
}
