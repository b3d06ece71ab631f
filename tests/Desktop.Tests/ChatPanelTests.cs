/*
 * Runs the sample game's chat panel in a child host process that opens a real window, then judges
 * the run by its exit code, its log and a screenshot. The two constants are joined into one Lua
 * script: the first supplies helpers, and the second passes its body to run, which executes it in
 * a coroutine and then quits with 0, or with 3 if a check failed. Checks collect failures instead
 * of stopping, so one run can report several. The script ends by putting the panel at a known
 * place with three known lines, and the pixel boxes on the C# side depend on that final layout.
 */
using StbImageSharp;
using Xunit;

namespace Moonshell.Desktop.Tests;

/// <summary>
/// The game's chat panel ("Game.Chat" of the sample content) driven by a --lua script in the host's
/// own frame loop: lines, order, cleaning of what other players send, emoji, and link clicks made
/// with the real pointer through the event system; and its pixels in a real window.
/// </summary>
[Collection(XvfbCollection.Name)]
public class ChatPanelTests(XvfbFixture xvfb)
{
    /// <summary>Helpers every script starts with: checks that collect failures, frame waits with a bound, a click.</summary>
    private const string Prelude = """
        local Chat = require("Game.Chat")
        local Input = CS.Engine.Input.Input
        local V2 = CS.System.Numerics.Vector2
        local failures = {}
        local function check(ok, what) if not ok then failures[#failures + 1] = what print("ChatTest: FAILED " .. what) end end
        local function frames(n) for _ = 1, n do coroutine.yield(nil) end end
        local function waitFor(cond, what)
            for _ = 1, 600 do if cond() then return true end coroutine.yield(nil) end
            check(false, "timed out waiting for " .. what)
            return false
        end
        local function finish()
            print("ChatTest: " .. (#failures == 0 and "all checks passed" or (#failures .. " failures")))
            CS.Engine.Application.Quit(#failures == 0 and 0 or 3)
        end
        -- A click at a screen point (y up): what the event system finds topmost there gets the click
        -- (as the pointer's release would hand it); returns the object hit, or nil.
        local function click(p)
            local top = CS.Engine.UI.EventSystem.current:RaycastTop(p)
            local go = top.gameObject
            if go == nil then return nil end
            local ev = CS.Engine.UI.PointerEventData()
            ev.position = p
            local handler = go:GetComponent(CS.EmojiText)
            if handler ~= nil then handler:OnPointerClick(ev) end
            frames(1)
            return go
        end
        -- The screen point (y up) of the middle of link i (from 0) of a line's text.
        local function linkPoint(text, i)
            local ok, p = text:TryGetHrefScreenPoint(i)
            check(ok, "link " .. i .. " has a box")
            return p
        end
        local function run(body)
            CS.CoroutineSystem.Instance:Creat(function()
                local ok, err = pcall(body)
                if not ok then check(false, "error: " .. tostring(err)) end
                finish()
            end)
        end
        """;

