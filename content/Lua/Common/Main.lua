-- The common main module: the runtime calls the globals Update, LateUpdate and FixedUpdate every
-- frame once it has been initialised; modules register what should run in them.
-- luacheck: globals Main
Main = Main or { frameHandlers = {} }

function Main.OnFrame(name, fn)
    Main.frameHandlers[name] = fn
end

function Update(deltaTime, unscaledDeltaTime)
    for _, fn in pairs(Main.frameHandlers) do fn(deltaTime) end
end

function LateUpdate() end

function FixedUpdate() end

return Main
