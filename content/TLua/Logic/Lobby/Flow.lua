-- The road from the start-up screen into a battle and back:
--   sign in to the login server (its address: GlobalConst.url and GlobalConst.port) with the stored
--   or a new account; log in to the lobby server the answer names and record the login with
--   Util.OnLoginLobby; show the lobby (and go back into a match that still runs when the lobby's
--   reconnect notice names its battle server); ask for a match and, on the match notice, connect the battle
--   server at the numeric address and port the notice names; send the battle login; hand the room
--   notice to Util.StartBattle; in the battle stage load the scene and tell the server the client
--   is ready; open the HUD when the world has its player; on a lost connection connect and log in
--   again, trying every second until a time limit, then tell the player he goes back to the lobby; on fight
--   over (or when a battle-ground player leaves the watch), show the match's result and end the
--   battle and go back to the lobby; the answer to the HUD's exit (266) goes back to the lobby at once;
--   a lost lobby ends the road at the start-up screen, where Start signs in again.
-- Bodies are encoded and decoded with the script codec; the network layer hands over raw bytes.

local Codec = require("Protocol.Codec")
local Account = require("Logic.Lobby.Account")
local Helpers = require("Logic.Util.Helpers")
local GlobalConst = CS.Korvane.GlobalConst
local TimeManager = CS.Korvane.Manager.TimeManager
local Log = CS.Engine.Log

local Flow = {}

-- Service numbers and message ids.
local LOGIN, LOBBY, BATTLE = 4, 15, 1
local login = Codec.Enum("MSGID_SERVICE_LOGIN")
local lobby = Codec.Enum("MSGID_SERVICE_LOBBY")
local battle = Codec.Enum("MSGID_SERVICE_BATTLE")
local IN_BATTLE = Codec.Enum("EInBattleStatus").EInBattleStatus_InBattle

-- How long the battle server may take to answer the battle login, in seconds of game time: a
-- battle connection that never completes is not reported by the network layer.
Flow.BattleAnswerSeconds = 10

