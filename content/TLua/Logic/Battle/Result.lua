-- The result screen of a battle-ground match, built from the game-over record the client defines
-- (GameOver_BattleGroundModel): the player's final rank and kills, shown in the message box whose
-- OK button ends the battle (its connection, world and pool go) and takes him back to the lobby,
-- where he can ask for the next match. The rank is the one the respawn window drew when he went
-- out; the kills are the HUD's count.

local Windows = require("Logic.Windows")
local Flow = require("Logic.Lobby.Flow")

local Result = {}

local RANK_SECOND = "StaticCanvas/BattleGround_Text/Rank_2nd"
local RANK_NUMBER = "StaticCanvas/BattleGround_Text/Rank_3to10/Rank_Num"
local KILLS = "DynamicRoot/KillNum/Kills"

local function ui() return GetService("UIManager") end

-- The number a text of a window's view shows; 0 when there is no such window, text or number.
local function numberIn(windowName, path)
  local u = ui()
  local wnd = u and u:GetWindow(windowName)
  if wnd == nil then return 0 end
  local label = Windows.Component(wnd, path, "Text")
  return label and tonumber(label.Value) or 0
end

local function rank()
  local u = ui()
  local wnd = u and u:GetWindow("CoolDownWindow")
  local view = wnd and wnd.gameObject
  local second = view and view.Transform:Find(RANK_SECOND)
  if second ~= nil and second.SceneObject.ActiveSelf then return 2 end
  return numberIn("CoolDownWindow", RANK_NUMBER)
end

--- The record of the match just left.
function Result.BattleGroundModel()
  local model = CS.GameOver_BattleGroundModel()
  model.overallRank = rank()
  model.killcnt = numberIn("IngameWindow", KILLS)
  return model
end

--- The text of the result screen for a record.
function Result.BattleGroundText(model)
  return "Rank " .. tostring(model.overallRank) .. "   Kills " .. tostring(model.killcnt)
end

--- Shows the result; OK leaves the battle for the lobby.
function Result.ShowBattleGround()
  Windows.ShowMessage(Result.BattleGroundText(Result.BattleGroundModel()), function() Flow.LeaveBattle() end)
end

return Result
