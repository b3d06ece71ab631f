-- The launcher: the first script the shell runs once it has booted. It shows the launcher screen,
-- brings the resources up to date through the foreground updater (status line, progress bar and
-- the confirmation / retry dialog), and then starts the game.
LauncherMain = {}
local L = LauncherMain

local Manager = CS.AssetBundles.AssetBundleManager.Instance
local SceneObject = CS.Engine.SceneObject
local Text = CS.Engine.UI.Text
local Image = CS.Engine.UI.Image
local Button = CS.Engine.UI.Button

L.TargetVersionFile = "version.txt"

local function child(path)
    local t = L.screen.Transform:Find(path)
    if t == nil then error("launcher screen has no '" .. path .. "'") end
    return t.SceneObject
end

local function textOf(path) return child(path):GetComponent(Text) end

function L.SetStatus(text)
    -- While the bar shows the numbers, the status line keeps only the message before them.
    if L.progressShown and text ~= nil then text = text:match("^[^%d%(]*") or text end
    L.statusText = text
    if L.status ~= nil then L.status.text = text end
end

-- "812 KB" under a megabyte, "2.4 MB" above.
function L.FormatSize(kib)
    if kib < 1024 then return string.format("%d KB", math.floor(kib + 0.5)) end
    return string.format("%.1f MB", kib / 1024)
end

-- Download speed over the last second of progress samples (KiB per second), nil until there is
-- a quarter of a second to measure.
function L.Speed(now, kib)
    local samples = L.samples
    samples[#samples + 1] = { t = now, kib = kib }
    while #samples > 2 and now - samples[1].t > 1.0 do table.remove(samples, 1) end
    local first = samples[1]
    if now - first.t < 0.25 then return L.lastSpeed end
    L.lastSpeed = (kib - first.kib) / (now - first.t)
    return L.lastSpeed
end

function L.SetProgress(value)
    L.progressValue = value
    if L.fill ~= nil then
        L.fill.fillAmount = value
        L.percent.text = string.format("%d%%", math.floor(value * 100 + 0.5))
        local total = L.updater ~= nil and L.updater.downloadSize or 0
        if total > 0 and L.detail ~= nil then
            local done = math.min(value, 1) * total
            local speed = L.Speed(CS.Engine.Time.RealtimeSinceStartup, done)
            local line = L.FormatSize(done) .. " / " .. L.FormatSize(total)
            if speed ~= nil then line = line .. "　　" .. L.FormatSize(speed) .. "/s" end
            L.detail.text = line
        end
    end
end

function L.SetProgressVisible(visible)
    L.progressShown = visible
    L.samples = {}
    L.lastSpeed = nil
    if L.progress ~= nil then L.progress:SetActive(visible) end
end

-- The updater's dialogs: the flag named by the last argument is cleared now and set when the
-- player presses the button; the updater waits for it.
function L.ShowCheck(title, message, buttonText, flag)
    L[flag] = nil
    L.pendingFlag = flag
    L.dialogTitle.text = title
    L.dialogMessage.text = message
    L.dialogButtonText.text = buttonText
    L.dialog:SetActive(true)
    print("LauncherMain.ShowCheck " .. flag .. ": " .. message)
end

function L.PressDialogButton()
    if L.dialog ~= nil then L.dialog:SetActive(false) end
    if L.pendingFlag ~= nil then
        L[L.pendingFlag] = "pressed"
        L.pendingFlag = nil
    end
end

function L.GetTargetVersionSuccess(version)
    L.targetVersion = version
    L.versionText.text = "資源版本 " .. tostring(CS.GameChannel.ChannelManager.instance.appVersion) .. " → " .. version
    L.updater:StartCheckUpdate()
end

-- Called when the update ends without a restart: nothing (more) to download.
function L.UpdateFinish(restart)
    print("LauncherMain.UpdateFinish " .. tostring(restart))
    L.EnterGame()
end

function L.OnApplicationPause() print("LauncherMain.OnApplicationPause") end
function L.OnApplicationFocus() print("LauncherMain.OnApplicationFocus") end

function L.EnterGame()
    if L.entered then return end
    L.entered = true
    if L.screen ~= nil then CS.Engine.EngineObject.Destroy(L.screen) end
    L.screen = nil
    CS.LuaManager.Instance:StartGame()
end

function L.StartUpdate()
    local server = CS.LaunchSettings.contentServerUrl
    if server == nil or server == "" then
        print("LauncherMain: no content server; starting the game with the resources on the device")
        L.EnterGame()
        return
    end
    CS.LuaHelper.setResUrl(server)
    local holder = SceneObject("AssetbundleUpdater")
    L.updater = holder:AddComponent(CS.AssetbundleUpdater)
    L.updater:SetDeleSetText(function(t) L.SetStatus(t) end)
    L.updater:SetDeleSetPrg(function(v) L.SetProgress(v) end)
    L.updater:SetDeleSetVis(function(v) L.SetProgressVisible(v) end)
    L.updater:StartR()
    L.updater:GetTargetVersion(L.TargetVersionFile)
end

-- The splash the shell shows until this screen is up.
function L.RemoveSplash()
    local splash = SceneObject.Find("Splash")
    if splash ~= nil then CS.Engine.EngineObject.Destroy(splash) end
end

L.samples = {}

function L.Start()
    Manager:LoadAssetAsyncWithCallBack("UI/Launcher/Launcher.template", nil, function(template)
        if template == nil then
            print("LauncherMain: the launcher screen is missing")
            L.RemoveSplash()
            L.StartUpdate()
            return
        end
        local layer = SceneObject.Find("LuanchLayer")
        L.screen = SceneObject.Instantiate(template, layer and layer.Transform or nil, false)
        L.RemoveSplash()
        L.status = textOf("Status")
        L.progress = child("Progress")
        L.fill = child("Progress/Fill"):GetComponent(Image)
        L.percent = textOf("Progress/Percent")
        L.detail = textOf("Progress/Detail")
        L.versionText = textOf("Version")
        L.dialog = child("Dialog")
        L.dialogTitle = textOf("Dialog/Panel/Title/Text")
        L.dialogMessage = textOf("Dialog/Panel/Message")
        L.dialogButtonText = textOf("Dialog/Panel/Button/Text")
        child("Dialog/Panel/Button"):GetComponent(Button).onClick:AddListener(function() L.PressDialogButton() end)
        L.versionText.text = "資源版本 " .. tostring(CS.GameChannel.ChannelManager.instance.appVersion)
        if L.statusText ~= nil then L.status.text = L.statusText end
        L.StartUpdate()
    end)
end

L.Start()
return L
