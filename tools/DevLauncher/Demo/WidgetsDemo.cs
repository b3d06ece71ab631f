/*
 * Compiles the sample UI package at run time, loads it from an in-memory bundle and fills its
 * lobby with demo data. Show does the building and loading, creates "Main", adds it to the UI root
 * and passes it to Wire, which attaches data and event handlers. Wire finds its widgets by name,
 * so those names are a contract with the package: renaming a required child there makes Wire or a
 * later click throw. State such as the bag window lives in variables captured by the handlers.
 */
using System.Numerics;
using Engine;
using Engine.Bundles;
using Engine.Widgets;
using Moonshell.Pack;

namespace Moonshell.DevLauncher.Demo;

/// <summary>
/// The screen of <c>--scene demo-widgets</c>: the sample UI package's lobby ("Main" of
/// content/UI/Widgets/Lobby.uipkg), built by the content build tool's compiler into an in-memory
/// bundle and loaded from it. It fills the bag list (a virtual list of 1,000 items), the quest tree
/// and the chat; "開啟背包" opens the modal bag window, "選單" a popup menu, "傳送" sends the chat
/// line, "領取" plays a transition. What is clicked is logged ("Widgets demo: ...").
/// </summary>
public static class WidgetsDemo
{
    /// <summary>
    /// Relative to the content folder. The bundle paths in Show spell out the same location
    /// separately, so moving the package means changing them too.
    /// </summary>
    public const string PackageFolder = "UI/Widgets/Lobby.uipkg";
    /// <summary>
    /// Names and Icons are matched by index and must stay equally long: item 9 takes entry 1 of
    /// both, giving "魔力藥水 #10" with icon_potion.
    /// </summary>
    private static readonly string[] Names = ["回復藥水", "魔力藥水", "翡翠寶石", "鐵劍", "木盾", "皮革頭盔", "銀戒指", "傳送卷軸"];
    private static readonly string[] Icons = ["icon_potion", "icon_potion", "icon_gem", "icon_sword", "icon_shield", "icon_helmet", "icon_ring", "icon_gem"];

    /// <summary>Builds the package from the content folder and shows its lobby; null when there is no content folder.</summary>
    public static WidgetContainer? Show(string? contentDir = null)
    {
        // A folder passed in is used as it is; only the search checks for pack.rules.json.
        contentDir ??= FindContent();
        if (contentDir is null)
        {
            Log.Error("Widgets demo: no content folder found above " + AppContext.BaseDirectory);
            return null;
        }
        var (desc, atlas) = WidgetPackageCompiler.Compile(Path.Combine(contentDir, PackageFolder), PackageFolder);
        var writer = new AssetBundleWriter("ui.widgets.assetbundle");
        // Both entries share one path and differ only in the suffix, taken from UIPackages because
        // that class also loads them.
        writer.Add("Assets/AssetsPackage/UI/Widgets/Lobby" + UIPackages.AssetSuffix, desc);
        writer.Add("Assets/AssetsPackage/UI/Widgets/Lobby" + UIPackages.AtlasSuffix, atlas);
        // A bundle that fails to open throws, which keeps the null result for a missing content
        // folder.
        var bundle = AssetBundle.LoadFromMemory(writer.ToArray()) ?? throw new InvalidDataException("the demo bundle did not open");
        var pkg = UIPackages.AddPackage(bundle);
        UIConfig.loaderErrorSign = "ui://Lobby/missing";
        var main = (WidgetContainer)pkg.CreateObject("Main");
        UIRoot.Instance.AddChild(main);
        main.MakeFullScreen();
        Wire(main);
        Log.Info("Widgets demo shown");
        return main;
    }

