-- Run while the script environment starts, before "Logic/LuaMain". The host looks up "Update"
-- and "LateUpdate" right after this file, so the frame functions are defined here.

FrameCount = 0
LateFrameCount = 0

local elapsed = 0
local seconds = 0

function Update(deltaTime, unscaledDeltaTime)
  FrameCount = FrameCount + 1
  elapsed = elapsed + unscaledDeltaTime
  if elapsed >= 1 then
    elapsed = elapsed - 1
    seconds = seconds + 1
    -- A sign of life in the log every five minutes, not every second.
    if seconds % 300 == 0 then print(string.format("[Lua] running for %d s, %d frames", seconds, FrameCount)) end
  end
end

function LateUpdate()
  LateFrameCount = LateFrameCount + 1
end
