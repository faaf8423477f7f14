-- The capture zone's look follows the battle server's capture notices (259, Battle2CContendInfoNotify):
-- every notice is pushed into the zone's effect (OccupyEffect.UpdateState) as the progress of the
-- camp the zone is shown for, the speed of that progress and whether the zone is contested at all;
-- once a camp owns the zone its flag goes up in the owner's colour and waves.
--   * a camp that owns the zone (status 2): ratio 1, shown for that camp;
--   * else the camp that is taking it (status 1) or, when nobody is, the camp that got furthest:
--     its percentage as the ratio, and as the speed the change since that camp's last notice, per
--     second, so that the border goes on moving between two notices;
--   * nobody has any progress: the effect rests.
-- The zone is the scene object "Interactive/OccupyZone"; a scene without it shows nothing.
-- Beside the flag pole a gauge shows the same progress from the first notice on, filling from its
-- foot up: a fill for the local player's camp and one for the other (the zone's child "Progress"
-- with "Back", "Own" and "Other"), each a per-vertex-colour bar of 100 points in halves of 50
-- (BloodUpdate.UpdateTilingValue) cut at its slot of the bars' fill table
-- (BillboardAtlas.BillboardClip); the side shown fills, the other is cut at nothing.

local Codec = require("Protocol.Codec")
local Log = CS.Engine.Log

local CaptureZone = {}

CaptureZone.ZonePath = "Interactive/OccupyZone"
CaptureZone.GaugePath = "Progress"
--- The gauge's points: the notices' percentages.
CaptureZone.GaugePoints = 100

local BATTLE = 1
local CONTEND = Codec.Enum("MSGID_SERVICE_BATTLE").MSGID_BATTLE2C_CONTEND_INFO_NOTIFY
local CAPTURING, OWNER = 1, 2

-- What was last shown, for the zone object it was shown on.
local shown = { zone = nil, camp = 0, ratio = 0, at = 0, flagFor = nil }

--- The state to show for the camps of one notice: ratio (0..1), speed (per second), enabled, camp.
function CaptureZone.State(infos, now)
  local owner, taking, furthest
  for _, info in ipairs(infos or {}) do
    local status = info.status or 0
    local percent = info.contendPercent or 0
    if status == OWNER then
      owner = info
    elseif status == CAPTURING and (info.actorCount or 0) > 0 and (taking == nil or percent > (taking.contendPercent or 0)) then
      taking = info
    end
    if percent > 0 and (furthest == nil or percent > (furthest.contendPercent or 0)) then furthest = info end
  end
  if owner ~= nil then return 1, 0, true, owner.camp or 0 end
  local info = taking or furthest
  if info == nil then return 0, 0, false, 0 end
  local ratio = math.min(1, math.max(0, (info.contendPercent or 0) / 100))
  local speed = 0
  if taking ~= nil and shown.camp == info.camp and now > shown.at then
    speed = (ratio - shown.ratio) / (now - shown.at)
  end
  return ratio, speed, true, info.camp or 0
end

-- The zone object and its effect, found once per zone object: a notice a second must not look them
-- up by name again (a text crossing into the native side is a new string each time).
local found = { zone = nil, effect = nil, gauge = nil }

-- The gauge, shown and readied once: the back takes the fill table's shared slot, each fill a
-- slot of its own (after its wake-up, which keeps the fill's own coordinates).
local function readyGauge(obj)
  local t = obj.Transform:Find(CaptureZone.GaugePath)
  if t == nil then return nil end
  local W = require("Logic.Windows")
  local back, own, other = t:Find("Back"), t:Find("Own"), t:Find("Other")
  if back == nil or own == nil or other == nil then return nil end
  t.SceneObject:SetActive(true)
  local backPiece = W.ComponentOf(back.SceneObject, "BillboardAtlas")
  if backPiece ~= nil then backPiece:Init(false) end
  local gauge = { camp = CS.Korvane.ECS.GameCore.GameCoreUtil.GetPlayerCamp() }
  for key, side in pairs({ own = own, other = other }) do
    local piece = W.ComponentOf(side.SceneObject, "BillboardAtlas")
    if piece ~= nil then piece:Init(true) end
    gauge[key] = { piece = piece, fill = W.ComponentOf(side.SceneObject, "BloodUpdate") }
  end
  return gauge
end

-- The gauge at the progress of the camp shown (none: empty).
local function showGauge(gauge, ratio, camp)
  if gauge == nil then return end
  local shown, empty = gauge.own, gauge.other
  if camp ~= gauge.camp then shown, empty = gauge.other, gauge.own end
  if camp == 0 then ratio = 0 end
  Util.UpdateTilingValue(shown.fill, ratio, math.floor(ratio * CaptureZone.GaugePoints + 0.5), CaptureZone.GaugePoints)
  Util.BillboardClip(shown.piece, ratio)
  Util.BillboardClip(empty.piece, 0)
end

local function zone()
  if found.zone ~= nil and Util.IsLive(found.zone) then return found.zone, found.effect end
  local obj = CS.Engine.SceneObject.Find(CaptureZone.ZonePath)
  if obj == nil then
    found.zone, found.effect, found.gauge = nil, nil, nil
    return nil, nil
  end
  found.zone, found.effect = obj, Util.GetComponentInChildren(obj, "OccupyEffect")
  found.gauge = readyGauge(obj)
  -- The flag's raising is readied with the zone, so the notice that raises it makes nothing.
  Util.PrepareCaptureFlag(obj)
  return found.zone, found.effect
end

-- The owner's flag: up and waving, blue for the local player's camp, red for another. The native
-- side does it in one call: names and colours crossing one by one would each be made anew.
local function raiseFlag(obj, camp)
  Util.RaiseCaptureFlag(obj, camp)
end

--- Pushes one notice's body into the zone's effect; false when there is no zone to show it on.
function CaptureZone.OnContend(body)
  local obj, effect = zone()
  if effect == nil then return false end
  local ok, notice = pcall(Codec.Decode, "Battle2CContendInfoNotify", body)
  if not ok then
    Log.Warning("[Lua] a capture notice does not decode: " .. tostring(notice))
    return true
  end
  if shown.zone ~= obj then shown = { zone = obj, camp = 0, ratio = 0, at = 0, flagFor = nil } end
  local now = Util.TimeSinceStart()
  local ratio, speed, enable, camp = CaptureZone.State(notice.ContendInfos, now)
  Util.UpdateOccupyEffect(effect, ratio, speed, enable, camp)
  showGauge(found.gauge, ratio, camp)
  shown.camp, shown.ratio, shown.at = camp, ratio, now
  if ratio >= 1 and camp ~= 0 and shown.flagFor ~= camp then
    shown.flagFor = camp
    raiseFlag(obj, camp)
  end
  return true
end

-- The capture notices come to this module before the lobby flow's message handlers see the rest;
-- one that no zone shows goes on to them (they note it as a message nobody takes).
local flowOnPeerMsg = OnPeerMsg
function OnPeerMsg(service, body, id)
  if service == BATTLE and id == CONTEND and CaptureZone.OnContend(body) then return end
  if flowOnPeerMsg ~= nil then flowOnPeerMsg(service, body, id) end
end

return CaptureZone
