-- The script-side record codec: encodes and decodes message bodies with the schema's descriptor
-- module ("Protocol.Descriptors", made by the build from the schema files), by the same rules as
-- the client's native codec:
--   * fields are written in ascending number order, then the unknown fields the record keeps;
--   * a single field is written only when it differs from its default (a text when not empty, a
--     text with presence whenever present, bytes and records whenever present, a field marked
--     "always" every time); lists are written one element per field occurrence, never packed;
--   * reading accepts every wire form the native reader accepts (packed lists, numbers in the
--     fixed forms, records as groups), merges a record met twice, joins bytes met twice, keeps
--     unknown fields in their shortest form, and fails on every malformed input.
-- A record is a Lua table with fields by name: numbers (64-bit fields as Lua integers), booleans,
-- texts and bytes as Lua strings, records as tables (nil when absent), lists as arrays. Texts stay
-- bytes: a body carries them as UTF-8 and so do the scripts.
--
--   local Codec = require("Protocol.Codec")
--   local body = Codec.Encode("C2LobbyLoginReq", { playerId = 7, session = "abc" })
--   local answer = Codec.Decode("Lobby2CLoginRes", bytes)

local D = require("Protocol.Descriptors")

local Codec = {}

-- The key under which a record keeps the bytes of its unknown fields.
Codec.UNKNOWN = "__unknown"

local UNKNOWN = Codec.UNKNOWN
local MAX_DEPTH = 64
local spack, sunpack, sbyte, schar, ssub = string.pack, string.unpack, string.byte, string.char, string.sub
local concat, tointeger, mtype = table.concat, math.tointeger, math.type

local wireOf = {
  int32 = 0, int64 = 0, uint32 = 0, bool = 0,
  float = 5, double = 1,
  string = 2, bytes = 2, message = 2,
}

local zeroOf = { int32 = 0, int64 = 0, uint32 = 0, bool = false, float = 0.0, double = 0.0, string = "" }

local function describe(name)
  local d = D.messages[name]
  if d == nil then error("Codec: no record is named " .. tostring(name), 3) end
  if d.byNumber == nil then
    local byNumber = {}
    for _, f in ipairs(d.fields) do byNumber[f.number] = f end
    d.byNumber = byNumber
  end
  return d
end

local function defaultOf(f)
  if f.default ~= nil then return f.default end
  if f.presence then return nil end
  return zeroOf[f.kind]
end

-- ---------------------------------------------------------------------------------------------
-- Writing

