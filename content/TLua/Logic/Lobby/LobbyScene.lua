-- What the lobby does besides its panels: a tap on the walking character or on the turning coin
-- answers on the lobby's status line (the coin spins faster for a while), and the first lobby a
-- device shows after its content changed version (the content update's version record) brings the upgrade tip, which slides in, blinks
-- while its clip plays and is then put away.

local Preferences = CS.Engine.Preferences
local Log = CS.Engine.Log

local LobbyScene = {}

--- The stored preference holding the content version the lobby last announced.
LobbyScene.SeenVersionKey = "Lobby_SeenVersion"
LobbyScene.TipTemplate = "Prefab/UI/UpgradeTips"
LobbyScene.TipClip = "UpgradeTips_Animation"
--- Seconds the tip stays before it is put away.
LobbyScene.TipSeconds = 3
--- How much faster the coin turns after a tap, and for how many seconds.
LobbyScene.CoinBoost = 3
LobbyScene.CoinBoostSeconds = 2

local picker = nil
local tip = nil

-- The first component of a kind on a scene object (the windows' look-up; the windows module
-- loads this one, so it is asked for at the call).
local function componentOf(obj, kind)
  return require("Logic.Windows").ComponentOf(obj, kind)
end

-- The object picked, or the nearest of its ancestors, when it is one the lobby answers for.
local function pickedName(obj)
  local t = obj and obj.Transform
  while t ~= nil do
    local name = t.SceneObject.Name
    if name == "LobbyPlayer" or name == "Coin" then return name, t.SceneObject end
    t = t.Parent
  end
  return nil
end

local function boostCoin(coin)
  local clip = componentOf(coin, "LMovieClip")
  if clip == nil or LobbyScene.coinBoosted then return end
  LobbyScene.coinBoosted = true
  local fps = clip.fps
  clip.fps = fps * LobbyScene.CoinBoost
  StartRoutine(function()
    coroutine.yield(LobbyScene.CoinBoostSeconds)
    if not coin.IsDestroyed then clip.fps = fps end
    LobbyScene.coinBoosted = false
  end)
end

--- Answers a tap on the lobby scene; the status line of the lobby window shows the answer.
function LobbyScene.OnPick(wnd, point, obj)
  local name, picked = pickedName(obj)
  if name == nil then return end
  local answer
  if name == "LobbyPlayer" then
    local player = require("Logic.Lobby.Flow").player or {}
    answer = string.format(Util.GetText("Lobby_ThisIsYou"), tostring(player.name or ""))
  else
    boostCoin(picked)
    answer = Util.GetText("Lobby_CoinSpin")
  end
  local status = wnd.gameObject and wnd.gameObject.Transform:Find("Status")
  local label = status and componentOf(status.SceneObject, "Text")
  if label ~= nil then label.Value = answer end
  LobbyScene.lastPick = name
end

local function putTipAway(shown)
  coroutine.yield(LobbyScene.TipSeconds)
  if shown.IsDestroyed then return end
  local tips = componentOf(shown, "UpgradeTips")
  if tips ~= nil then tips:PlayAnimation() end
end

--- Shows the upgrade tip over the lobby window when the content's version is not the one announced last; true when it shows.
function LobbyScene.OfferUpgradeTip(wnd)
  local data = CS.Korvane.GlobalConst.versionData
  local version = data and data.SourceVersion or ""
  if version == "" or Preferences.GetString(LobbyScene.SeenVersionKey, "") == version then return false end
  local view = wnd.gameObject
  local template = GetService("AssetsManager"):Load(LobbyScene.TipTemplate, "SceneObject")
  if view == nil or template == nil then
    Log.Warning("[Lua] no upgrade tip: " .. LobbyScene.TipTemplate)
    return false
  end
  Preferences.SetString(LobbyScene.SeenVersionKey, version)
  Preferences.Save()
  tip = CS.Engine.SceneObject.Instantiate(template, view.Transform)
  local label = tip.Transform:Find("Text")
  local text = label and componentOf(label.SceneObject, "Text")
  if text ~= nil then text.Value = string.format(Util.GetText("Lobby_Updated"), version) end
  local tips = componentOf(tip, "UpgradeTips")
  if tips ~= nil and tips.m_Animation ~= nil then tips.m_Animation:Play(LobbyScene.TipClip) end
  StartRoutine(putTipAway, tip)
  return true
end

function LobbyScene.OnShow(wnd)
  if picker == nil then
    picker = CS.PickHelper()
    picker.onLeftPick = function(point, obj) LobbyScene.OnPick(LobbyScene.window, point, obj) end
  end
  LobbyScene.window = wnd
  if not LobbyScene.picking then
    LobbyScene.picking = true
    picker.active = true
  end
  LobbyScene.OfferUpgradeTip(wnd)
end

function LobbyScene.OnHide(wnd)
  if picker ~= nil and LobbyScene.picking and LobbyScene.window == wnd then
    LobbyScene.picking = false
    picker.active = false
  end
end

return LobbyScene
