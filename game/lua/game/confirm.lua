-- game/confirm: a question with two answers over the other panels (leaving the game, logging in
-- again after the city was opened elsewhere). The back key and the background answer "cancel".
--
--   confirm.ask({ title = "quit_title", content = "quit_content", confirm = "quit_confirm",
--                 cancel = "quit_cancel", on_confirm = function() ... end })

local panels = require "ui.panels"
local i18n = require "core.i18n"

local confirm = {
  NAME = "confirm",
  PATH = "data/ui/panel/common/ConfirmPanel",
  MODAL = true,
  CLOSABLE = true,
}

local question = nil

local function answer(fn)
  panels.close(confirm)
  if fn then
    fn()
  end
end

function confirm.ask(options)
  question = options
  if panels.is_open(confirm) then
    panels.close(confirm)
  end
  panels.open(confirm)
end

function confirm.bind(view)
  local asked = question or {}
  view:get("TxtTitle"):SetText(i18n.label(asked.title or ""))
  view:get("TxtContent"):SetText(i18n.label(asked.content or ""))
  view:get("TxtConfirm"):SetText(i18n.label(asked.confirm or ""))
  view:get("TxtCancel"):SetText(i18n.label(asked.cancel or "common_close"))
  view:get("BtnConfirm"):AddClickListener(function() answer(asked.on_confirm) end)
  view:get("BtnCancel"):AddClickListener(function() answer(asked.on_cancel) end)
end

return confirm
