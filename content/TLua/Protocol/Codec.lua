-- The script-side record codec: encodes and decodes message bodies with the schema's descriptor
-- module ("Protocol.Descriptors", made by the build from the schema files), by the same rules as
-- the client's native codec:
--   * fields are written in ascending number order, then the unknown fields the record keeps;
--   * a single field is written only when it differs from its default (a text when not empty, a
--     text with presence whenever present, bytes and records whenever present, a field marked
--     "always" every time); lists are written one element per field occurrence, never packed;
--   * reading accepts every wire form the native reader accepts (packed lists in any mix with
--     single occurrences, numbers in the fixed forms, records as groups), merges a record met
--     twice, joins bytes met twice, keeps unknown fields in their shortest form, refuses texts
--     that are no valid UTF-8, and fails on every malformed input;
--   * records and groups of unknown fields nest at most 100 deep, counted together, and one
--     decode makes at most the native codec's number of nested records (PbLimits.MaxRecordsPerDecode,
--     8,192 by default): both codecs refuse the same bodies.
-- A record is a Lua table with fields by name: numbers (64-bit fields as Lua integers), booleans,
-- texts and bytes as Lua strings, records as tables (nil when absent), lists as arrays. Texts stay
-- bytes: a body carries them as UTF-8 and so do the scripts.
--
--   local Codec = require("Protocol.Codec")
--   local body = Codec.Encode("C2LobbyLoginReq", { playerId = 7, session = "abc" })
--   local answer = Codec.Decode("Lobby2CLoginRes", bytes)
--
-- The reading and the writing are done by the host's record codec ("Native.RecordCodec"), which
-- walks the same descriptors natively: a script-side codec costs what the interpreter charges for
-- every field, table and string operation, many times the native codec's cost. The native reader
-- reads the body where it lies and makes each record table once, with all its fields. The native
-- writer writes plain tables with values of their fields' types and refuses anything else (a
-- table with a metatable, a value of another type, a number that does not fit, a list with a
-- hole, records nested too deeply); the checking writer here then writes the record instead and
-- says what is wrong, or writes what the native one left to it (such as a number given as a text).

local D = require("Protocol.Descriptors")
local Native = require("Native.RecordCodec")
local loadChunk = load

local Codec = {}

-- The key under which a record keeps the bytes of its unknown fields.
Codec.UNKNOWN = "__unknown"

local UNKNOWN = Codec.UNKNOWN
-- How deep records may nest, as the host's record codec and the native codec allow.
local MAX_DEPTH = 100
local spack, sunpack, schar, sformat = string.pack, string.unpack, string.char, string.format
local concat, tunpack, tointeger, mtype = table.concat, table.unpack, math.tointeger, math.type
local nativeEncode, nativeDecode = Native.encode, Native.decode

local wireOf = {
  int32 = 0, int64 = 0, uint32 = 0, bool = 0,
  float = 5, double = 1,
  string = 2, bytes = 2, message = 2,
}

local zeroOf = { int32 = 0, int64 = 0, uint32 = 0, bool = false, float = 0.0, double = 0.0, string = "" }

local function describe(name, level)
  local d = D.messages[name]
  if d == nil then error("Codec: no record is named " .. tostring(name), level or 3) end
  return d
end

local function defaultOf(f)
  if f.default ~= nil then return f.default end
  if f.presence then return nil end
  return zeroOf[f.kind]
end

Native.bind(D.messages)

-- The native codec's number of each record type used so far.
local typeIds = setmetatable({}, { __index = function(t, name)
  local id, problem = Native.type(name)
  if id == nil then
    if problem ~= nil then error(problem, 0) end
    return nil
  end
  t[name] = id
  return id
end })

-- ---------------------------------------------------------------------------------------------
-- The checking writer

local varintBytes = {}

-- The varint of an integer (a negative one takes ten bytes) as a string.
local function varint(v)
  if v >= 0 and v < 0x80 then return schar(v) end
  local k = 0
  while (v & ~0x7F) ~= 0 do
    k = k + 1
    varintBytes[k] = (v & 0x7F) | 0x80
    v = v >> 7
  end
  k = k + 1
  varintBytes[k] = v
  return schar(tunpack(varintBytes, 1, k))
end

local function integerOf(f, v)
  local i = tointeger(v)
  if i == nil then error("Codec: field " .. f.name .. " needs an integer, not " .. tostring(v), 0) end
  if f.kind == "int32" and (i < -0x80000000 or i > 0x7FFFFFFF) then
    error("Codec: field " .. f.name .. " is a 32-bit integer; " .. i .. " does not fit", 0)
  elseif f.kind == "uint32" and (i < 0 or i > 0xFFFFFFFF) then
    error("Codec: field " .. f.name .. " is an unsigned 32-bit integer; " .. i .. " does not fit", 0)
  end
  return i
