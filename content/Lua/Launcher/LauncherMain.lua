-- The launcher: the first script the shell runs once it has booted.
LauncherMain = LauncherMain or {}

function LauncherMain.Start()
    print("LauncherMain started")
end

return LauncherMain
