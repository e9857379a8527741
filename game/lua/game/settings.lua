-- game/settings: the settings panel. Music and effect volumes (sliders) and mutes (check boxes)
-- go to the framework's sound module (core.sound), which keeps them in the preferences; the
-- language buttons switch between Chinese, English and Arabic (the open panels are made again,
-- mirrored for Arabic). It also shows the player's name and the scripts' version.

local i18n = require "core.i18n"
local sound = require "core.sound"
local panels = require "ui.panels"
local player = require "model.player"
local version = require "game.version"

local settings = {
  NAME = "settings",
  PATH = "data/ui/panel/settings/SettingsPanel",
  MODAL = true,
  CLOSABLE = true,
}

local LANGUAGE_BUTTONS = { zh = "Zh", en = "En", ar = "Ar" }

local function show_language(view)
  for language, suffix in pairs(LANGUAGE_BUTTONS) do
    view:get("Sel" .. suffix):SetActive(language == i18n.current())
  end
end

local function bind_volume(slider, check, get_volume, get_mute, set_volume, set_mute)
  slider:SetValue(get_volume())
  slider:AddOnValueChangedListener(function(value) set_volume(value) end)
  check:SetCheck(get_mute())
  check:AddClickListener(function() set_mute(check:GetCheck()) end)
end

function settings.bind(view)
  view:get("TxtPlayer"):SetText(i18n.text("settings_player", player.name))
  view:get("TxtVersion"):SetText(i18n.text("settings_version", version.NAME))
  view:get("BtnClose"):AddClickListener(function() panels.close(settings) end)
  bind_volume(view:get("SliderMusic"), view:get("CheckMusic"), sound.music_volume, sound.music_muted, sound.set_music_volume, sound.set_music_mute)
  bind_volume(view:get("SliderEffect"), view:get("CheckEffect"), sound.effect_volume, sound.effects_muted, sound.set_effect_volume, sound.set_effect_mute)
  for language, suffix in pairs(LANGUAGE_BUTTONS) do
    view:get("BtnLang" .. suffix):AddClickListener(function() i18n.set(language) end)
  end
  show_language(view)
end

return settings