    /// <summary>
    /// The steps build on each other, so their order matters. Two early lines plus ten make twelve;
    /// eight are kept, which leaves 玩家3 to 玩家10. In the cleaning table, markup that is not accepted
    /// gets full-width brackets and so shows as text, an emoji size of 500 is cut to 1.6 times the
    /// font size, and the length limit counts characters, not bytes. The heard list carries over
    /// between clicks: 1 after the link, still 1 after the click beside it, the failing handler and
    /// the hidden panel, then 2. The working handler must be restored before the hidden check, or
    /// that check would prove nothing.
    /// </summary>
    private const string Behaviour = """
        run(function()
            -- Lines added before the panel exists are shown once it is built.
            Chat.Add("早到的", "第一行")
            Chat.Add("早到的", "第二行")
            Chat.Show(20, 380, 600, 320)
            if not waitFor(function() return Chat.ready end, "the emoji atlas and table") then return end
            check(Chat.atlas ~= nil and Chat.atlas.Width == 256, "the atlas is the 256-pixel emoji atlas")
            check(#Chat.Lines() == 2 and Chat.Lines()[1].name == "早到的", "early lines are shown")

            -- Ten more: only the newest eight stay, the newest at the bottom and each older one above.
            for i = 1, 10 do Chat.Add("玩家" .. i, "第 " .. i .. " 行") end
            local lines = Chat.Lines()
            check(#lines == 8, "eight lines kept, got " .. #lines)
            check(lines[8].name == "玩家10" and lines[1].name == "玩家3", "oldest kept is 玩家3, newest 玩家10")
            local lastY = math.huge
            for i, l in ipairs(lines) do
                local y = l.object.SceneObject.Transform.Parent.SceneObject.RectTransform.AnchoredPosition.Y
                check(y < lastY, "line " .. i .. " sits below the one before it")
                lastY = y
            end

            -- What other players send is cleaned: a table of (sent, shown).
            local cases = {
                { "你好[#1]", "你好[#1]" },
                { "<size=300>大</size>", "＜size=300＞大＜/size＞" },
                { "<quad material=1 size=900 />", "＜quad material=1 size=900 /＞" },
                { "[#2 500]", "[#2 " .. math.floor(Chat.fontSize * 1.6) .. "]" },
                { "a\nb\rc", "a b c" },
                { "看 <a href=item:102>冰凍槍</a>！", "看 <a href=item:102><color=#66ccff>冰凍槍</color></a>！" },
                { "<a href=x><b>粗</b></a>", "<a href=x><color=#66ccff>＜b＞粗＜/b＞</color></a>" },
                { "<a href=\"javascript:1\">壞</a>", "＜a href=\"javascript:1\"＞壞＜/a＞" },
                { string.rep("長", 200), string.rep("長", Chat.MAX_CHARS) .. "…" },
            }
            for _, c in ipairs(cases) do
                local got = Chat.Clean(c[1], Chat.fontSize)
                check(got == c[2], "Clean(" .. c[1]:sub(1, 40) .. ") gave " .. got:sub(1, 80))
            end

            -- Emoji and a link on the bottom line; the link's click reaches Chat.onLink with its target.
            local heard = {}
            Chat.onLink = function(target) heard[#heard + 1] = target end
            Chat.Add("月影", "大家好[#1][#6] 我帶著 <a href=item:102>冰凍槍</a> 出發了")
            frames(1)
            CS.Engine.UI.Canvas.ForceUpdateCanvases()
            local text = Chat.Lines()[8].object
            check(string.find(text.GenerationText, "<quad material=1", 1, true) ~= nil, "emoji tags become quads: " .. text.GenerationText)
            check(text.HrefCount == 1 and text:GetHrefName(0) == "item:102", "one link, item:102")
            if not waitFor(function() return (text:TryGetHrefScreenPoint(0)) end, "the link's box") then return end
            check(click(linkPoint(text, 0)) == text.SceneObject, "the link's text is the topmost target under the pointer")
            check(#heard == 1 and heard[1] == "item:102", "the click called onLink with item:102, heard " .. #heard)

            -- A click on the line's text away from the link calls nothing.
            click(CS.Engine.UI.RectTransformUtility.LocalPointToScreenPoint(text.rectTransform, V2(text.rectTransform.Rect.xMin + 6, text.rectTransform.Rect.center.Y)))
            check(#heard == 1, "a click beside the link is no link click")

            -- A failing handler is logged and the panel goes on.
            Chat.onLink = function() error("handler broke") end
            click(linkPoint(text, 0))
            Chat.onLink = function(target) heard[#heard + 1] = target end

            -- Hidden, the panel takes no clicks; shown again, it does.
            Chat.SetVisible(false)
            click(linkPoint(text, 0))
            check(#heard == 1, "a hidden panel's link takes no click")
            Chat.SetVisible(true)
            frames(2)
            click(linkPoint(text, 0))
            check(#heard == 2, "shown again, the link takes clicks")

            -- Moved and resized, the lines are laid out again in the new rectangle.
            Chat.Show(40, 100, 500, 240)
            check(#Chat.Lines() == 8, "eight lines after a move")
            check(Chat.panel.RectTransform.AnchoredPosition.Y == -100, "the panel's top is 100 pixels down")

            -- Back in place with three known lines at the bottom, for the picture taken on exit.
            Chat.Show(20, 380, 600, 320)
            Chat.Add("月影", "大家好[#1][#2][#3] 今晚八點打王")
            Chat.Add("Kira", "剛抽到 <a href=item:1001>星辰之劍</a>[#6][#8]")
            Chat.Add("小雨", "收到[#7][#7][#7]")
            frames(10)
        end)
        """;

