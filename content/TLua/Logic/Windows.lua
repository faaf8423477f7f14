-- The script side of the script-driven windows and stages: the globals "WindowOnAction",
-- "WindowGetWindow", "WaitingWnd.SetLock" and "StageManager.OnAction".
--
-- The entry script loads it with   require("Logic.Windows")
-- after anything of its own that defines the same globals, so that these definitions are the
-- ones in effect.

local Preferences = CS.Engine.Preferences
local Log = CS.Engine.Log
local GlobalConst = CS.Korvane.GlobalConst
local Flow = require("Logic.Lobby.Flow")

local Windows = {}

local function ui() return GetService("UIManager") end
local function loc() return GetService("LocalizationManager") end
local function stages() return GetService("StageManager") end

local function text(key)
  local l = loc()
  if l == nil then return key end
  return l:Get(key, "Common")
end

-- The first component of a kind on a scene object; nil when there is none.
local function componentOf(obj, kind)
  local mark = "(" .. kind .. ")"
  for i = 0, obj.ComponentCount - 1 do
    local c = obj:GetComponentAt(i)
    if string.find(tostring(c), mark, 1, true) then return c end
  end
  return nil
end
Windows.ComponentOf = componentOf

-- The first component of a kind ("Text", "Slider", "Button", ...) on the object at a path of
-- the window's view ("" for the view itself); nil when there is none.
function Windows.Component(wnd, path, kind)
  local view = wnd.gameObject
  if view == nil then return nil end
  local t = view.Transform
  if path ~= "" then t = t:Find(path) end
  if t == nil then return nil end
  return componentOf(t.SceneObject, kind)
end

function Windows.SetText(wnd, path, value)
  local label = Windows.Component(wnd, path, "Text")
  if label ~= nil then label.Value = value end
end

-- Binds a button's click; a button that carries a click sound (AudioInfo) plays it first.
function Windows.OnClick(wnd, path, fn)
  local button = Windows.Component(wnd, path, "Button")
  if button == nil then return end
  local sound = Windows.Component(wnd, path, "AudioInfo")
  if sound ~= nil then
    Util.AddButtonClickEvent(button, function()
      sound:PlayClickAudio()
      fn()
    end)
  else
    Util.AddButtonClickEvent(button, fn)
  end
end

-- Opens the message box with a text and, optionally, the actions of its OK and Cancel buttons
-- (either closes the box after its action) and a title of its own, and gives the box. A box whose Cancel would do nothing
-- else than OK (no Cancel action, or the same one) has one outcome: it is a notice, with its OK
-- button alone, in the middle. Creation arguments cross to native code only as a native array, so
-- the script's own values wait here for the box's "OnCreate".
local pendingMessage = nil

function Windows.ShowMessage(message, onSure, onCancel, title)
  local u = ui()
  if u == nil then return nil end
  local notice = onCancel == nil or onCancel == onSure
  pendingMessage = { message = message, onSure = onSure, onCancel = not notice and onCancel or nil, notice = notice, title = title }
  local wnd = u:CreateWindow("MessageBox", true, nil)
  pendingMessage = nil
  return wnd
end

--- Whether the box is still open (it was made and not destroyed since).
function Windows.IsOpen(wnd)
  return wnd ~= nil and Windows[wnd:GetHashCode()] ~= nil
end

--- Answers the shown message box as its Cancel button does (a notice as its one button does);
--- false when none is shown.
function Windows.CancelMessage()
  local u = ui()
  local wnd = u and u:GetWindow("MessageBox")
  if wnd == nil or not wnd:IsShowed() then return false end
  local state = Windows[wnd:GetHashCode()] or {}
  local action = state.notice and state.onSure or state.onCancel
  if action ~= nil then action() end
  wnd:Destroy(false)
  return true
end