-- States: idle, signing (login server), lobbyLogin (lobby server), lobby, matching, connecting
-- (battle server), joined (battle login sent), battle (room notice handed over), rejoining and
-- rejoined (connecting and logging in again after the battle connection was lost), lost (the
-- connection could not be had back; the notice asks the player back to the lobby), over (the match
-- is over for the player, waiting for the lobby's result) and result (the result on screen).
Flow.state = "idle"
Flow.player = nil   -- { playerId, session, name, level, battleInfo, actor = { itemId, skins } }
Flow.match = nil    -- the match notice (Lobby2BattleCheckBattleStatus)
Flow.listeners = {} -- functions called with (event, ...) on every change the screens show

local function notify(event, ...)
  for _, fn in ipairs(Flow.listeners) do fn(event, ...) end
end

local function setState(state)
  Flow.state = state
  notify("state", state)
end

local function send(service, id, typeName, record)
  Util.SendData(id, Codec.Encode(typeName, record), service)
end

-- A failure the player is shown is written at error level, with its cause when there is one: the
-- launcher lets only errors through once the game runs.
local function logFailure(what, cause)
  Log.Error("[Lua] " .. what .. (cause ~= nil and (": " .. tostring(cause)) or ""))
end

-- How long the way from Start to the lobby may take, in seconds of game time: without the lobby
-- by then the sign-in fails with a message and Start tries again.
Flow.SignInSeconds = 20

local function fail(reason, cause)
  logFailure("sign-in failed: " .. tostring(reason), cause)
  Flow.signIn = (Flow.signIn or 0) + 1
  Util.DisConnect(LOGIN)
  Util.DisConnect(LOBBY)
  Util.Waiting(false)
  setState("idle")
  notify("failed", reason)
end

local function signInTimeout(attempt)
  coroutine.yield(Flow.SignInSeconds)
  if Flow.signIn == attempt and (Flow.state == "signing" or Flow.state == "lobbyLogin") then
    fail(Util.GetText("Login_TimedOut"), "no " .. (Flow.state == "signing" and "login" or "lobby login") .. " answer within " .. Flow.SignInSeconds .. " s")
  end
end

--- Starts the sign-in; nothing while one is under way or done. Without a login server, fails at once.
function Flow.SignIn()
  if Flow.state ~= "idle" then return false end
  Flow.lobbyLost = false
  local host, port = GlobalConst.url, GlobalConst.port
  if host == nil or host == "" then
    fail(Util.GetText("Login_NoServer"))
    return false
  end
  Flow.account = Account.Get()
  setState("signing")
  Util.Waiting(true)
  Flow.signInConnected = false
  Flow.signIn = (Flow.signIn or 0) + 1
  StartRoutine(signInTimeout, Flow.signIn)
  local ok, usable = pcall(Util.ConnectServer, LOGIN, host, port)
  if not ok or not usable then
    fail(Util.GetText("Login_BadAddress"), ok and "the login server's address cannot be used" or usable)
    return false
  end
  return true
end

-- How long the lobby may take to name a match, in seconds of game time: without a notice by
-- then the player is back in the lobby and may ask again.
Flow.MatchSeconds = 60

local function matchTimeout(request)
  coroutine.yield(Flow.MatchSeconds)
  if Flow.state == "matching" and Flow.matchRequest == request then
    logFailure("no match notice within " .. Flow.MatchSeconds .. " s; back to the lobby")
    setState("lobby")
    notify("battleLost", Util.GetText("Lobby_MatchTimeout"))
  end
end

--- Asks the lobby for a match on the scene row; only from the lobby.
function Flow.Match(sceneTblId)
  if Flow.state ~= "lobby" then return false end
  setState("matching")
  Flow.matchRequest = (Flow.matchRequest or 0) + 1
  send(LOBBY, lobby.MSGID_C2LOBBY_MATCH_REQ, "C2LobbyBeginMatchReq", { sceneTblId = sceneTblId })
  StartRoutine(matchTimeout, Flow.matchRequest)
  return true
end

local function battleTimeout(room)
  coroutine.yield(Flow.BattleAnswerSeconds)
  if (Flow.state == "connecting" or Flow.state == "joined") and Flow.match ~= nil and Flow.match.sceneId == room then
    logFailure("the battle server " .. tostring(Flow.match.url) .. ":" .. tostring(Flow.match.port) .. " did not answer the "
      .. (Flow.state == "connecting" and "connection" or "battle login") .. " within " .. Flow.BattleAnswerSeconds .. " s; back to the lobby")
    Util.DisConnect(BATTLE)
    Util.Unlock()
    setState("lobby")
    notify("battleLost", Util.GetText("Lobby_BattleNoAnswer"))
  end
end

-- Back in the lobby from the way into a battle, with the reason on the lobby screen.
local function backFromBattle(reason)
  Util.DisConnect(BATTLE)
  Util.Unlock()
  setState("lobby")
  notify("battleLost", reason)
end

-- Connects the battle server Flow.match names, behind the input lock; an address that cannot be
-- used (or a connect that fails at once) puts the player back in the lobby.
local function joinBattle()
  setState("connecting")
  notify("matched", Flow.match)
  Util.DoLock(true, Util.GetText("Lobby_EnterBattle"))
  local ok, usable = pcall(Util.ConnectServer, BATTLE, Flow.match.url, Flow.match.port)
  if not ok or not usable then
    if not ok then logFailure("connecting the battle server failed", usable) end
    backFromBattle(Util.GetText("Lobby_BattleBadAddress"))
    return
  end
  StartRoutine(battleTimeout, Flow.match.sceneId)
end

-- ---------------------------------------------------------------------------------------------
-- Messages of each service.

local handlers = { [LOGIN] = {}, [LOBBY] = {}, [BATTLE] = {} }

-- A step of the way from Start to the lobby, taken only in its state: whatever fails in it (an
-- answer that does not decode, a value the client cannot use) ends the sign-in with a message, so
-- the waiting window never stays and Start tries again.
local function signInStep(state, fn)
  return function(...)
    if Flow.state ~= state then return false end
    local ok, problem = pcall(fn, ...)
    if not ok and (Flow.state == "signing" or Flow.state == "lobbyLogin") then
      fail(Util.GetText("Login_AnswerUnusable"), problem)
    elseif not ok then
      error(problem, 0)
    end
  end
end

handlers[LOGIN][login.MSGID_LOGIN2C_LOGINAUTH_RES] = signInStep("signing", function(body)
  local answer = Codec.Decode("Login2CLoginAuthRes", body)
  if answer.result ~= 0 or not answer.authSuccess or answer.lobbyData == nil then
    fail(answer.msg ~= "" and Helpers.ServerText(answer.msg) or ("result " .. answer.result), "the login server refused the sign-in")
    return
  end
  Flow.player = { playerId = answer.playerId, session = answer.session, timeStamp = answer.timeStamp }
  Util.DisConnect(LOGIN)
  Flow.signInConnected = false
  setState("lobbyLogin")
  if not Util.ConnectServer(LOBBY, answer.lobbyData.url, answer.lobbyData.port) then
    fail(Util.GetText("Login_BadLobbyAddress"), "the lobby address the login server named cannot be used")
  end
end)

-- The player's chosen role from the login answer: its actor item id and the skin items it wears;
-- nil when the answer names none.
local function chosenActor(set)
  local list = set and set.playerActorEquipData and set.playerActorEquipData.actorEquipDataList
  if list == nil or list.curActorItemId == 0 then return nil end
  local skins = {}
  for _, actor in ipairs(list.actorEquipList) do
    if actor.actorItemId == list.curActorItemId then
      for _, typed in ipairs(actor.equipItemTypeList) do
        for _, item in ipairs(typed.equipItemList) do skins[#skins + 1] = item.itemId end
      end
    end
  end
  return { itemId = list.curActorItemId, skins = skins }
end

handlers[LOBBY][lobby.MSGID_LOBBY2C_LOGIN_RES] = signInStep("lobbyLogin", function(body)
  local answer = Codec.Decode("Lobby2CLoginRes", body)
  if answer.result ~= 0 then
    fail("result " .. answer.result, "the lobby server refused the login")
    return
  end
  Util.OnLoginLobby(answer.result, answer.playerId, answer.serverTime)
  local info = answer.playerDataSet and answer.playerDataSet.playerBasicData and answer.playerDataSet.playerBasicData.playerBasicInfo
  Flow.player.name = info and Helpers.ServerName(info.userName) or ""
  Flow.player.level = info and info.playerLevel or 0
  Flow.player.battleInfo = answer.battleInfo
  Flow.player.actor = chosenActor(answer.playerDataSet)
  Util.Waiting(false)
  setState("lobby")
  notify("signedIn")
  GetService("StageManager"):SwitchToStage(GlobalConst.LobbyStage, nil)
end)

-- The reconnect notice: the battle server to go back to while the player's match still runs (the
-- login answer's battle state names the room). From the lobby the client joins it as after a match
-- notice; in any other state the notice is only noted.
handlers[LOBBY][lobby.MSGID_LOBBY2C_RECONNECT_BATTLE] = function(body)
  local notice = Codec.Decode("Lobby2CReconnectBattleInfo", body)
  local running = Flow.player and Flow.player.battleInfo
  if notice.battleStatus ~= IN_BATTLE or running == nil or running.battleStatus ~= IN_BATTLE then return false end
  if Flow.state ~= "lobby" then return false end
  Flow.match = running
  Flow.match.url, Flow.match.port = notice.url, notice.port
  joinBattle()
end

handlers[LOBBY][lobby.MSGID_LOBBY2C_MATCH_RES] = function()
  notify("matching")
end

-- The match notice: a Lobby2BattleCheckBattleStatus naming the room (sceneId) and the battle
-- server's numeric address and port.
handlers[LOBBY][lobby.MSGID_LOBBY2C_MATCH_NOTIFY] = function(body)
  if Flow.state ~= "matching" then return false end
  local ok, notice = pcall(Codec.Decode, "Lobby2BattleCheckBattleStatus", body)
  if not ok then
    logFailure("the match notice does not decode", notice)
    backFromBattle(Util.GetText("Lobby_MatchUnusable"))
    return
  end
  Flow.match = notice
  joinBattle()
end

handlers[BATTLE][battle.MSGID_BATTLE2C_ROOMINFO_NOTIFY] = function(body)
  if Flow.state == "joined" then
    Util.Unlock()
    setState("battle")
    if not Util.StartBattle(body) then
      -- A room this client cannot enter (its map or mode is not in the tables; the entry logged
      -- why): the player is back in the lobby and may ask for another match.
      Util.DisConnect(BATTLE)
      setState("lobby")
      notify("battleLost", Util.GetText("Lobby_BattleUnknownMap"))
    end
  elseif Flow.state == "rejoined" then
    -- Back in a running room after a lost connection: the battle world restarts in place and asks
    -- for the room's state itself; the battle stage is current already and keeps its loaded scene.
    setState("battle")
    Util.Unlock()
    Util.StartBattle(body)
  else
    return false
  end
end

-- The end of a match. The match is over for the player at the battle's fight over (280), or on
-- the battle ground when he leaves the watch before the round ends; then the lobby's fight-over
-- result (3907) is awaited, which may come before or after it, at most BattleAnswerSeconds. The
-- screens are told "result" with it and go back to the lobby through Flow.LeaveBattle. Without a
-- result in time the player goes back to the lobby without one. A battle-ground player who still
-- watches at the fight over ends his watch (the UI event the respawn window leaves the watch on),
-- so that the leave-watch request goes out as when he presses exit: after his rank and killer's
-- card have had their time and the watch has shown.
local BATTLE_GROUND = 5
Flow.BattleGround = BATTLE_GROUND
Flow.result = nil   -- the lobby's result, kept until the match is over for the player

local function showResult()
  local result = Flow.result
  Flow.result = nil
  setState("result")
  notify("result", result)
end

local function resultTimeout(wait)
  coroutine.yield(Flow.BattleAnswerSeconds)
  if Flow.state == "over" and Flow.resultWait == wait then
    logFailure("no fight-over result from the lobby within " .. Flow.BattleAnswerSeconds .. " s; back to the lobby without one")
    Flow.LeaveBattle()
  end
end

--- The match is over for the player: the result is shown when the lobby's has come, or awaited.
--- Nothing unless a battle runs (a second call, or one after the result, changes nothing).
function Flow.AwaitResult()
  if Flow.state ~= "battle" then return false end
  setState("over")
  if Flow.result ~= nil then
    showResult()
  else
    Flow.resultWait = (Flow.resultWait or 0) + 1
    StartRoutine(resultTimeout, Flow.resultWait)
  end
  return true
end

-- Whether the local player watches the battle ground from the respawn window.
local function watching()
  local ui = GetService("UIManager")
  local respawn = ui and ui:GetWindow("CoolDownWindow")
  return respawn ~= nil and respawn:IsShowed()
end

-- Seconds a battle-ground player who watches at the round's end still watches before his result.
Flow.WatchAfterRoundSeconds = 3

-- The round ended while the player watches: his rank and his killer's card keep their time (the
-- respawn window counts it) and the watch shows a moment, then the watch ends and the result
-- follows. A player who leaves the watch himself meanwhile gets his result then; this does nothing more.
local function endWatchAfterRound()
  local ui = GetService("UIManager")
  local respawn = ui and ui:GetWindow("CoolDownWindow")
  while Flow.state == "battle" and respawn ~= nil and respawn:IsShowed() and respawn.RankPhaseLeft > 0 do
    coroutine.yield(nil)
  end
  coroutine.yield(Flow.WatchAfterRoundSeconds)
  if Flow.state ~= "battle" then return end
  Flow.AwaitResult()
  Util.TriggerUIEvent("Korvane.ECS.UILocalEvent", "Korvane_ECS_UI_BattleGroundGameOverWatch")
end

handlers[BATTLE][battle.MSGID_BATTLE2C_FIGHTOVER_NOTIFY] = function(body)
  if Flow.state ~= "battle" then return false end
  local over = Codec.Decode("Battle2CFightOverNotify", body)
  if over.gameMode == BATTLE_GROUND and watching() then
    StartRoutine(endWatchAfterRound)
    return
  end
  Flow.AwaitResult()
end

-- The answer to the HUD's exit: the server has taken the player out of the room.
handlers[BATTLE][battle.MSGID_BATTLE2C_EXIT_ROOM_RES] = function()
  if Flow.state ~= "battle" and Flow.state ~= "over" then return false end
  Util.DisConnect(BATTLE)
  Flow.LeaveBattle()
end

handlers[LOBBY][lobby.MSGID_LOBBY2C_FIGHTOVER_NOTIFY] = function(body)
  if Flow.state ~= "battle" and Flow.state ~= "over" then return false end
  Flow.result = Codec.Decode("Lobby2CFightOverNotify", body)
  if Flow.state == "over" then showResult() end
end

-- The lobby server is gone: the player is back at the start-up screen with the notice, signed
-- out, and Start signs in again once the servers are there.
local function backToStartup()
  Flow.lobbyLost = false
  Flow.player = nil
  Flow.match = nil
  Flow.result = nil
  Util.Unlock()
  setState("idle")
  notify("lobbyLost", Util.GetText("Login_LobbyLost"))
  Util.BackToLogin()
end

--- Ends the battle and goes back to the lobby: the connection closes, the battle world, its pool
--- and its combined skins go. When the lobby was lost meanwhile, the way leads to the start-up
--- screen instead.
function Flow.LeaveBattle()
  Flow.result = nil
  if not Flow.lobbyLost then setState("lobby") end
  Util.DestroyBattleData()
  Util.AssetsPoolClearAll()
  Util.ClearAllCombineData()
  Util.Unlock()
  if Flow.lobbyLost then
    backToStartup()
    return
  end
  Util.BackToLobby()
end

-- States in which the match runs or is being ended on screen, and the lobby is not needed to go on.
local inMatch = { battle = true, rejoining = true, rejoined = true, lost = true, result = true }

-- The lobby server went away. Without it there is no match to ask for, no result to wait for and no
-- lobby to go back to: from the lobby, a match request or the way into a battle the road ends at the
-- start-up screen at once; a running match plays on while its battle server lasts, and whatever
-- ends it (the result's OK, the lost-connection notice, the HUD's exit) leads to the start-up screen;
-- a match over for the player, waiting for the lobby's result, ends now.
local function lobbyGone()
  Flow.lobbyLost = true
  if inMatch[Flow.state] then
    logFailure("the connection to the lobby server was lost during the match; its end leads to the start-up screen")
    return
  end
  logFailure("the connection to the lobby server was lost; back to the start-up screen")
  if Flow.state == "over" then
    Flow.LeaveBattle()
    return
  end
  if Flow.state == "connecting" or Flow.state == "joined" then Util.DisConnect(BATTLE) end
  backToStartup()
end

-- The battle stage, entered with the scene path and the room's scene id: loads the scene and,
-- once the battle is ready, hands the scene to the battle world and tells the server the client
-- is ready (the enter-room request).
-- Scenes that open with a cut scene: the template of the object that plays it. The battle world
-- looks the object up by name when the first actors arrive, so it is placed before the client
-- tells the server it is ready.
Flow.OpeningCutScenes = { Ground01 = "Timeline/04_Battlegrounds_2_GameOn" }

local function placeCutScene(scenePath)
  local path = Flow.OpeningCutScenes[scenePath]
  if path == nil then return end
  local template = GetService("AssetsManager"):Load(path, "SceneObject")
  if template == nil then
    Log.Error("[Lua] cut scene " .. path .. " is not in the content")
    return
  end
  local obj = CS.Engine.SceneObject.Instantiate(template)
  obj.Name = string.match(path, "[^/]+$")
end

function Flow.EnterBattleStage(scenePath, sceneId)
  Util.EnterBattle(scenePath, 0, nil, function()
    placeCutScene(scenePath)
    Util.SetSceneToECSSceneModule(scenePath)
    Util.SendEnterSceneReq(sceneId)
    Util.EnableFightCamera(true)
    GetService("UIManager"):HideWindow("LoadingWindow")
  end)
end

-- The HUD opens when the battle world has its local player (the first actor message); the score
-- board is made with it, hidden, for the party-information buttons to show.
-- A weapon type the player meets for the first time brings its guide over the HUD.
Util.AddUIEvent("Korvane.ECS.UILocalEvent", "Korvane_ECS_UI_FightGameInitOver", function()
  CS.IngameWindowSerializer.ShowIngameWindow()
  local ui = GetService("UIManager")
  if ui ~= nil and ui:GetWindow("BattleInfoWindow") == nil then ui:CreateWindow("BattleInfoWindow", false, nil) end
  require("Logic.Battle.Guides").OfferWeaponGuide()
end)

-- A lost battle connection: connect again and log in again, with a time limit of its own (a
-- connection that never completes is not reported by the network layer).
local function reconnectTimeout(attempt)
  coroutine.yield(Flow.BattleAnswerSeconds)
  if Flow.state == "rejoining" or Flow.state == "rejoined" then
    if Flow.reconnectAttempt == attempt then Flow.GiveUpBattle() end
  end
end

--- The battle connection cannot be had back: the HUD stops the match and tells the player with the
--- lost-connection notice, whose one button takes him back (Flow.ConfirmLost goes); without a HUD to
--- tell, or when it tells nothing (the player was leaving, or the result was being prepared), he goes back at once.
function Flow.GiveUpBattle()
  logFailure("the battle connection could not be had back within " .. Flow.BattleAnswerSeconds .. " s")
  Util.DisConnect(BATTLE)
  setState("lost")
  Flow.lostNoticeShown = false
  local ui = GetService("UIManager")
  local hud = ui and ui:GetWindow("IngameWindow")
  if hud ~= nil then hud:_onLostConnectExit() end
  if not Flow.lostNoticeShown then
    notify("battleLost", Util.GetText("Lobby_BattleLost"))
    Flow.LeaveBattle()
  end
end

--- The lost-connection notice was answered: back to the lobby.
function Flow.ConfirmLost()
  if Flow.state ~= "lost" then return end
  notify("battleLost", Util.GetText("Lobby_BattleLost"))
  Flow.LeaveBattle()
end

function Flow.Reconnect()
  if Flow.match == nil then return false end
  Flow.reconnectAttempt = (Flow.reconnectAttempt or 0) + 1
  setState("rejoining")
  Util.ConnectServer(BATTLE, Flow.match.url, Flow.match.port)
  StartRoutine(reconnectTimeout, Flow.reconnectAttempt)
  return true
end

-- Seconds of game time between two tries to connect again while the network is gone (a try
-- whose datagrams cannot be sent ends at once); the time limit above still counts from the loss.
Flow.ReconnectRetrySeconds = 1

local function retryConnect(attempt)
  coroutine.yield(Flow.ReconnectRetrySeconds)
  if Flow.state == "rejoining" and Flow.reconnectAttempt == attempt and Flow.match ~= nil then
    Util.ConnectServer(BATTLE, Flow.match.url, Flow.match.port)
  end
end

-- The network layer's script functions. A message that no handler takes in the present state
-- (a handler answers false for those) is noted in the log.

function OnPeerMsg(service, body, id)
  local byId = handlers[service]
  local handler = byId and byId[id]
  if handler == nil or handler(body) == false then
    Log.Info(Helpers.Describe("[Lua] message", service, "id", id, "bytes", #body))
  end
end

-- The sign-in requests, sent when their connection stands; a request that cannot be made ends the
-- sign-in like an answer that cannot be used.
local sendLoginRequest = signInStep("signing", function()
  local request = { token = Flow.account, userUnique = Flow.account, sdkFlag = 0 }
  if Util.GetClientInfo ~= nil then
    -- The codec takes record tables: the native device record is copied field by field.
    local info = Util.GetClientInfo()
    local copy = {}
    for _, field in ipairs({ "deviceType", "deviceIdfa", "deviceMac", "phoneType", "deviceName",
        "osVersion", "osName", "clientVersion", "network", "resolution" }) do
      copy[field] = info[field]
    end
    request.clientInfo = copy
  end
  send(LOGIN, login.MSGID_C2LOGIN_LOGINAUTH_REQ, "C2LoginLoginAuthReq", request)
end)

local sendLobbyLogin = signInStep("lobbyLogin", function()
  send(LOBBY, lobby.MSGID_C2LOBBY_LOGIN_REQ, "C2LobbyLoginReq", {
    playerId = Flow.player.playerId, session = Flow.player.session,
    timeStamp = Flow.player.timeStamp, userUnique = Flow.account,
  })
end)

function OnPeerConnected(service)
  if service == LOGIN and Flow.state == "signing" then
    Flow.signInConnected = true
    sendLoginRequest()
  elseif service == LOBBY and Flow.state == "lobbyLogin" then
    Flow.signInConnected = true
    sendLobbyLogin()
  elseif service == BATTLE and Flow.state == "connecting" then
    setState("joined")
    send(BATTLE, battle.MSGID_C2BATTLE_LOGIN_REQ, "C2BLoginBattleReq", {
      playerId = Flow.player.playerId, timeStamp = TimeManager.GetServerTime(),
    })
  elseif service == BATTLE and Flow.state == "rejoining" then
    setState("rejoined")
    send(BATTLE, battle.MSGID_C2BATTLE_LOGIN_REQ, "C2BLoginBattleReq", {
      playerId = Flow.player.playerId, timeStamp = TimeManager.GetServerTime(),
    })
  end
end

-- A server of the sign-in went away before it answered: its address could not be used, or it
-- did not answer (it closed the connection, or could not be reached at all).
local function signInServerLost(service, name, badAddressKey, badAddress)
  if Util.AddressUnusable(service) then
    fail(Util.GetText(badAddressKey), badAddress)
  else
    fail(Util.GetText("Login_NoAnswer"), Flow.signInConnected and ("the " .. name .. " server closed the connection without an answer")
      or ("the " .. name .. " server could not be reached"))
  end
end

function OnPeerDisconnected(service)
  if service == LOGIN and Flow.state == "signing" then
    signInServerLost(LOGIN, "login", "Login_BadAddress", "the login server's address cannot be used")
  elseif service == LOBBY and Flow.state == "lobbyLogin" then
    signInServerLost(LOBBY, "lobby", "Login_BadLobbyAddress", "the lobby address the login server named cannot be used")
  elseif service == LOBBY and Flow.state ~= "idle" and Flow.state ~= "signing" then
    lobbyGone()
  elseif service == BATTLE and Flow.state == "battle" then
    Flow.Reconnect()
  elseif service == BATTLE and (Flow.state == "rejoining" or Flow.state == "rejoined") then
    -- The try to connect again failed (or its connection was lost before the room came back).
    setState("rejoining")
    StartRoutine(retryConnect, Flow.reconnectAttempt)
  elseif service == BATTLE and (Flow.state == "connecting" or Flow.state == "joined") then
    local unusable = Flow.state == "connecting" and Util.AddressUnusable(BATTLE)
    logFailure("the battle connection " .. (unusable and "could not be made: its address cannot be used"
      or Flow.state == "connecting" and "could not be made" or "was lost before the room came") .. "; back to the lobby")
    Util.Unlock()
    setState("lobby")
    notify("battleLost", Util.GetText(unusable and "Lobby_BattleBadAddress" or "Lobby_BattleLost"))
    Util.BackToLobby()
  end
end

--- Whether the client is on its way into a battle (the tutorial's focus test asks).
function Flow.EnteringBattle()
  return Flow.state == "connecting" or Flow.state == "joined"
end

return Flow