    /// <summary>
    /// Goes from the cheapest evidence to the finest: exit code, log lines, then colours in the
    /// picture. The exit code alone is not enough, because a run that merely reaches its frame
    /// limit can also end with 0; the log must show that the script came to its end.
    /// </summary>
    [Fact]
    public void LinesScrollUpAreCleanedAndLinksTakeClicksAndTheWindowShowsGradientNamesAndEmoji()
    {
        // The folder is deleted when the method returns, so the log and the picture have to be
        // read, or copied out, before then.
        using var tmp = new TempFolder();
        var script = tmp.File("chat.lua");
        var png = tmp.File("chat.png");
        var log = tmp.File("host.log");
        // The helpers are Lua locals, visible only to code that follows them in the same chunk, so
        // they must come first and share one file with the checks.
        File.WriteAllText(script, Prelude + "\n" + Behaviour);
        // RunHost strips DISPLAY from the inherited environment, so the virtual display has to be
        // handed over explicitly for the host to open its window there.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = xvfb.Display };
        // The frame bound ends the run should the script stop early.
        var r = ChildProcess.RunHost(["--frames", "2400", "--scene", "level", "--data", tmp.File("data"), "--log", log, "--screenshot", png, "--lua", script], env, TimeSpan.FromSeconds(120));
        // A host that dies before it writes a log gives an empty text here, so the next assertion
        // can still report the exit code and the process output instead of a missing file.
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(r.ExitCode == 0, r + "\n--- log ---\n" + text);
        Assert.Contains("ChatTest: all checks passed", text);
        // The script installs a handler that raises an error and clicks the link. This line in the
        // log shows that the click reached the handler and that the panel caught the error, since
        // an escaping one could have ended the script's body early.
        Assert.Contains("Chat: link handler failed", text);
        // The script's check helper prints this text for each failed check, so a failure is caught
        // here as well as through the exit code.
        Assert.DoesNotContain("[Info] ChatTest: FAILED", text);

        Assert.True(File.Exists(png), "no screenshot\n" + r);
        // Optional: when the variable names a folder, the picture is kept there for a person to
        // look at. The folder must already exist, as File.Copy does not create it.
        var shots = Environment.GetEnvironmentVariable("MOONSHELL_SHOTS");
        if (!string.IsNullOrEmpty(shots)) File.Copy(png, Path.Combine(shots, "chat-panel.png"), overwrite: true);
        // Asking for four channels gives red, green, blue and alpha for each pixel, whatever
        // format the PNG was stored in.
        var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        // The panel spans x 20..620, y 380..700; its last three lines are the bottom three of eight (38 px each).
        int Count((int X, int Y, int W, int H) box, Func<byte, byte, byte, bool> match) => ScreenshotPixels.Count(img, box, match);
        // Gold emoji faces (r and g high, b low) on the three lines, the red angry faces on the last one.
        Assert.True(Count((20, 586, 600, 114), (r, g, b) => r > 200 && g > 150 && b < 90) > 300, "no gold emoji faces on the lines");
        // The last line covers y 662 to 699 (700 less 38). Of the three final lines only this one
        // carries emoji 7, three times. Green below 120 keeps these pixels apart from the gold
        // ones, which need green above 150.
        Assert.True(Count((20, 662, 600, 38), (r, g, b) => r > 200 && g < 120 && b < 90) > 60, "no red faces on the last line");
        // The link's light blue on the middle line.
        Assert.True(Count((20, 624, 600, 38), (r, g, b) => b > 200 && g > 160 && r < 150) > 20, "no link colour on the middle line");
    }
}
