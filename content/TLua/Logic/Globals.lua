-- The global functions the client calls by name and relies on: the lost-connection notice, the
-- result screens, and the answers of the tutorial and the battle entry that the focus test asks.
-- "WindowGetWindow" and "WaitingWnd.SetLock" are with the windows (Logic.Windows).

local Flow = require("Logic.Lobby.Flow")
local Windows = require("Logic.Windows")
local Result = require("Logic.Battle.Result")

-- The HUD's lost-connection notice: a battle without its connection has nothing else to offer, so
-- it is a notice with one button, which runs the native action the HUD handed over (it stops the
-- match) and then takes the player back to the lobby.
NotifyPopup = NotifyPopup or {}

function NotifyPopup.Show(text, _, action)
  Flow.lostNoticeShown = true
  Windows.ShowMessage(text, function()
    if action ~= nil then action:Invoke() end
    Flow.ConfirmLost()
  end)
end

-- After leaving a spectated battle the match is over for the player: his result screen follows
-- once the lobby has told it.
function OnShowBattleRuslt()
  Flow.AwaitResult()
end

-- The result of a match, a notice whose one button goes back to the lobby. A team match's battle scene is made
-- ready behind the result first: its actors stand still and the best player holds his weapon.
Flow.listeners[#Flow.listeners + 1] = function(event, result)
  if event ~= "result" then return end
  if result ~= nil and result.battleRoyaleFightOverNotify ~= nil then
    Result.ShowBattleGround(result, Flow.LeaveBattle)
    return
  end
  Result.PrepareTeamScene(result)
  Result.ShowTeam(result, Flow.LeaveBattle)
end

-- The back key (Escape), as the game's driver reports it with the quit question's text. It closes
-- what is open first, as that window's own way out would: a message box as by its Cancel, the
-- in-match settings as by a click beside them (nothing applied), the score board as by a press on
-- its mask, the weapon guide as by a tap of its background, the lobby's sample screens as by their close
-- buttons. With nothing open it asks whether to quit the game; yes quits, no closes the question.
YesOrNoPopup = YesOrNoPopup or {}

function YesOrNoPopup.ShowQuit(text)
  local ui = GetService("UIManager")
  if ui == nil then return end
  if Windows.CancelMessage() then return end
  local settings = ui:GetWindow("InGameSettingsWindow")
  if settings ~= nil and settings:IsShowed() then
    settings:Destroy(true)
    return
  end
  local guide = ui:GetWindow("InGameGuideWindow")
  if guide ~= nil and guide:IsShowed() then
    guide:Destroy(true)
    return
  end
  for _, name in ipairs({ "ListKitSampleWindow", "WidgetGallery" }) do
    local sample = ui:GetWindow(name)
    if sample ~= nil and sample:IsShowed() then
      sample:Destroy(false)
      return
    end
  end
  local board = ui:GetWindow("BattleInfoWindow")
  if board ~= nil and board:IsShowed() then
    ui:HideWindow("BattleInfoWindow")
    return
  end
  Windows.ShowMessage(text, function() Util.Quit() end, function() end)
end

-- Global events for script listeners: a script makes a CS.Common.LuaEventListener with its own
-- object info, adds the event codes, attaches it to the event bus (and keeps it: the bus holds its
-- listeners weakly) and registers its handler here under the same object info.
LuaEventListener = LuaEventListener or {}
LuaEventListener.handlers = LuaEventListener.handlers or {}

function LuaEventListener.HandleEvent(code, objInfo, ...)
  local handler = LuaEventListener.handlers[objInfo]
  if handler ~= nil then handler(code, ...) end
end

-- No tutorial content yet: every forced tutorial counts as done, and no tutorial step is held
-- open over a window.
TutorialDataCenter = TutorialDataCenter or {}

function TutorialDataCenter.IsCanOpenStepWhenAlreadyOpenedTut(tutorial, step)
  return false
end

function TutorialDataCenter.IsForceTutFinished()
  return true
end

LuaJumpMgr = LuaJumpMgr or {}

function LuaJumpMgr.GetIsEnterBattle()
  return Flow.EnteringBattle()
end

LuaHelper = LuaHelper or {}

-- No window of this content waits for a prepare message.
function LuaHelper.GetInWindowPrepareMsgRequest()
  return ""
end
