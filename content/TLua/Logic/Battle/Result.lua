-- The result screens, built from the game-over records the client defines out of the lobby's
-- fight-over result (a decoded Lobby2CFightOverNotify), and shown as a notice whose one button ends
-- the battle (its connection, world and pool go) and takes the player back to the lobby, where he
-- can ask for the next match:
--   * a battle-ground match (GameOver_BattleGroundModel): the player's final rank and kills, from
--     his line of the battle-royale body;
--   * a team match (GameOverModel with a GameOverTeamData per camp and a GameOverPlayerData per
--     player): the outcome for the player's camp, then each camp with its best player and one
--     line per player, from the common body.

local Windows = require("Logic.Windows")
local Helpers = require("Logic.Util.Helpers")

local Result = {}

local function ui() return GetService("UIManager") end

-- The result's words, from the language file "Ingame"; a key with "%s" takes the value shown.
local function word(key, ...)
  local value = Util.GetText(key, "Ingame")
  if select("#", ...) == 0 then return value end
  return string.format(value, ...)
end

--- The record of a battle-ground match from the lobby's result; nil when it has no line of the player.
function Result.BattleGroundModel(result)
  local own = result and result.battleRoyaleFightOverNotify and result.battleRoyaleFightOverNotify.roundResultInfo
  if own == nil then return nil end
  local model = CS.GameOver_BattleGroundModel()
  model.overallRank = own.overallRank
  model.killcnt = own.kill
  return model
end

--- The text of the result screen for a record.
function Result.BattleGroundText(model)
  return word("Result_Rank", tostring(model.overallRank)) .. "   " .. word("Result_Kills", tostring(model.killcnt))
end

--- Shows a battle-ground result; its button runs onSure (the way back to the lobby).
function Result.ShowBattleGround(result, onSure)
  local model = Result.BattleGroundModel(result)
  if model == nil then
    onSure()
    return
  end
  Windows.ShowMessage(Result.BattleGroundText(model), onSure, nil, word("Result_Over"))
end

-- ---------------------------------------------------------------------------------------------
-- Team matches

--- The record of a team match from the lobby's fight-over result; nil when it has no common body.
--- Camps come in the order of their scores, then of the players; each camp's best player is the
--- result's MVP entry of that camp, and the match's best player that of the winning camp (of the
--- player's own camp on a draw).
function Result.TeamModel(result)
  local common = result and result.commonFightOverNotify
  if common == nil then return nil end
  local model = CS.GameOverModel()
  model.WinCamp = common.winCamp
  local own = common.roundResultInfo
  if own ~= nil then
    model.PlayerCamp = own.camp
    model.PlayerIndex = own.index
  end
  local stats, mvpOf = {}, {}
  for _, s in ipairs(common.actorBattleInfos) do stats[s.index] = s end
  for _, m in ipairs(common.mvpDatas) do mvpOf[m.camp] = m.index end
  for _, c in ipairs(common.campScoreInfos) do model:AddCampTeam(c.camp, mvpOf[c.camp] or 0) end
  local mvpCamp = common.winCamp ~= 0 and common.winCamp or model.PlayerCamp
  for _, a in ipairs(common.actorBasicInfos) do
    model:AddCampTeam(a.camp, mvpOf[a.camp] or 0)
    local s = stats[a.index]
    local name = Helpers.ServerName(a.actorName)
    model:GetCampTeam(a.camp):AddPlayer(a.index, name, a.actorIcon, a.actorFlag,
      s and s.killCount or 0, s and s.deadCount or 0, s and s.hurtValue or 0, 0, 0)
    if a.camp == mvpCamp and a.index == mvpOf[a.camp] then
      model.MvpName = name
      model.MvpActorItemId = a.actorItemId
      model.MvpWeaponItemId = a.weaponSkinId
    end
  end
  return model
end

local function outcome(model)
  if model.WinCamp == 0 then return word("Result_Draw") end
  return word(model.WinCamp == model.PlayerCamp and "Result_Victory" or "Result_Defeat")
end

--- The camps' scores of a team result, by camp.
function Result.TeamScores(result)
  local scores = {}
  local common = result and result.commonFightOverNotify
  if common == nil then return scores end
  for _, c in ipairs(common.campScoreInfos) do scores[c.camp] = c.scoreValue end
  return scores
end

--- The text of a team result (its title is the outcome): per camp a heading, the player's own team
--- or the enemy with its score and best player, and a line per player with kills and deaths; the
--- player's own line is marked.
function Result.TeamText(model, scores)
  scores = scores or {}
  local lines = {}
  for t = 0, model.TeamsData.Count - 1 do
    local team = model.TeamsData[t]
    local best = ""
    local players = team.PlayerDatas
    for p = 0, players.Count - 1 do
      if players[p].PlayerIndex == team.MvpIndex then best = "   " .. word("Result_Mvp", tostring(players[p].PlayerName)) end
    end
    local heading = team.CampIndex == model.PlayerCamp and "Result_OwnTeam" or "Result_EnemyTeam"
    lines[#lines + 1] = word(heading, tostring(scores[team.CampIndex] or 0)) .. best
    for p = 0, players.Count - 1 do
      local player = players[p]
      local mark = (team.CampIndex == model.PlayerCamp and player.PlayerIndex == model.PlayerIndex) and "> " or "  "
      lines[#lines + 1] = mark .. tostring(player.PlayerName) .. "   " .. word("Result_KillsDeaths", tostring(player.KillCount), tostring(player.DeadCount))
    end
  end
  return table.concat(lines, "\n")
end

--- Shows the result of a team match; its button runs onSure (the way back to the lobby).
function Result.ShowTeam(result, onSure)
  local model = Result.TeamModel(result)
  if model == nil then
    onSure()
    return
  end
  Windows.ShowMessage(Result.TeamText(model, Result.TeamScores(result)), onSure, nil, outcome(model))
end

--- Readies the battle scene behind a team result through the HUD: the actors' views stop and the
--- best player of the winning camp (of the player's own camp on a draw) holds his weapon.
function Result.PrepareTeamScene(result)
  local common = result and result.commonFightOverNotify
  local u = ui()
  local hud = u and u:GetWindow("IngameWindow")
  if common == nil or hud == nil then return end
  local mvpOf = {}
  for _, m in ipairs(common.mvpDatas) do mvpOf[m.camp] = m.index end
  local own = common.roundResultInfo
  local camp = common.winCamp ~= 0 and common.winCamp or (own and own.camp or 0)
  hud:_showGameOverWindow(camp, mvpOf[1] or 0, mvpOf[2] or 0)
end

return Result
