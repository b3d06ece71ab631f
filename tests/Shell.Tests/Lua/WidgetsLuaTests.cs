/*
 * Checks the Lua binding of the UI library from both ends: that exported types can be reached as
 * CS.Engine.Widgets.X, and that a script can operate a screen built from a package. The second
 * test registers the JSON package held in a constant, lets one Lua chunk create and drive the
 * screen, then asserts in C# on the chunk's return values and on two Lua globals. The package has
 * to be registered before the script runs, because CreateObject looks it up by name.
 */
using System.Text;
using Engine;
using Engine.Widgets;
using Moonshell.Lua.Binding;
using Xunit;
using Engine.Hosting;

namespace Moonshell.Shell.Tests.Lua;

/// <summary>Scripts build and drive UI package screens: objects from a package by name, listeners as Lua functions, controllers, lists.</summary>
public sealed class WidgetsLuaTests
{
    /// <summary>
    /// The asserted numbers come from here: the list is 120 high and its Btn rows are 30 high, so 4
    /// rows fill the view. The caption's gear ties its text to the tab controller, so page index 1
    /// ('b') turns "A" into "B".
    /// </summary>
    private const string Package = """
    {"name":"L","images":{"a":{"region":[0,0,8,8]}},
     "components":{
       "Btn":{"size":[80,30],"extension":"button","controllers":[{"name":"button","pages":["up","down","over","selectedOver"]}],
              "children":[{"type":"image","name":"bg","src":"a","size":[80,30]},{"type":"text","name":"title","size":[80,30]}]},
       "Screen":{"size":[400,300],"controllers":[{"name":"tab","pages":["a","b"]}],
              "children":[{"type":"component","name":"ok","src":"Btn","button":{"title":"OK"}},
                          {"type":"list","name":"list","xy":[0,40],"size":[200,120],"item":"Btn","virtual":true},
                          {"type":"text","name":"caption","text":"A","gears":[{"kind":"text","controller":"tab","values":{"a":"A","b":"B"}}]}]}}}
    """;

    /// <summary>The UI package list: root and stage, packages, the base object, the component classes, controllers, transitions, relations, scroll panes, events, text formats, timers, the tweener, the pool, the wrapper, display objects and the texture.</summary>
    [Fact]
    public void EveryTypeOfTheUiPackageListIsReachableFromLua()
    {
        string[] names =
        [
            "UIRoot", "Stage", "UIPackage", "UIPackages", "PackageItem", "Widget", "WidgetContainer", "WidgetButton", "Label", "TextField", "RichTextField",
            "TextInput", "WidgetImage", "Loader", "MovieClip", "Graph", "Group", "WidgetList", "ComboBox", "ProgressBar", "WidgetSlider", "Tree",
            "TreeNode", "Window", "PopupMenu", "Controller", "Transition", "Relations", "RelationType", "ScrollPane", "EventDispatcher",
            "EventListener", "EventContext", "InputEvent", "TextFormat", "Timers", "WidgetTween", "WidgetTweener", "TweenValue", "EaseType",
            "WidgetPool", "EngineObjectWrapper", "DisplayObject", "DisplayContainer", "WidgetTexture", "UIConfig", "UIObjectFactory",
        ];
        using var env = new LuaEnv();
        foreach (var n in names)
        {
            // GetType returns null for an unknown name instead of throwing, so the next assertion
            // can report which name is missing.
            var t = typeof(Widget).Assembly.GetType("Engine.Widgets." + n);
            Assert.True(t is not null, n);
            Assert.Contains(t, LuaExports.Types);
            // The type must also resolve from a script, which membership of the export list alone
            // does not prove.
            Assert.True(env.DoString($"return CS.Engine.Widgets.{n} ~= nil")[0] is true, n);
        }
    }

    [Fact]
    public void ScriptsCreateObjectsListenToEventsAndDriveControllersAndLists()
    {
        // Declared before the Lua environment, so it is disposed after it: using variables are
        // released in reverse order.
        using var loop = StandardModules.NewLoop();
        UIPackages.AddPackage(Encoding.UTF8.GetBytes(Package), new Engine.Assets.Texture2D(8, 8), "L");
        using var env = new LuaEnv();
        // clicks and rendered are deliberately globals, since GetGlobal cannot see a chunk's
        // locals. The other results come back as return values, in the order r[0] to r[4].
        var r = env.DoString("""
            local W = CS.Engine.Widgets
            local screen = W.UIPackage.CreateObject('L', 'Screen')
            W.UIRoot.Instance:AddChild(screen)
            local ok = screen:GetChild('ok')
            clicks = 0
            ok.onClick:Add(function() clicks = clicks + 1 end)
            ok:FireClick(false)
            ok:FireClick(false)
            screen:GetController('tab').selectedIndex = 1
            local list = screen:GetChild('list')
            rendered = {}
            list.itemRenderer = function(i, item) item.text = 'row ' .. i; rendered[#rendered + 1] = i end
            list.numItems = 1000
            list:ScrollToView(500, false, true)
            local t = W.WidgetTween.To(0, 10, 1)
            return ok.title, screen:GetChild('caption').text, list.numChildren, list.scrollPane.posY, t ~= nil
            """);
        Assert.Equal("OK", r[0]);
        Assert.Equal("B", r[1]);
        // With 1000 items set, only 4 to 6 children may exist, which shows that the virtual list
        // creates objects for the rows near the view and not for each item.
        Assert.InRange(Convert.ToInt32(r[2]), 4, 6);
        // Row 500 aligned to the top of the view puts the scroll position at 500 * 30 = 15000.
        Assert.Equal(500 * 30.0, Convert.ToDouble(r[3]));
        Assert.Equal(true, r[4]);
        Assert.Equal(2L, Convert.ToInt64(env.GetGlobal<object>("clicks")));
        var rendered = env.GetGlobal<LuaTable>("rendered")!;
        // Eight renderer calls are more than the 6 children allowed above, so rows must have been
        // rendered again after the scroll.
        Assert.True(rendered.Length >= 8);
    }
}
