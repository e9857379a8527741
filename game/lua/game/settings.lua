-- game/settings: the settings panel. Music and effect volumes (sliders) and mutes (check boxes)
-- go to the framework's sound module (core.sound), which keeps them in the preferences; the
-- language is a picker (ChoiceScroll) of three cells, dragged sideways until one snaps into the
-- middle, or tapped: a moment after the pick (the snap is seen) the language switches and the open
-- panels are made again, mirrored for Arabic. It also shows the player's name and the scripts'
-- version.

local i18n = require "core.i18n"
local timer = require "core.timer"
local sound = require "core.sound"
local panels = require "ui.panels"
local player = require "model.player"
local version = require "game.version"

local settings = {
  NAME = "settings",
  PATH = "data/ui/panel/settings/SettingsPanel",
  MODAL = true,
  CLOSABLE = true,
  -- From the pick to the switch: a little longer than the picker's snap.
  SWITCH_SECONDS = 0.2,
}

local LANGUAGE_CELLS = { zh = "Zh", en = "En", ar = "Ar" }

-- The switch waiting for its moment; a newer pick replaces it, closing the panel does not cancel it.
local switch = nil

local function show_selected(view, language)
  for _, cell in ipairs(view.cells) do
    cell.selected:SetActive(cell.language == language)
  end
end

local function pick(view, index)
  local cell = view.cells[index]
  if cell == nil then
    return
  end
  show_selected(view, cell.language)
  timer.cancel(switch)
  switch = timer.after(settings.SWITCH_SECONDS, function()
    switch = nil
    i18n.set(cell.language)
  end)
end

-- The cells in the order the picker counts them, left to right on the screen (mirrored in Arabic).
local function cells_left_to_right(view)
  local cells = {}
  for language, suffix in pairs(LANGUAGE_CELLS) do
    local button = view:get("BtnLang" .. suffix)
    cells[#cells + 1] = { language = language, button = button, selected = view:get("Sel" .. suffix), x = button.SceneObject.RectTransform.AnchoredPosition.x }
  end
  table.sort(cells, function(a, b) return a.x < b.x end)
  return cells
end

local function bind_picker(view)
  local picker = view:get("LangPicker")
  view.cells = cells_left_to_right(view)
  local width = view.cells[1].button.SceneObject.RectTransform.SizeDelta.x
  local spacing = view.cells[2].x - view.cells[1].x - width
  picker:Init(function(index) pick(view, index) end, #view.cells, width, spacing)
  for index, cell in ipairs(view.cells) do
    if cell.language == i18n.current() then
      picker:SetPositionIndex(index)
    end
    cell.button:AddClickListener(function()
      picker:MoveToIndex(index)
      pick(view, index)
    end)
  end
  show_selected(view, i18n.current())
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
  bind_picker(view)
end

return settings