    private static void Wire(WidgetContainer main)
    {
        var bag = (WidgetList)main.GetChild("bagList")!;
        // Set before numItems, so that it is there when the list first needs an item. A virtual
        // list reuses its item objects, so the renderer must rewrite everything that varies, from
        // i alone.
        bag.itemRenderer = (i, item) =>
        {
            item.text = $"{Names[i % Names.Length]} #{i + 1}";
            item.icon = "ui://Lobby/" + Icons[i % Icons.Length];
            // Gives a repeatable count from 1 to 99: item 14 shows x99 (98 + 1) and item 15 shows
            // x7 (105 % 99 + 1). Items without a "count" child are skipped.
            if (item is WidgetContainer c && c.GetChild("count") is { } n) n.text = "x" + (i * 7 % 99 + 1);
        };
        bag.numItems = 1000;
        bag.onClickItem.Add(c => Log.Info($"Widgets demo: picked item {((Widget)c.data!).listIndex}"));

        var slots = new[] { ("slotHelmet", "icon_helmet"), ("slotSword", "icon_sword"), ("slotShield", "icon_shield"), ("slotRing", "icon_ring") };
        foreach (var (n, icon) in slots) main.GetChild(n)!.icon = "ui://Lobby/" + icon;

        var tree = (Tree)main.GetChild("questTree")!;
        var story = tree.rootNode.AddChild(new TreeNode(true) { text = "主線：失落的王冠" });
        story.AddChild(new TreeNode { text = "前往北方森林" });
        story.AddChild(new TreeNode { text = "擊敗森林守衛" });
        var side = tree.rootNode.AddChild(new TreeNode(true) { text = "支線：商人的請求" });
        side.AddChild(new TreeNode { text = "收集十朵藍花" });
        tree.rootNode.AddChild(new TreeNode { text = "每日：討伐史萊姆 3/10" });
        story.expanded = true;

        main.GetChild("claim")!.onClick.Add(() =>
        {
            Log.Info("Widgets demo: clicked claim");
            main.GetChild("claim")!.text = "已領取";
            // The transition is optional and skipped if absent, while the "exp" bar is required.
            main.GetTransition("intro")?.Play();
            ((ProgressBar)main.GetChild("exp")!).TweenValue(90, 0.6f);
        });

        var bagButton = main.GetChild("bagButton")!;
        Window? window = null;
        bagButton.onClick.Add(() =>
        {
            Log.Info("Widgets demo: opened bag");
            // Created on the first click and kept in the captured variable, so later clicks show
            // the same window. Its grid is filled only while empty, so reopening does not rebuild
            // it.
            window ??= (Window)UIPackage.CreateObject("Lobby", "BagWindow");
            if (window.contentPane?.GetChild("grid") is WidgetList grid && grid.numItems == 0)
            {
                grid.itemRenderer = (i, item) => item.icon = "ui://Lobby/" + Icons[i % Icons.Length];
                grid.numItems = 60;
            }
            window.Show();
        });

        var menu = new PopupMenu();
        menu.AddItem("角色資訊", _ => Log.Info("Widgets demo: menu profile"));
        menu.AddItem("好友", _ => Log.Info("Widgets demo: menu friends"));
        menu.AddSeparator();
        menu.AddItem("自動拾取", _ => Log.Info("Widgets demo: menu loot"));
        // Items are addressed by their caption, so this text must match the one given to AddItem
        // exactly.
        menu.SetItemCheckable("自動拾取", true);
        menu.SetItemChecked("自動拾取", true);
        menu.AddItem("登出", _ => Log.Info("Widgets demo: menu logout"));
        var menuButton = main.GetChild("menuButton")!;
        menuButton.onClick.Add(() => menu.Show(menuButton, true));

        var log = (RichTextField)((WidgetContainer)main.GetChild("chatLog")!).GetChild("log")!;
        var input = (TextInput)main.GetChild("chatInput")!;
        void Send()
        {
            // Button and submit both end here, and an empty line is dropped. The text is appended
            // before the input is cleared, and scrolling comes last so that it reaches the new
            // line.
            if (input.text.Length == 0) return;
            log.text += $"\n<color=#ffe8b0>[我]</color> {input.text}";
            input.text = "";
            ((WidgetContainer)main.GetChild("chatLog")!).scrollPane?.ScrollBottom(true);
            Log.Info("Widgets demo: sent chat");
        }
        input.onSubmit.Add(Send);
        main.GetChild("sendButton")!.onClick.Add(Send);
        log.onClickLink.Add(c => Log.Info($"Widgets demo: link {c.data}"));
        main.GetController("tab")!.onChanged.Add(() => Log.Info($"Widgets demo: tab {main.GetController("tab")!.selectedPage}"));
    }

    private static string? FindContent()
    {
        // Returns the nearest match going upwards; the rules file tells the right folder from
        // others named "content". Parent is null at the drive's root, which ends the search.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "pack.rules.json"))) return c;
        }
        return null;
    }
}
