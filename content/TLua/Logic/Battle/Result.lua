-- The result screen of a battle-ground match, built from the game-over record the client defines
-- (GameOver_BattleGroundModel): the player's final rank and kills, shown in the message box whose
-- OK button takes him back to the lobby.
--
-- The rank is the players' count still in the match at the last remaining-number report before
-- the player went out (that report still counted him); his going out is the camera's hand-over
-- to another actor. Kills are the local player's kills of this match.

local Windows = require("Logic.Windows")

local Result = {}

local EVENTS = "Korvane.ECS.UILocalEvent"

Result.remaining = 0
Result.rank = 0
Result.kills = 0

Util.AddUIEvent(EVENTS, "Korvane_ECS_UI_FightGameInitOver", function()
  Result.remaining, Result.rank, Result.kills = 0, 0, 0
end)

Util.AddUIEvent(EVENTS, "Korvane_ECS_UI_RankNum", function(_, param)
  if param ~= nil then Result.remaining = param.iParam end
end)

Util.AddUIEvent(EVENTS, "Korvane_ECS_UI_ChangeCamera", function()
  if Result.rank == 0 then Result.rank = Result.remaining end
end)

Util.AddUIEvent(EVENTS, "Korvane_ECS_UI_PlayerKilling", function()
  Result.kills = Result.kills + 1
end)

--- The record of this match.
function Result.BattleGroundModel()
  local model = CS.GameOver_BattleGroundModel()
  model.overallRank = Result.rank
  model.killcnt = Result.kills
  return model
end

--- The text of the result screen for a record.
function Result.BattleGroundText(model)
  return "Rank " .. tostring(model.overallRank) .. "   Kills " .. tostring(model.killcnt)
end

--- Shows the result; OK returns to the lobby.
function Result.ShowBattleGround()
  Windows.ShowMessage(Result.BattleGroundText(Result.BattleGroundModel()), function() Util.BackToLobby() end)
end

return Result
