-- What the lobby does besides its panels: a tap on the walking character or on the turning coin
-- answers on the lobby's status line (the coin spins faster for a while and throws off a burst of
-- small coins), an idle lobby gives the coin such a flourish of its own now and then, and the first lobby a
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
--- The burst of small coins and its clip; the burst goes when its clip has run.
LobbyScene.SparkleTemplate = "Prefab/Lobby/CoinSparkle"
LobbyScene.SparkleClip = "CoinSparkle"
LobbyScene.CoinPath = "LobbyScene/Coin"
--- Milliseconds an idle lobby rests between two flourishes of the coin.
LobbyScene.IdleRestMs = 4000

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

-- A burst of small coins out of the coin, played once; the played clip takes the burst away.
local function sparkle(coin)
  local template = GetService("AssetsManager"):Load(LobbyScene.SparkleTemplate, "SceneObject")
  if template == nil then return end
  local burst = CS.Engine.SceneObject.Instantiate(template, coin.Transform)
  local clip = componentOf(burst, "Animation")
  if clip ~= nil then Util.PlayAnimation(clip, LobbyScene.SparkleClip, function() end, 0, true) end
end

-- The coins a flourish throws off: the lobby's counter rolls on to the new total and the gain pops beside it.
LobbyScene.CoinsPerFlourish = 3

local function countCoins(gained)
  local wnd = LobbyScene.window
  if wnd == nil or wnd.gameObject == nil then return end
  local W = require("Logic.Windows")
  local before = LobbyScene.coins or 0
  LobbyScene.coins = before + gained
  local roll = W.Component(wnd, "Coins/CoinCount", "CCTweenNumber")
  if roll ~= nil then
    roll.startNumber = before
    roll.endNumber = LobbyScene.coins
    roll:RestartTween()
  end
  local bonus = W.Component(wnd, "Coins/CoinBonus", "Text")
  if bonus ~= nil then
    bonus.Value = "0"
    Util.PlayWeaponUpgradeTextTween(bonus, gained, 0, 0.6)
  end
end

local function boostCoin(coin)
  local clip = componentOf(coin, "LMovieClip")
  if clip == nil or LobbyScene.coinBoosted then return end
  LobbyScene.coinBoosted = true
  local fps = clip.fps
  clip.fps = fps * LobbyScene.CoinBoost
  sparkle(coin)
  countCoins(LobbyScene.CoinsPerFlourish)
  Util.DelayCallBack(function()
    if not coin.IsDestroyed then clip.fps = fps end
    LobbyScene.coinBoosted = false
  end, LobbyScene.CoinBoostSeconds)
end

-- The idle lobby's pace, a tree of the script behaviour tree's nodes ticked once per battle step
-- length: a rest, two short beats, then a flourish chosen by the selectors (the first choice is
-- closed by its condition) that lasts while its parallel runs. When the tree comes to its end the
-- coin gets its flourish and the tree starts again.
local function ids(...)
  local list = CS.System.Collections.Generic.List_Int32()
  for _, v in ipairs({ ... }) do list:Add(v) end
  return list
end

function LobbyScene.IdleTree()
  local GC = CS.Korvane.ECS.GameCore
  local TRUE, FALSE = GC.BTPreconditionTRUE, GC.BTPreconditionFALSE
  local root = GC.BTActionSequence()
  root:AddChild(GC.BTActionDelay(ids(LobbyScene.IdleRestMs), ""))
  local beats = GC.BTActionLoop(ids(2), "")
  beats:AddChild(GC.BTActionDelay(ids(300), ""))
  root:AddChild(beats)
  local choice = GC.BTActionPrioritizedSelector()
  choice:AddChild(GC.BTActionDelay(ids(0), ""):SetPrecondition(GC.BTPreconditionAND(TRUE(), FALSE())))
  local flourish = GC.BTActionNonPrioritizedSelector()
  flourish:SetPrecondition(GC.BTPreconditionOR(FALSE(), GC.BTPreconditionNOT(FALSE())))
  local together = GC.BTActionParallel(ids(2, 2), "")
  local shimmer = GC.BTActionTimeLoop(ids(1, 0), "")
  shimmer:AddChild(GC.BTActionDelay(ids(0), ""))
  together:AddChild(shimmer)
  together:AddChild(GC.BTActionDelay(ids(600), ""):SetPrecondition(GC.BTPreconditionXOR(TRUE(), FALSE())))
  flourish:AddChild(together)
  choice:AddChild(flourish)
  root:AddChild(choice)
  return root, beats
end

local function idle(wnd)
  local GC = CS.Korvane.ECS.GameCore
  local root, beats = LobbyScene.IdleTree()
  LobbyScene.idleTree = root
  while LobbyScene.window == wnd do
    coroutine.yield(GC.GameCoreSchedule.fixedDeltaTime)
    if root:Evaluate(nil) and GC.BTRunningStatus.IsFinished(root:Update(nil)) then
      beats:Transition(nil)
      LobbyScene.flourishes = (LobbyScene.flourishes or 0) + 1
      local coin = CS.Engine.SceneObject.Find(LobbyScene.CoinPath)
      if coin ~= nil then boostCoin(coin) end
    end
  end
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
  if LobbyScene.idling ~= nil then StopRoutine(LobbyScene.idling) end
  LobbyScene.idling = StartRoutine(idle, wnd)
  if not LobbyScene.picking then
    LobbyScene.picking = true
    picker.active = true
  end
  LobbyScene.OfferUpgradeTip(wnd)
end

function LobbyScene.OnHide(wnd)
  if LobbyScene.window == wnd and LobbyScene.idling ~= nil then
    StopRoutine(LobbyScene.idling)
    LobbyScene.idling = nil
  end
  if picker ~= nil and LobbyScene.picking and LobbyScene.window == wnd then
    LobbyScene.picking = false
    picker.active = false
  end
end

return LobbyScene
