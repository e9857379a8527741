-- core/i18n: the game's texts in "zh", "en" and "ar", the current language and its direction.
--
-- The texts live in lang/<language>.lua (key -> text; "{1}", "{2}"... are filled by i18n.text).
-- i18n.label is the call-table function 0: the framework's text components ask it for the text of
-- their language key when they are created; a key no table has shows as "*" followed by the key.
-- i18n.set stores the choice in the preferences, switches the framework to right-to-left for "ar"
-- and tells the listeners of i18n.changed, which rebuild the open panels (mirrored for "ar").
--
--   i18n.init()                               -- the stored language, "zh" at first
--   i18n.text("city_level", 3)                -- "Lv. 3"
--   i18n.set("ar")

local event = require "core.event"
local log = require "core.log"

local i18n = {}

i18n.LANGUAGES = { "zh", "en", "ar" }
i18n.DEFAULT = "zh"
i18n.changed = event.new("language")

local RTL = { ar = true }
local MISSING = "*"

local tables = {}
local current = i18n.DEFAULT

local function table_of(language)
  if not tables[language] then
    tables[language] = require("lang." .. language)
  end
  return tables[language]
end

local function known(language)
  for _, name in ipairs(i18n.LANGUAGES) do
    if name == language then
      return true
    end
  end
  return false
end

local function apply(language)
  current = language
  AppConfig.SetRtl(RTL[language] == true)
  KelvoLuaHelper.SetGameLanguage(language)
end

function i18n.init()
  local stored = PlayerPrefsHelper.GetLanguage("")
  apply(known(stored) and stored or i18n.DEFAULT)
  log.info("language %s", current)
end

function i18n.current()
  return current
end

function i18n.is_rtl()
  return RTL[current] == true
end

-- The call-table label function: the text of a key in the current language.
function i18n.label(key)
  key = tostring(key or "")
  local text = table_of(current)[key]
  if text == nil then
    return MISSING .. key
  end
  return text
end

-- The text of a key with "{1}", "{2}"... replaced by the arguments.
function i18n.text(key, ...)
  local args = table.pack(...)
  return (i18n.label(key):gsub("{(%d+)}", function(index)
    local value = args[tonumber(index)]
    return value ~= nil and tostring(value) or ""
  end))
end

-- Switches the language; false for a language the game has no table for.
function i18n.set(language)
  if not known(language) then
    log.warn("no texts for the language %s", tostring(language))
    return false
  end
  if language == current then
    return true
  end
  apply(language)
  PlayerPrefsHelper.SetLanguage(language)
  PlayerPrefsHelper.Save()
  log.info("language %s", language)
  i18n.changed:emit(language)
  return true
end

return i18n
