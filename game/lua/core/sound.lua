-- core/sound: the game's music and sound effects, and the player's volume settings, through the
-- framework's sound module (KelvoLuaHelper's sound operations). The volumes and mutes are kept in
-- the preferences by the sound module itself. A host without one of the operations makes that
-- call do nothing (logged once).
--
--   sound.music("main")            sound.effect("coin")
--   sound.set_music_volume(0.3)    sound.music_volume()       sound.set_music_mute(true)

local log = require "core.log"

local sound = {}

local missing = {}

local function call(operation, ...)
  local fn = KelvoLuaHelper[operation]
  if fn == nil then
    if not missing[operation] then
      missing[operation] = true
      log.warn("the host has no sound operation %s", operation)
    end
    return nil
  end
  return fn(...)
end

function sound.music(name) call("PlayMusic", name) end
function sound.effect(name) call("PlaySound", name) end

function sound.music_volume() return call("GetMusicVolume") or 0.5 end
function sound.effect_volume() return call("GetSoundVolume") or 0.5 end
function sound.music_muted() return call("GetMusicMute") == true end
function sound.effects_muted() return call("GetSoundMute") == true end

function sound.set_music_volume(value) call("SetMusicVolume", value) end
function sound.set_effect_volume(value) call("SetSoundVolume", value) end
function sound.set_music_mute(muted) call("SetMusicMute", muted) end
function sound.set_effect_mute(muted) call("SetSoundMute", muted) end

return sound
