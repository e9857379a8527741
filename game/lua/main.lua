-- Entry script of the demo game: the host runs this file, then calls the global function main once.

local frames = 0
local elapsed = 0

local function update(dt)
  frames = frames + 1
  elapsed = elapsed + dt
end

local function on_focus(focus)
  KDebug.Log("[demo] focus " .. tostring(focus))
end

local function on_pause(paused)
  KDebug.Log("[demo] pause " .. tostring(paused))
end

local function on_back(message)
  KDebug.Log("[demo] back key " .. tostring(message))
end

local function on_native(json)
  KDebug.Log("[demo] native answer " .. tostring(json))
end

local function label(key)
  return "*" .. key
end

function main()
  KelvoLuaHelper.RegisterFunc(LuaEventDefine.I18N_LANGUAGE, label)
  KelvoLuaHelper.RegisterFunc(LuaEventDefine.UPDATE, update)
  KelvoLuaHelper.RegisterFunc(LuaEventDefine.ESCAPE, on_back)
  KelvoLuaHelper.RegisterFunc(LuaEventDefine.APP_FOCUS, on_focus)
  KelvoLuaHelper.RegisterFunc(LuaEventDefine.APP_PAUSE, on_pause)
  KelvoLuaHelper.RegisterFunc(LuaEventDefine.NATIVE_CB, on_native)
  KDebug.Log("[demo] main started")
end