end

local function asFloat(v) return (sunpack("<f", spack("<f", v))) end

local function quoted(s) return sformat("%q", s) end

-- A Lua literal of a default value (numbers as written by the descriptor module's rules).
local function literal(v)
  if type(v) == "string" then return quoted(v) end
  if type(v) == "boolean" then return tostring(v) end
  if mtype(v) == "integer" then
    if v == math.mininteger then return "math.mininteger" end
    return sformat("%d", v)
  end
  if v ~= v then return "(0/0)" end
  if v == math.huge then return "math.huge" end
  if v == -math.huge then return "-math.huge" end
  return sformat("%.17g", v):find("[%.eEn]") and sformat("%.17g", v) or sformat("%.17g", v) .. ".0"
end

-- The header bytes of a field as a string.
local function headerOf(number, wire)
  local tag = (number << 3) | wire
  local bytes = {}
  while tag >= 0x80 do
    bytes[#bytes + 1] = (tag & 0x7F) | 0x80
    tag = tag >> 7
  end
  bytes[#bytes + 1] = tag
  return schar(tunpack(bytes))
end

-- The made functions see nothing but what their chunk is given and these.
local chunkGlobals = { math = math, error = error, type = type }

local function compile(source, name, ...)
  local chunk, problem = loadChunk(source, "=" .. name, "t", chunkGlobals)
  if chunk == nil then error("Codec: cannot make " .. name .. ": " .. tostring(problem), 0) end
  return chunk(...)
end

local writerHelpers = {
  spack = spack, varint = varint, integerOf = integerOf, asFloat = asFloat, concat = concat,
  MAX_DEPTH = MAX_DEPTH, UNKNOWN = UNKNOWN,
}

local makeEncoder

-- The checking writer of each record type, made from its descriptor the first time it is needed.
local checkedEncoders = setmetatable({}, { __index = function(t, name)
  local encode = makeEncoder(name)
  t[name] = encode
  return encode
end })

-- The statements that write the fields of a record of type d, held in `record`, appending to out
-- after n and adding to `size`; v and p are free. ctx names the field descriptors and the writers
-- of the records inside.
local function emitFields(d, ctx, add)
  for _, f in ipairs(d.fields) do
    local kind = f.kind
    local header = quoted(headerOf(f.number, wireOf[kind]))
    local headerLength = #headerOf(f.number, wireOf[kind])
    local fv = ctx.fieldRef(f)
    local key = "[" .. quoted(f.name) .. "]"
    -- The statements that append the value in v.
    local write = {}
    local function w(line) write[#write + 1] = line end
    if kind == "int32" or kind == "int64" or kind == "uint32" then
      w("p = " .. header .. " .. varint(integerOf(" .. fv .. ", v))")
      w("n = n + 1 out[n] = p size = size + #p")
    elseif kind == "bool" then
      w("n = n + 1 out[n] = v and " .. quoted(headerOf(f.number, 0) .. "\1") .. " or " .. quoted(headerOf(f.number, 0) .. "\0") .. " size = size + " .. (headerLength + 1))
    elseif kind == "float" or kind == "double" then
      w("n = n + 1 out[n] = " .. header .. " .. spack('" .. (kind == "float" and "<f" or "<d") .. "', v) size = size + " .. (headerLength + (kind == "float" and 4 or 8)))
    elseif kind == "string" or kind == "bytes" then
      w("if type(v) ~= 'string' then error('Codec: field ' .. " .. fv .. ".name .. ' needs a string, not ' .. type(v), 0) end")
      w("local length = #v")
      w("p = " .. header .. " .. varint(length)")
      w("n = n + 1 out[n] = p")
      w("if length > 0 then n = n + 1 out[n] = v end")
      w("size = size + #p + length")
    else
      w("if type(v) ~= 'table' then error('Codec: field ' .. " .. fv .. ".name .. ' needs a record table, not ' .. type(v), 0) end")
      w("n = n + 1")
      w("local slot = n")
      w("out[slot] = ''")
      w("local length")
      w("n, length = " .. ctx.writerOf(f.message) .. "(v, out, n, depth + 1)")
      w("p = " .. header .. " .. varint(length)")
      w("out[slot] = p size = size + #p + length")
    end
    add("v = record" .. key)
    if f.repeated then
      add("if v ~= nil then")
      add("local list = v")
      add("for i = 1, #list do")
      add("v = list[i]")
      add("if v == nil then error('Codec: list ' .. " .. fv .. ".name .. ' holds nil', 0) end")
      for _, line in ipairs(write) do add(line) end
      add("end")
      add("end")
    else
      local condition
      if kind == "bytes" or kind == "message" then
        condition = "v ~= nil"
      elseif f.always then
        local default = defaultOf(f)
        if default ~= nil then add("if v == nil then v = " .. literal(default) .. " end") end
        condition = nil
      elseif kind == "string" then
        condition = f.presence and "v ~= nil" or ("v ~= nil and v ~= " .. quoted(f.default or ""))
      elseif kind == "float" then
        condition = "v ~= nil and asFloat(v) ~= " .. literal(f.default or 0.0)
      elseif kind == "bool" then
        condition = "v ~= nil and v ~= " .. tostring(f.default or false)
      else
        condition = "v ~= nil and v ~= " .. literal(f.default or 0)
      end
      if condition ~= nil then add("if " .. condition .. " then") end
      for _, line in ipairs(write) do add(line) end
      if condition ~= nil then add("end") end
    end
  end
  add("v = record[UNKNOWN]")
  add("if v ~= nil and v ~= '' then")
  add("if type(v) ~= 'string' then v = concat({ v }) end")
  add("n = n + 1 out[n] = v size = size + #v")
  add("end")
end

-- The checking writer of one record type: appends the pieces of the record's encoding to out
-- after index n and returns the last index used and the number of bytes appended.
makeEncoder = function(name)
  local d = describe(name, 4)
  local nested, nestedIndex, fields, fieldIndex = {}, {}, {}, {}
  local heads = {}
  local ctx = {}
  function ctx.fieldRef(f)
    local i = fieldIndex[f]
    if i == nil then
      fields[#fields + 1] = f
      i = #fields
      fieldIndex[f] = i
    end
    return "fields[" .. i .. "]"
  end
  function ctx.writerOf(message)
    local i = nestedIndex[message]
    if i == nil then
      nested[#nested + 1] = checkedEncoders[message]
      i = #nested
      nestedIndex[message] = i
      heads[#heads + 1] = "local write" .. i .. " = nested[" .. i .. "]"
    end
    return "write" .. i
  end
  local body = {}
  local function add(line) body[#body + 1] = line end
  emitFields(d, ctx, add)
  local L = {
    "local H, nested, fields = ...",
    "local spack, varint, integerOf, asFloat, concat = H.spack, H.varint, H.integerOf, H.asFloat, H.concat",
    "local MAX_DEPTH, UNKNOWN = H.MAX_DEPTH, H.UNKNOWN",
  }
  for _, line in ipairs(heads) do L[#L + 1] = line end
  L[#L + 1] = "return function(record, out, n, depth)"
  L[#L + 1] = "if depth > MAX_DEPTH then error('Codec: records nested too deeply', 0) end"
  L[#L + 1] = "local size, v, p = 0"
  for _, line in ipairs(body) do L[#L + 1] = line end
  L[#L + 1] = "return n, size"
  L[#L + 1] = "end"
  return compile(concat(L, "\n"), "check " .. name, writerHelpers, nested, fields)
end

-- ---------------------------------------------------------------------------------------------

--- The body of a record of the named type (fields missing from the table are at their defaults).
function Codec.Encode(name, record)
  local id = typeIds[name]
  if id == nil then describe(name, 3) end
  record = record or {}
  local body = nativeEncode(id, record)
  if body ~= nil then return body end
  -- The checking writer says what is wrong, or writes what the native one left to it.
  local out = {}
  local n = checkedEncoders[name](record, out, 0, 1)
  return concat(out, "", 1, n)
end

--- A new record table of the named type with every field at its default.
function Codec.New(name)
  local d = describe(name, 3)
  local record = {}
  for _, f in ipairs(d.fields) do
    if f.repeated then record[f.name] = {} else record[f.name] = defaultOf(f) end
  end
  return record
end

--- Reads a body (a string; nil or "" is the all-default record) into a new record table.
function Codec.Decode(name, body)
  local id = typeIds[name]
  if id == nil then describe(name, 3) end
  local record, problem = nativeDecode(id, body or "")
  if record == nil then error(problem, 0) end
  return record
end

--- The members of an enumeration by name, or nil.
function Codec.Enum(name)
  return D.enums[name]
end

--- The descriptor of a record type, or nil.
function Codec.Describe(name)
  return D.messages[name]
end

return Codec
