-- Small text helpers: the scripts' log lines, and texts from servers as windows show them.
local Helpers = {}
local GlobalConst = CS.Korvane.GlobalConst

-- The mark that ends a cut text.
Helpers.CutMark = "…"

--- The text itself when it has at most max characters (or max is 0 or less); otherwise its first
--- max - 1 characters and the cut mark. Texts that are no valid UTF-8 count bytes.
function Helpers.Cut(text, max)
  if type(text) ~= "string" or max == nil or max <= 0 or #text <= max then return text end
  local count = utf8.len(text)
  if count == nil then return string.sub(text, 1, max - 1) .. Helpers.CutMark end
  if count <= max then return text end
  return string.sub(text, 1, utf8.offset(text, max) - 1) .. Helpers.CutMark
end

--- A message from a server (a refusal's reason, say), cut to what a window shows
--- (GlobalConst.serverTextMaxLength), before it reaches one.
function Helpers.ServerText(text)
  return Helpers.Cut(text, GlobalConst.serverTextMaxLength)
end

--- A name from a server (a player's), cut to GlobalConst.serverNameMaxLength characters.
function Helpers.ServerName(name)
  return Helpers.Cut(name, GlobalConst.serverNameMaxLength)
end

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
