-- The global functions the client calls by name and relies on: the lost-connection notice, the
-- result screens, and the answers of the tutorial and the battle entry that the focus test asks.
-- "WindowGetWindow" and "WaitingWnd.SetLock" are with the windows (Logic.Windows).

local Flow = require("Logic.Lobby.Flow")
local Windows = require("Logic.Windows")
local Result = require("Logic.Battle.Result")

-- Shows the notice; its OK button runs the native action the caller handed over.
NotifyPopup = NotifyPopup or {}

function NotifyPopup.Show(text, _, action)
  Windows.ShowMessage(text, function() if action ~= nil then action:Invoke() end end)
end

-- After leaving a spectated battle: the result screen, whose OK goes back to the lobby.
function OnShowBattleRuslt()
  Result.ShowBattleGround()
end

-- The result of a team match; OK goes back to the lobby.
Flow.listeners[#Flow.listeners + 1] = function(event, result)
  if event == "result" then Result.ShowTeam(result, Flow.LeaveBattle) end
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
