-- The entry script: run once, right after the script environment has started.

-- The road from sign-in to the lobby and into battles; it defines the network layer's script
-- functions "OnPeerMsg", "OnPeerConnected" and "OnPeerDisconnected".
require("Logic.Lobby.Flow")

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

-- The global functions the client calls by name.
require("Logic.Globals")

-- The capture zone's look, fed by the battle server's capture notices.
require("Logic.Battle.CaptureZone")
