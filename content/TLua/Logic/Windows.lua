-- The script side of the script-driven windows and stages: the globals "WindowOnAction",
-- "WindowGetWindow", "WaitingWnd.SetLock" and "StageManager.OnAction".
--
-- The entry script loads it with   require("Logic.Windows")
-- after anything of its own that defines the same globals, so that these definitions are the
-- ones in effect.

local Preferences = CS.Engine.Preferences
local Time = CS.Engine.Time
local Log = CS.Engine.Log

local Windows = {}

local function ui() return GetService("UIManager") end
local function loc() return GetService("LocalizationManager") end
local function stages() return GetService("StageManager") end

local function text(key)
  local l = loc()
  if l == nil then return key end
  return l:Get(key, "Common")
end

-- The first component of a kind ("Text", "Slider", "Button", ...) on the object at a path of
-- the window's view ("" for the view itself); nil when there is none.
function Windows.Component(wnd, path, kind)
  local view = wnd.gameObject
  if view == nil then return nil end
  local t = view.Transform
  if path ~= "" then t = t:Find(path) end
  if t == nil then return nil end
  local obj = t.SceneObject
  local mark = "(" .. kind .. ")"
  for i = 0, obj.ComponentCount - 1 do
    local c = obj:GetComponentAt(i)
    if string.find(tostring(c), mark, 1, true) then return c end
  end
  return nil
end

function Windows.SetText(wnd, path, value)
  local label = Windows.Component(wnd, path, "Text")
  if label ~= nil then label.Value = value end
end

function Windows.OnClick(wnd, path, fn)
  local button = Windows.Component(wnd, path, "Button")
  if button ~= nil then button.OnClick:AddListener(fn) end
end

-- ---------------------------------------------------------------------------------------------
-- The loading window: a bar, a percentage and a tip. Native loading chains report through
-- "OnRefresh" (tip text, progress 0..1); a script job runs over frames through the window's show
-- routine, whose end check is called once a frame while it runs.

local loadingJob = nil

local function showProgress(wnd, progress, tip)
  local slider = Windows.Component(wnd, "Bar", "Slider")
  if slider ~= nil then slider.Value = progress end
  Windows.SetText(wnd, "Percent", string.format("%d%%", math.floor(progress * 100 + 0.5)))
  if tip ~= nil and tip ~= "" then Windows.SetText(wnd, "Tips", tip) end
end

-- Shows the loading window and fills its bar over `seconds`; `done` runs when it is full.
function Windows.RunLoading(seconds, done)
  local mgr = ui()
  local wnd = mgr:GetWindow("LoadingWindow") or mgr:CreateWindow("LoadingWindow", false, nil)
  if wnd == nil then
    if done ~= nil then done() end
    return
  end
  loadingJob = { elapsed = 0, seconds = seconds, done = done }
  wnd:Show()
end

local function stepLoading(wnd)
  local job = loadingJob
  if job == nil then return true end
  job.elapsed = job.elapsed + Time.DeltaTime
  local p = math.min(1, job.elapsed / job.seconds)
  showProgress(wnd, p, nil)
  if p < 1 then return false end
  loadingJob = nil
  Windows.SetText(wnd, "Tips", text("Loading_Done"))
  if job.done ~= nil then job.done() end
  return true
end

local handlers = {}

handlers.LoadingWindow = {
  OnShow = function(wnd) showProgress(wnd, 0, nil) end,
  OnRefresh = function(wnd, tip, progress) showProgress(wnd, progress or 0, tip) end,
  ShowAnimation = function(wnd)
    return function() end, function() return stepLoading(wnd) end
  end,
}

handlers.StartupWindow = {
  OnCreateView = function(wnd, view)
    Windows.OnClick(wnd, "BtnStart", function()
      stages():SwitchToStage(CS.Korvane.GlobalConst.LobbyStage, nil)
    end)
  end,
  OnShow = function(wnd)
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
  -- Arguments: the message and, optionally, the action of the OK button.
  OnCreate = function(wnd, message, onSure)
    Windows[wnd:GetHashCode()] = { message = message, onSure = onSure }
  end,
  OnCreateView = function(wnd, view)
    local state = Windows[wnd:GetHashCode()] or {}
    Windows.SetText(wnd, "Panel/Content", state.message or "")
    Windows.OnClick(wnd, "Panel/BtnOk", function()
      if state.onSure ~= nil then state.onSure() end
      wnd:Destroy(false)
    end)
    Windows.OnClick(wnd, "Panel/BtnCancel", function() wnd:Destroy(false) end)
  end,
  OnDestroy = function(wnd) Windows[wnd:GetHashCode()] = nil end,
}

-- Routine actions must give an action; windows without their own play nothing for one frame.
local routines = { Prepare = true, ShowAnimation = true, HideAnimation = true }

function WindowOnAction(action, wndName, wnd, ...)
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
-- Stages. "OnPrepare" must call its continuation once, or the switch never goes on.

local stageHandlers = {}

stageHandlers.StartupStage = {
  OnPrepare = function(proceed)
    -- The stored language wins over the start language, when one was chosen.
    local stored = Preferences.GetString("Pref_Localization_Language", "")
    local l = loc()
    if stored ~= "" and l ~= nil and l.currentLanguage ~= stored then
      if not l:SwitchLanguage(stored) then Log.Warning("[Lua] language " .. stored .. " cannot be loaded") end
    end
    proceed()
  end,
  OnEnter = function()
    Windows.RunLoading(1.2, function()
      local mgr = ui()
      local loading = mgr:GetWindow("LoadingWindow")
      if loading ~= nil then loading:Hide(true) end
      mgr:CreateWindow("StartupWindow", true, nil)
    end)
  end,
}

stageHandlers.MainStage = {
  OnEnter = function()
    ui():CreateWindow("MainWindow", true, nil)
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
