-- The entry script: run once, right after the script environment has started.

local Helpers = require("Logic.Util.Helpers")
local Log = CS.Engine.Log

-- Network messages that no native handler claims.
function OnPeerMsg(service, body, id)
  Log.Info(Helpers.Describe("[Lua] message", service, "id", id, "bytes", #body))
end

function OnPeerConnected(service)
  Log.Info(Helpers.Describe("[Lua] connected", service))
end

function OnPeerDisconnected(service)
  Log.Info(Helpers.Describe("[Lua] disconnected", service))
end

-- Stage callbacks of the script-driven stages. "OnPrepare" hands over a continuation that must
-- be called, or the stage switch never goes on; "OnEnter" and "OnExit" get the stage arguments spread.
StageManager = StageManager or {}

function StageManager.OnAction(action, stageName, ...)
  if action == "OnPrepare" then
    local proceed = ...
    if proceed ~= nil then
      proceed()
    end
  end
end

-- The windows and stages (this replaces the stage callback above).
require("Logic.Windows")