local function varint(out, v)
  while (v & ~0x7F) ~= 0 do
    out[#out + 1] = schar((v & 0x7F) | 0x80)
    v = v >> 7
  end
  out[#out + 1] = schar(v)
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

local encodeRecord

local function writeValue(out, f, v, depth)
  local kind = f.kind
  if kind == "int32" or kind == "int64" or kind == "uint32" then
    varint(out, integerOf(f, v))
  elseif kind == "bool" then
    out[#out + 1] = v and "\1" or "\0"
  elseif kind == "float" then
    out[#out + 1] = spack("<f", v)
  elseif kind == "double" then
    out[#out + 1] = spack("<d", v)
  elseif kind == "string" or kind == "bytes" then
    if type(v) ~= "string" then error("Codec: field " .. f.name .. " needs a string, not " .. type(v), 0) end
    varint(out, #v)
    out[#out + 1] = v
  else
    if type(v) ~= "table" then error("Codec: field " .. f.name .. " needs a record table, not " .. type(v), 0) end
    local body = encodeRecord(f.message, v, depth + 1)
    varint(out, #body)
    out[#out + 1] = body
  end
end

-- Whether a single field is written: the native codec's rule for its kind.
local function present(f, v)
  local kind = f.kind
  if kind == "bytes" or kind == "message" then return v ~= nil end
  if f.always then return true end
  if kind == "string" then
    if f.presence then return v ~= nil end
    if v == nil then return false end
    return v ~= (f.default or "")
  end
  if v == nil then return false end
  if kind == "float" then v = asFloat(v) end
  if kind == "bool" then return v ~= (f.default or false) end
  return v ~= (f.default or 0)
end

encodeRecord = function(name, record, depth)
  if depth > MAX_DEPTH then error("Codec: records nested too deeply", 0) end
  local d = describe(name)
  local out = {}
  for _, f in ipairs(d.fields) do
    local v = record[f.name]
    local tag = (f.number << 3) | wireOf[f.kind]
    if f.repeated then
      if v ~= nil then
        for i = 1, #v do
          local item = v[i]
          if item == nil then error("Codec: list " .. f.name .. " holds nil", 0) end
          varint(out, tag)
          writeValue(out, f, item, depth)
        end
      end
    else
      if f.always and v == nil then v = defaultOf(f) end
      if present(f, v) then
        varint(out, tag)
        writeValue(out, f, v, depth)
      end
    end
  end
  local unknown = record[UNKNOWN]
  if unknown ~= nil and unknown ~= "" then out[#out + 1] = unknown end
  return concat(out)
end

--- The body of a record of the named type (fields missing from the table are at their defaults).
function Codec.Encode(name, record)
  return encodeRecord(name, record or {}, 1)
end

-- ---------------------------------------------------------------------------------------------
-- Reading: a reader walks the body string with a position and the end of the current record.

local function malformed(what) error("Codec: malformed body: " .. what, 0) end

local function readVarint(r)
  local s, pos = r.s, r.pos
  local result, shift = 0, 0
  for _ = 1, 10 do
    if pos > r.size then malformed("the input ends inside a number") end
    local b = sbyte(s, pos)
    pos = pos + 1
    result = result | ((b & 0x7F) << shift)
    if b < 0x80 then
      r.pos = pos
      return result
    end
    shift = shift + 7
  end
  malformed("a number runs over ten bytes")
end

local function readFixed(r, n)
  if r.pos + n - 1 > r.size then malformed("the input ends inside a fixed-size value") end
  local v = sunpack(n == 4 and "<I4" or "<i8", r.s, r.pos)
  r.pos = r.pos + n
  return v
end

local function low32(v) return v & 0xFFFFFFFF end
local function signed32(v) v = v & 0xFFFFFFFF return v >= 0x80000000 and v - 0x100000000 or v end

local function readLength(r)
  local n = signed32(readVarint(r))
  if n < 0 then malformed("a negative length") end
  if r.pos + n > r.limit + 1 then malformed("a value runs past the end of its record") end
  return n
end

-- The next field's (number, wire type), or nil at the end of the record (or at its end-group header).
local function readHeader(r)
  if r.pos > r.limit then
    if r.pos > r.limit + 1 then malformed("a field runs past the end of its record") end
    return nil
  end
  local tag = low32(readVarint(r))
  local wire = tag & 7
  local number = tag >> 3
  if number == 0 then malformed("field number 0") end
  if wire > 5 then malformed("invalid wire type " .. wire) end
  if wire == 4 then
    r.endGroup = number
    return nil
  end
  return number, wire, tag
end

local function wrongWire(f, wire) malformed("field " .. f.name .. " of kind " .. f.kind .. " cannot arrive in wire type " .. wire) end

local function readScalar(r, f, wire)
  local kind = f.kind
  if kind == "int32" or kind == "int64" or kind == "uint32" or kind == "bool" then
    local v
    if wire == 0 then
      v = readVarint(r)
      if kind == "int32" then v = signed32(v) elseif kind == "uint32" then v = low32(v) end
    elseif wire == 5 then
      v = readFixed(r, 4)
      if kind ~= "uint32" then v = signed32(v) end
    elseif wire == 1 then
      v = readFixed(r, 8)
      if kind == "int32" and (v < -0x80000000 or v > 0x7FFFFFFF) then malformed("a fixed-64 value does not fit a 32-bit field") end
      if kind == "uint32" and (v < 0 or v > 0xFFFFFFFF) then malformed("a fixed-64 value does not fit a 32-bit field") end
    else
      wrongWire(f, wire)
    end
    if kind == "bool" then
      if v == 0 then return false elseif v == 1 then return true end
      malformed("a bool value must be 0 or 1")
    end
    return v
  elseif kind == "float" then
    if wire == 5 then
      if r.pos + 3 > r.size then malformed("the input ends inside a fixed-size value") end
      local v = sunpack("<f", r.s, r.pos)
      r.pos = r.pos + 4
      return v
    elseif wire == 1 then
      if r.pos + 7 > r.size then malformed("the input ends inside a fixed-size value") end
      local d = sunpack("<d", r.s, r.pos)
      r.pos = r.pos + 8
      local v = asFloat(d)
      if (v == math.huge or v == -math.huge) and d ~= v then malformed("a double value does not fit a float field") end
      return v
    end
    wrongWire(f, wire)
  elseif kind == "double" then
    if wire == 1 then
      if r.pos + 7 > r.size then malformed("the input ends inside a fixed-size value") end
      local v = sunpack("<d", r.s, r.pos)
      r.pos = r.pos + 8
      return v
    elseif wire == 5 then
      if r.pos + 3 > r.size then malformed("the input ends inside a fixed-size value") end
      local v = sunpack("<f", r.s, r.pos)
      r.pos = r.pos + 4
      return v
    end
    wrongWire(f, wire)
  else
    if wire ~= 2 then wrongWire(f, wire) end
    local n = readLength(r)
    local v = ssub(r.s, r.pos, r.pos + n - 1)
    r.pos = r.pos + n
    return v
  end
end

local decodeInto

-- Reads a nested record (length-delimited or as a group) into the given table or a new one.
local function readNested(r, f, wire, into)
  r.depth = r.depth + 1
  if r.depth > MAX_DEPTH then malformed("records nested too deeply") end
  local record
  if wire == 2 then
    local n = readLength(r)
    local outer = r.limit
    r.limit = r.pos + n - 1
    record = decodeInto(f.message, r, into)
    if r.endGroup ~= nil then malformed("an end-group header ends a nested record early") end
    if r.pos ~= r.limit + 1 then malformed("a nested record was not read to its declared length") end
    r.limit = outer
  elseif wire == 3 then
    record = decodeInto(f.message, r, into)
    if r.endGroup ~= f.number then malformed("a group is not closed by its own end-group header") end
    r.endGroup = nil
  else
    wrongWire(f, wire)
  end
  r.depth = r.depth - 1
  return record
end

local packable = { int32 = true, int64 = true, uint32 = true, bool = true, float = true, double = true }
local packedWire = { int32 = 0, int64 = 0, uint32 = 0, bool = 0, float = 5, double = 1 }

local function readList(r, f, wire, list)
  if f.kind == "message" then
    list[#list + 1] = readNested(r, f, wire, nil)
  elseif wire == 2 and packable[f.kind] then
    local n = readLength(r)
    local stop = r.pos + n
    local element = packedWire[f.kind]
    while r.pos < stop do list[#list + 1] = readScalar(r, f, element) end
    if r.pos ~= stop then malformed("a packed list does not end on its declared length") end
  else
    list[#list + 1] = readScalar(r, f, wire)
  end
end

-- Copies an unknown field, tag and value, in the shortest form into out.
local function copyUnknown(r, number, wire, tag, out)
  varint(out, tag)
  if wire == 0 then
    varint(out, readVarint(r))
  elseif wire == 5 then
    if r.pos + 3 > r.size then malformed("the input ends inside a fixed-size value") end
    out[#out + 1] = ssub(r.s, r.pos, r.pos + 3)
    r.pos = r.pos + 4
  elseif wire == 1 then
    if r.pos + 7 > r.size then malformed("the input ends inside a fixed-size value") end
    out[#out + 1] = ssub(r.s, r.pos, r.pos + 7)
    r.pos = r.pos + 8
  elseif wire == 2 then
    local n = readLength(r)
    varint(out, n)
    out[#out + 1] = ssub(r.s, r.pos, r.pos + n - 1)
    r.pos = r.pos + n
  elseif wire == 3 then
    r.depth = r.depth + 1
    if r.depth > MAX_DEPTH then malformed("groups nested too deeply") end
    while true do
      local n, w, t = readHeader(r)
      if n == nil then break end
      copyUnknown(r, n, w, t, out)
    end
    if r.endGroup ~= number then malformed("a group is not closed by its own end-group header") end
    r.endGroup = nil
    r.depth = r.depth - 1
    varint(out, (number << 3) | 4)
  end
end

local function fresh(d)
  local record = {}
  for _, f in ipairs(d.fields) do
    if f.repeated then record[f.name] = {} else record[f.name] = defaultOf(f) end
  end
  return record
end

decodeInto = function(name, r, record)
  local d = describe(name)
  record = record or fresh(d)
  local unknown
  while true do
    local number, wire, tag = readHeader(r)
    if number == nil then break end
    local f = d.byNumber[number]
    if f == nil then
      unknown = unknown or { record[UNKNOWN] }
      copyUnknown(r, number, wire, tag, unknown)
    elseif f.repeated then
      readList(r, f, wire, record[f.name])
    elseif f.kind == "message" then
      record[f.name] = readNested(r, f, wire, record[f.name])
    elseif f.kind == "bytes" then
      local v = readScalar(r, f, wire)
      local old = record[f.name]
      record[f.name] = (old ~= nil and old ~= "") and old .. v or v
    else
      record[f.name] = readScalar(r, f, wire)
    end
  end
  if unknown ~= nil then record[UNKNOWN] = concat(unknown) end
  return record
end

--- A new record table of the named type with every field at its default.
function Codec.New(name)
  return fresh(describe(name))
end

--- Reads a body (a string; nil or "" is the all-default record) into a new record table.
function Codec.Decode(name, body)
  body = body or ""
  local r = { s = body, pos = 1, size = #body, limit = #body, depth = 0 }
  local record = decodeInto(name, r, nil)
  if r.endGroup ~= nil then malformed("an end-group header ends the record early") end
  if r.pos ~= r.size + 1 then malformed("bytes remain after the record") end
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
