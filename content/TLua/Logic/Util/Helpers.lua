-- Small text helpers for the entry script.
local Helpers = {}

local serviceNames = { [0] = "login", [1] = "lobby", [2] = "battle" }

function Helpers.ServiceName(service)
  return serviceNames[service] or ("service " .. tostring(service))
end

function Helpers.Describe(what, service, ...)
  local parts = { what, Helpers.ServiceName(service) }
  for i = 1, select("#", ...) do
    parts[#parts + 1] = tostring((select(i, ...)))
  end
  return table.concat(parts, " ")
end

return Helpers
