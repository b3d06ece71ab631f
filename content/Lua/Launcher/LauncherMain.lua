-- The launcher: the first script the shell runs once it has booted. It shows the launcher screen,
-- brings the resources up to date through the foreground updater (status line, progress bar and
-- the confirmation / retry dialog), and then starts the game. The update check starts in the next
-- frame; the screen follows as soon as its template has loaded and shows the check's state as it
-- stands then.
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
    end
end

-- The download's figures as numbers, once a frame while it runs (after the status line the
-- updater formats): the status keeps the message alone, the line under the bar shows the sizes
-- and the speed.
function L.SetDownloadProgress(message, doneKiB, totalKiB)
    L.SetStatus(message)
    if totalKiB <= 0 or L.detail == nil then return end
    local done = math.min(doneKiB, totalKiB)
    local speed = L.Speed(CS.Engine.Time.RealtimeSinceStartup, done)
    local line = L.FormatSize(done) .. " / " .. L.FormatSize(totalKiB)
    if speed ~= nil then line = line .. "　　" .. L.FormatSize(speed) .. "/s" end
    L.detail.text = line
end

function L.SetProgressVisible(visible)
    L.progressShown = visible
    L.samples = {}
    L.lastSpeed = nil
    if L.progress ~= nil then L.progress:SetActive(visible) end
end

-- The updater's dialogs: the fourth argument names the step that asks; answer is the updater's
-- function the button press calls, once. A fault dialog also names its cause (reason) and may offer
-- a second button (altText): pressing it answers "alt" (play with the content already installed,
-- or quit while another copy holds the data folder).
function L.ShowCheck(title, message, buttonText, flag, reason, altText, answer)
    L.pendingFlag = flag
    L.pendingAnswer = answer
    L.dialogTexts = { title = title, message = message, button = buttonText, reason = reason, alt = altText }
    -- Before the screen is up, the dialog opens with it.
    if L.dialog ~= nil then L.ShowDialog() end
    print("LauncherMain.ShowCheck " .. flag .. ": " .. message .. (reason and (" / " .. reason) or ""))
end

-- Fills the dialog with the texts of the question asked last and shows it.
function L.ShowDialog()
    local d = L.dialogTexts
    L.dialogTitle.text = d.title
    L.dialogMessage.text = d.message
    L.dialogReason.text = d.reason or ""
    L.dialogButtonText.text = d.button
    L.dialogAltText.text = d.alt or ""
    L.dialogAlt:SetActive(d.alt ~= nil and d.alt ~= "")
    -- One button sits in the middle; with two, the main one moves left.
    local x = (d.alt ~= nil and d.alt ~= "") and -170 or 0
    L.dialogButton.RectTransform.AnchoredPosition = CS.System.Numerics.Vector2(x, -165)
    L.dialog:SetActive(true)
end

function L.PressDialogButton(value)
    if L.dialog ~= nil then L.dialog:SetActive(false) end
    local answer = L.pendingAnswer
    L.pendingFlag = nil
    L.pendingAnswer = nil
    if answer ~= nil then answer(value or "pressed") end
end

function L.PressDialogAlt() L.PressDialogButton("alt") end

-- "資源版本 1.0.0", and "→ 1.0.1" once the target version is known.
function L.VersionLine()
    local line = "資源版本 " .. tostring(CS.GameChannel.ChannelManager.instance.appVersion)
    if L.targetVersion ~= nil then line = line .. " → " .. L.targetVersion end
    return line
end

function L.GetTargetVersionSuccess(version)
    L.targetVersion = version
    if L.versionText ~= nil then L.versionText.text = L.VersionLine() end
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
    -- The check may end before the screen was up: the game's screens replace the splash then.
    L.RemoveSplash()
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
            return
        end
        -- Nothing to download: the game started before the screen could show.
        if L.entered then return end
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
        L.dialogReason = textOf("Dialog/Panel/Reason")
        L.dialogButton = child("Dialog/Panel/Button")
        L.dialogButtonText = textOf("Dialog/Panel/Button/Text")
        L.dialogAlt = child("Dialog/Panel/AltButton")
        L.dialogAltText = textOf("Dialog/Panel/AltButton/Text")
        L.dialogButton:GetComponent(Button).onClick:AddListener(function() L.PressDialogButton() end)
        L.dialogAlt:GetComponent(Button).onClick:AddListener(function() L.PressDialogAlt() end)
        L.versionText.text = L.VersionLine()
        if L.statusText ~= nil then L.status.text = L.statusText end
        if L.progressShown ~= nil then L.progress:SetActive(L.progressShown) end
        if L.progressValue ~= nil then L.SetProgress(L.progressValue) end
        if L.pendingFlag ~= nil then L.ShowDialog() end
    end)
    -- In the next frame: what runs once the launcher has been required (a --lua script) may still
    -- change the launch settings before the check reads them.
    CS.LuaManager.Instance.SceneObject:DelayInvoke(0, function() L.StartUpdate() end)
end

L.Start()
return L