-- A notice's buttons: Cancel hidden, OK moved to the middle of the panel.
local function showAsNotice(wnd)
  local cancel = Windows.Component(wnd, "Panel/BtnCancel", "RectTransform")
  if cancel ~= nil then Util.SetActiveExt(cancel.SceneObject, false) end
  local ok = Windows.Component(wnd, "Panel/BtnOk", "RectTransform")
  local panel = Windows.Component(wnd, "Panel", "RectTransform")
  if ok ~= nil and panel ~= nil then
    Util.SetLocation(ok, (0.5 - ok.AnchorMin.X) * panel.Rect.Width, ok.AnchoredPosition.Y)
  end
end

local showMessage = Windows.ShowMessage

-- Every label of a view that carries a localisation key gets its text at once, when the view has
-- just been made and is not drawn yet; the label's own component would set it only when it
-- starts, after the view's first frame on screen.
local localizeMark = "(UILocalize)"

local function localizeView(view)
  if view == nil then return end
  local pending = { view.Transform }
  while #pending > 0 do
    local t = table.remove(pending)
    local obj = t.SceneObject
    for i = 0, obj.ComponentCount - 1 do
      local c = obj:GetComponentAt(i)
      if string.find(tostring(c), localizeMark, 1, true) then c:OnLocalize() end
    end
    for i = 0, t.ChildCount - 1 do pending[#pending + 1] = t:GetChild(i) end
  end
end

-- ---------------------------------------------------------------------------------------------
-- The loading window: a bar, a percentage and a tip. It shows what the loading chain that runs
-- it reports ("OnRefresh" with a tip text and the progress 0..1 after each finished step) and
-- nothing else: it starts at 0 when shown and moves only when the chain reports.

local function showProgress(wnd, progress, tip)
  local slider = Windows.Component(wnd, "Bar", "Slider")
  if slider ~= nil then slider.Value = progress end
  Windows.SetText(wnd, "Percent", string.format("%d%%", math.floor(progress * 100 + 0.5)))
  if tip ~= nil and tip ~= "" then Windows.SetText(wnd, "Tips", tip) end
end

local handlers = {}

handlers.LoadingWindow = {
  OnShow = function(wnd) showProgress(wnd, 0, text("Loading_Tips")) end,
  OnRefresh = function(wnd, tip, progress)
    progress = progress or 0
    if (tip == nil or tip == "") and progress >= 1 then tip = text("Loading_Done") end
    showProgress(wnd, progress, tip)
  end,
}

-- Seconds of game time the start-up screen waits before it signs in by itself, when a login
-- server is configured; the Start button signs in at once.
Windows.AutoSignInSeconds = 1

local function autoSignIn()
  coroutine.yield(Windows.AutoSignInSeconds)
  Flow.SignIn()
end

handlers.StartupWindow = {
  OnCreateView = function(wnd, view)
    Windows.OnClick(wnd, "BtnStart", function() Flow.SignIn() end)
  end,
  OnShow = function(wnd)
    local host = GlobalConst.url
    if host ~= nil and host ~= "" and Flow.state == "idle" then StartRoutine(autoSignIn) end
    local l = loc()
    local current = l ~= nil and l.currentLanguage or "Chinese"
    local shown = current
    if l ~= nil then
      local ok, name = pcall(function() return l:GetOptions()[current] end)
      if ok and name ~= nil then shown = name end
    end
    Windows.SetText(wnd, "Language", text("Startup_Language") .. shown)
  end,
}

handlers.MessageBox = {
  -- Arguments: the message and, optionally, the action of the OK button (or those given to Windows.ShowMessage).
  OnCreate = function(wnd, message, onSure)
    Windows[wnd:GetHashCode()] = pendingMessage or { message = message, onSure = onSure }
  end,
  OnCreateView = function(wnd, view)
    local state = Windows[wnd:GetHashCode()] or {}
    Windows.SetText(wnd, "Panel/Content", state.message or "")
    -- A message with a title of its own (a match's outcome) shows it instead of the plain one.
    if state.title ~= nil then
      local localize = Windows.Component(wnd, "Panel/Title", "UILocalize")
      if localize ~= nil then localize.Key = "" end
      Windows.SetText(wnd, "Panel/Title", state.title)
    end
    if state.notice ~= false then showAsNotice(wnd) end
    Windows.OnClick(wnd, "Panel/BtnOk", function()
      if state.onSure ~= nil then state.onSure() end
      wnd:Destroy(false)
    end)
    Windows.OnClick(wnd, "Panel/BtnCancel", function()
      if state.onCancel ~= nil then state.onCancel() end
      wnd:Destroy(false)
    end)
  end,
  OnDestroy = function(wnd) Windows[wnd:GetHashCode()] = nil end,
}

-- ---------------------------------------------------------------------------------------------
-- A short tip over the screen (an input field's "text too long", for one): the text and a kind,
-- 2 for a plain line of text, which is the only kind there is. It goes by itself after a few
-- seconds; a tip opened while one shows takes its place and starts the time again.

Windows.TipSeconds = 2.5

local function closeTipLater(wnd, state, serial)
  coroutine.yield(Windows.TipSeconds)
  if Windows[wnd:GetHashCode()] == state and state.serial == serial then wnd:Destroy(false) end
end

local function showTip(wnd, state)
  state.serial = (state.serial or 0) + 1
  if state.shown then
    Windows.SetText(wnd, "Panel/Text", state.message)
    StartRoutine(closeTipLater, wnd, state, state.serial)
  end
end

handlers.TipsWindow = {
  OnCreate = function(wnd, message, kind)
    Windows[wnd:GetHashCode()] = { message = tostring(message or ""), kind = kind }
  end,
  OnShow = function(wnd)
    local state = Windows[wnd:GetHashCode()]
    if state == nil then return end
    state.shown = true
    showTip(wnd, state)
  end,
  OnAddNewOne = function(wnd, message, kind)
    local state = Windows[wnd:GetHashCode()]
    if state == nil then return end
    state.message = tostring(message or "")
    state.kind = kind
    showTip(wnd, state)
  end,
  OnDestroy = function(wnd) Windows[wnd:GetHashCode()] = nil end,
}

-- ---------------------------------------------------------------------------------------------
-- The lobby: the player's name and level, the mode (the scene row the match asks for), the match
-- button and a status line that follows the road into the battle.

-- The modes of the scene rows, by row id; other rows show their id.
local modeKeys = { ["1001"] = "Mode_Team", ["1004"] = "Mode_Fish", ["1005"] = "Mode_Ground" }

local lobbyView = nil -- the shown lobby window, or nil

local function sceneRows()
  local rows = {}
  local list = Util.GetSceneList()
  for i = 0, list.Count - 1 do rows[#rows + 1] = list[i] end
  return rows
end

local function showMode(wnd, state)
  local id = state.rows[state.mode]
  local name = id and (modeKeys[id] and text(modeKeys[id]) or id) or "-"
  Windows.SetText(wnd, "BtnMode/Label", text("Lobby_Mode") .. name)
end

local function showStatus(wnd, value)
  Windows.SetText(wnd, "Status", value or "")
end

-- Seconds the lobby waits before it asks for a match by itself (GlobalConst.autoMatch).
Windows.AutoMatchSeconds = 1

local function autoMatch(wnd)
  coroutine.yield(Windows.AutoMatchSeconds)
  local state = Windows[wnd:GetHashCode()]
  local id = state and state.rows[state.mode]
  if id ~= nil and Flow.Match(math.tointeger(tonumber(id))) then showStatus(wnd, text("Lobby_Matching")) end
end

-- The mode the player chose last, by its scene row id: the lobby shows it again on every visit.
Windows.chosenMode = nil

local function chooseMode(wnd, state, mode)
  if mode < 1 or mode > #state.rows then return end
  state.mode = mode
  Windows.chosenMode = state.rows[mode]
  showMode(wnd, state)
  if state.list ~= nil then state.list:Refresh() end
end

-- The mode list: one cell per scene row, the chosen mode marked; a click on a cell chooses its
-- mode. The table view recycles the cells, so each cell's click reads the row it shows now.
local function showModeList(wnd, state)
  local list = Windows.Component(wnd, "ModeList", "LuaTableViewController")
  if list == nil then return end
  state.list = list
  state.cellRows = {}
  list:Init(
    function(row) return 48 end,
    function(tableView) return #state.rows end,
    function(cell, row, isNew)
      local key = cell:GetHashCode()
      if state.cellRows[key] == nil then
        local button = componentOf(cell.SceneObject, "Button")
        if button ~= nil then
          Util.AddButtonClickEvent(button, function() chooseMode(wnd, state, state.cellRows[key] + 1) end)
        end
      end
      state.cellRows[key] = row
      local id = state.rows[row + 1]
      local name = modeKeys[id] and text(modeKeys[id]) or tostring(id)
      if row + 1 == state.mode then name = "> " .. name .. " <" end
      local label = cell:Find("Label")
      local value = label and componentOf(label.SceneObject, "Text")
      if value ~= nil then value.Value = name end
    end)
  list:Refresh()
end

-- The position of the chosen mode among the rows; the first when none was chosen or its row is gone.
local function chosenModeIn(rows)
  for i, id in ipairs(rows) do
    if id == Windows.chosenMode then return i end
  end
  return 1
end

-- The player's name as shown: listed words are masked.
local function shownName(name)
  if name == nil or name == "" then return "" end
  return CS.WordsFilter.WordSearch.Instance:Filter(name, 42)
end

handlers.LobbyWindow = {
  OnCreateView = function(wnd, view)
    local rows = sceneRows()
    local state = { rows = rows, mode = chosenModeIn(rows) }
    Windows[wnd:GetHashCode()] = state
    local player = Flow.player or {}
    Windows.SetText(wnd, "Panel/Name", shownName(player.name))
    Windows.SetText(wnd, "Panel/Level", string.format(text("Lobby_Level"), player.level or 0))
    Windows.SetText(wnd, "Panel/PlayerId", string.format(text("Lobby_PlayerId"), tostring(player.playerId or 0)))
    showMode(wnd, state)
    showStatus(wnd, "")
    showModeList(wnd, state)
    Windows.OnClick(wnd, "BtnMode", function()
      if #state.rows == 0 then return end
      chooseMode(wnd, state, state.mode % #state.rows + 1)
    end)
    Windows.OnClick(wnd, "BtnListKit", function() ui():CreateWindow("ListKitSampleWindow", true, nil) end)
    Windows.OnClick(wnd, "BtnWidgets", function() ui():CreateWindow("WidgetGallery", true, nil) end)
    Windows.OnClick(wnd, "BtnMatch", function()
      local id = state.rows[state.mode]
      if id ~= nil and Flow.Match(math.tointeger(tonumber(id))) then showStatus(wnd, text("Lobby_Matching")) end
    end)
  end,
  OnShow = function(wnd)
    lobbyView = wnd
    require("Logic.Lobby.LobbyScene").OnShow(wnd)
    if GlobalConst.autoMatch and not Windows.autoMatched then
      Windows.autoMatched = true
      StartRoutine(autoMatch, wnd)
    end
  end,
  OnHide = function(wnd)
    require("Logic.Lobby.LobbyScene").OnHide(wnd)
    if lobbyView == wnd then lobbyView = nil end
  end,
  OnDestroy = function(wnd)
    require("Logic.Lobby.LobbyScene").OnHide(wnd)
    if lobbyView == wnd then lobbyView = nil end
    Windows[wnd:GetHashCode()] = nil
  end,
}

-- The input lock: a tip and, when asked, the indicator.
handlers.LockWindow = {
  OnCreate = function(wnd, indicator, tips)
    Windows[wnd:GetHashCode()] = { indicator = indicator, tips = tips }
  end,
  OnCreateView = function(wnd, view)
    local state = Windows[wnd:GetHashCode()] or {}
    Windows.SetText(wnd, "Panel/Tips", state.tips or "")
    local indicator = view.Transform:Find("Panel/Indicator")
    if indicator ~= nil then Util.SetActiveExt(indicator.SceneObject, state.indicator == true) end
  end,
  OnDestroy = function(wnd) Windows[wnd:GetHashCode()] = nil end,
}

-- What the road into the battle tells the screens. The boxes of a failed sign-in and of a lost
-- lobby tell of a state that a sign-in which reaches the lobby ends: they go then, answered or not.
local staleOnSignIn = {}

Flow.listeners[#Flow.listeners + 1] = function(event, detail)
  if event == "failed" then
    staleOnSignIn[#staleOnSignIn + 1] = showMessage(text("Login_Failed") .. tostring(detail or ""))
  elseif event == "lobbyLost" then
    staleOnSignIn[#staleOnSignIn + 1] = showMessage(detail)
  elseif event == "signedIn" then
    for _, wnd in ipairs(staleOnSignIn) do
      if Windows.IsOpen(wnd) then wnd:Destroy(false) end
    end
    staleOnSignIn = {}
  elseif lobbyView ~= nil then
    if event == "matched" then
      showStatus(lobbyView, string.format(text("Lobby_Matched"), tostring(detail.sceneId)))
    elseif event == "battleLost" then
      showStatus(lobbyView, detail)
    elseif event == "room" then
      showStatus(lobbyView, text("Lobby_RoomReady"))
    end
  end
end

-- Routine actions must give an action; windows without their own play nothing for one frame.
local routines = { Prepare = true, ShowAnimation = true, HideAnimation = true }

function WindowOnAction(action, wndName, wnd, ...)
  if action == "OnCreateView" then localizeView(...) end
  local h = handlers[wndName]
  local fn = h ~= nil and h[action] or nil
  if fn ~= nil then return fn(wnd, ...) end
  if routines[action] then return function() end, nil end
end

function WindowGetWindow(name, nativeWnd)
  return nativeWnd
end

WaitingWnd = WaitingWnd or {}

function WaitingWnd.SetLock(wnd, flag)
  if wnd == nil then return end
  if flag then wnd:Show() else wnd:Hide(true) end
end

-- ---------------------------------------------------------------------------------------------
-- Stages. "OnPrepare" must call its continuation, or the switch never goes on; every call
-- queues the switch once more.

local stageHandlers = {}

-- The lobby's own scene. A battle's scene stays loaded after the battle ends; the first lobby
-- (or start-up) visit after one loads this empty scene in single mode before the stage is entered,
-- which unloads the battle scene with its objects and cameras, so the lobby corner is built again
-- on an empty stage.
Windows.LobbySceneName = "Lobby"
local battleSceneLoaded = false

local function unloadBattleScene(proceed)
  battleSceneLoaded = false
  local ok, err = pcall(Util.LoadLevel, Windows.LobbySceneName, 0, function() proceed() end)
  if not ok then
    Log.Error("[Lua] the lobby scene cannot be loaded: " .. tostring(err))
    proceed()
  end
end

stageHandlers.StartupStage = {
  OnPrepare = function(proceed)
    -- Back from a battle (its lobby was lost): the battle scene goes first, as on the way to the lobby.
    if battleSceneLoaded then
      unloadBattleScene(function() stageHandlers.StartupStage.OnPrepare(proceed) end)
      return
    end
    -- The stored language wins over the start language, when one was chosen.
    local stored = Preferences.GetString("Pref_Localization_Language", "")
    local l = loc()
    if stored ~= "" and l ~= nil and l.currentLanguage ~= stored then
      if not l:SwitchLanguage(stored) then Log.Error("[Lua] language " .. stored .. " cannot be loaded") end
    end
    proceed()
  end,
  OnEnter = function()
    ui():CreateWindow("StartupWindow", true, nil)
  end,
}

-- The lobby's 3D corner and the player's character in it, once per lobby visit (a battle's
-- scene load takes it away): the role the login answer named, in the skins it wears, or the
-- actor row below when the answer named none (or a role the tables do not know).
Windows.LobbyActorId = 1
Windows.LobbyPackTemplate = "Prefab/Lobby/Pack"

local function lobbyActor()
  local chosen = Flow.player and Flow.player.actor
  if chosen == nil then return Windows.LobbyActorId, nil end
  local profiles = Util.GetManager("ProfileManager")
  local row = profiles and profiles:GetActorInfoByItemID(chosen.itemId)
  if row == nil then
    Log.Warning("[Lua] the chosen role " .. tostring(chosen.itemId) .. " has no actor row")
    return Windows.LobbyActorId, nil
  end
  return row.tblId, chosen
end

local function showLobbyCharacter()
  if CS.Engine.SceneObject.Find("LobbyScene") ~= nil then return end
  local template = GetService("AssetsManager"):Load("Prefab/Lobby/LobbyScene", "SceneObject")
  if template == nil then
    Log.Error("[Lua] the lobby scene is not in the content")
    return
  end
  local scene = CS.Engine.SceneObject.Instantiate(template)
  scene.Name = "LobbyScene"
  local stand = scene.Transform:Find("LobbyPlayer")
  if stand == nil then return end
  local actorId, chosen = lobbyActor()
  local model = Util.CreateUIModel(actorId, stand.SceneObject)
  if model == nil then
    Log.Error("[Lua] the lobby character cannot be built")
    return
  end
  if chosen ~= nil and #chosen.skins > 0 then Util.SwitchUIModelEquip(model, chosen.itemId, chosen.skins) end
  -- Now and then the character takes a rest pose while it stands.
  local rest = CS.ActorAnimatorHelp.AddComponent(model.ModleNode)
  if rest ~= nil then rest.m_EnableRandom = 1 end
  -- He wears his pack: a part made on a skeleton of its own, which its binder ties to his when it starts.
  local pack = GetService("AssetsManager"):Load(Windows.LobbyPackTemplate, "SceneObject")
  local skeleton = model.ModleNode.Transform:Find("Root")
  if pack ~= nil and skeleton ~= nil then
    local worn = CS.Engine.SceneObject.Instantiate(pack, model.root.Transform)
    local binder = componentOf(worn, "SkinCtrl")
    if binder ~= nil then binder.main = skeleton end
  end
  -- The character's handle, kept with the lobby's other script state.
  Windows.LobbyModel = model
  -- The player control finds its character at "Node/character".
  model.root.Name = "Node"
end

stageHandlers.MainStage = {
  OnPrepare = function(proceed)
    if battleSceneLoaded then unloadBattleScene(proceed) else proceed() end
  end,
  OnEnter = function()
    showLobbyCharacter()
    ui():CreateWindow("LobbyWindow", true, nil)
  end,
}

-- The battle stage: entered with the battle scene's path and the room's scene id.
stageHandlers.BattleStage = {
  OnEnter = function(scenePath, sceneId)
    battleSceneLoaded = true
    Flow.EnterBattleStage(scenePath, sceneId)
  end,
}

StageManager = StageManager or {}

function StageManager.OnAction(action, stageName, ...)
  local h = stageHandlers[stageName]
  if action == "OnPrepare" then
    local proceed, args = ...
    if h ~= nil and h.OnPrepare ~= nil then
      h.OnPrepare(proceed, args)
    elseif proceed ~= nil then
      proceed()
    end
    return
  end
  local fn = h ~= nil and h[action] or nil
  if fn ~= nil then fn(...) end
end

return Windows
