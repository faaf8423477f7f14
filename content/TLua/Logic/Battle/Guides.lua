-- The weapon guide for a weapon the player meets for the first time. When the HUD opens, the
-- guide window is made for the player's current weapon; when the device has not seen that weapon
-- type before, the guide shows as a new type's guide (so that closing it brings the touch guide
-- once per device) and the type is recorded, otherwise the window goes again unseen. Weapons
-- without a guide picture record nothing and show nothing.

local Preferences = CS.Engine.Preferences
local Log = CS.Engine.Log

local Guides = {}

--- The stored preference listing the weapon types met on this device, as "1,3".
Guides.MetWeaponTypesKey = "Guide_MetWeaponTypes"

--- The guide pictures of the weapon guide's layout; another picture name is a weapon without guide.
Guides.Pictures = { Mode_1 = true, Mode_2 = true, Mode_3 = true, Mode_4 = true }

function Guides.MetTypes()
  local met = {}
  for t in string.gmatch(Preferences.GetString(Guides.MetWeaponTypesKey, ""), "%d+") do met[tonumber(t)] = true end
  return met
end

local function remember(weaponType)
  local met = Guides.MetTypes()
  met[weaponType] = true
  local list = {}
  for t in pairs(met) do list[#list + 1] = t end
  table.sort(list)
  Preferences.SetString(Guides.MetWeaponTypesKey, table.concat(list, ","))
  Preferences.Save()
end

--- Shows the weapon guide when the player's current weapon is of a type not met before; true when it shows.
function Guides.OfferWeaponGuide()
  local ui = GetService("UIManager")
  if ui == nil or ui:GetWindow("InGameGuideWindow") ~= nil then return false end
  local wnd = ui:CreateWindow("InGameGuideWindow", false, nil)
  if wnd == nil then return false end
  local row = wnd.weaponInfo
  if row == nil or not Guides.Pictures[row.guide_pic] or Guides.MetTypes()[row.type] then
    wnd:Destroy(false)
    return false
  end
  remember(row.type)
  Log.Info("[Lua] weapon guide for the new weapon type " .. tostring(row.type))
  wnd.IsNewTypeWeaponUse = true
  wnd:Show()
  return true
end

return Guides
