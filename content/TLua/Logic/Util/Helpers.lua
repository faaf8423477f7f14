-- Small text helpers for the scripts' log lines.
local Helpers = {}

local serviceNames = { [1] = "battle", [4] = "login", [15] = "lobby" }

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
