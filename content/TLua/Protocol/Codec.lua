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
--     that are no valid UTF-8, and fails on every malformed input.
-- A record is a Lua table with fields by name: numbers (64-bit fields as Lua integers), booleans,
-- texts and bytes as Lua strings, records as tables (nil when absent), lists as arrays. Texts stay
-- bytes: a body carries them as UTF-8 and so do the scripts.
--
--   local Codec = require("Protocol.Codec")
--   local body = Codec.Encode("C2LobbyLoginReq", { playerId = 7, session = "abc" })
--   local answer = Codec.Decode("Lobby2CLoginRes", bytes)
--
-- Each record type gets its own reader and writer the first time it is used: Lua functions made
-- from its descriptor, which read and write its fields without looking anything up by name, so
-- the cost of a body follows the fields it holds. A decode reads the body's bytes as a table of
-- numbers made once, and joins what it collects for a field or a record over several
-- occurrences (bytes met again, unknown fields) once, at its end, so the cost of any body is
-- linear in its length. An encode first runs a writer that leaves the checks of the values'
-- types to the operations themselves; when anything fails there, the checking writer runs
-- instead and reports what is wrong (or writes what the first could not, such as a number given
-- as a text).

local D = require("Protocol.Descriptors")
local loadChunk = load

local Codec = {}

-- The key under which a record keeps the bytes of its unknown fields.
Codec.UNKNOWN = "__unknown"

local UNKNOWN = Codec.UNKNOWN
local MAX_DEPTH = 64
local spack, sunpack, sbyte, schar, ssub, sformat, srep = string.pack, string.unpack, string.byte, string.char, string.sub, string.format, string.rep
local concat, tunpack, tointeger, mtype, ulen = table.concat, table.unpack, math.tointeger, math.type, utf8.len

local wireOf = {
  int32 = 0, int64 = 0, uint32 = 0, bool = 0,
  float = 5, double = 1,
  string = 2, bytes = 2, message = 2,
}

local zeroOf = { int32 = 0, int64 = 0, uint32 = 0, bool = false, float = 0.0, double = 0.0, string = "" }

local function describe(name, level)
  local d = D.messages[name]
  if d == nil then error("Codec: no record is named " .. tostring(name), level or 3) end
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
-- Values on the wire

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

-- The header and the varint of an integer field, checked against the field's kind.
local function numberPiece(f, header, v)
  return header .. varint(integerOf(f, v))
end

local function asFloat(v) return (sunpack("<f", spack("<f", v))) end

local function malformed(what) error("Codec: malformed body: " .. what, 0) end

-- The bytes of a body as a table of numbers, made in pieces (a call returns only so many values).
local function bytesOf(body)
  local n = #body
  if n <= 4096 then return { sbyte(body, 1, n) } end
  local bytes = { sbyte(body, 1, 4096) }
  for i = 4097, n, 4096 do
    local j = i + 4095
    if j > n then j = n end
    table.move({ sbyte(body, i, j) }, 1, j - i + 1, i, bytes)
  end
  return bytes
end

-- A varint at pos of the byte table B, read no further than limit: its value (the low 64 bits)
-- and the next position.
local function readVarint(B, pos, limit)
  local result, shift = 0, 0
  for _ = 1, 10 do
    if pos > limit then malformed("the input ends inside a number") end
    local b = B[pos]
    pos = pos + 1
    result = result | ((b & 0x7F) << shift)
    if b < 0x80 then return result, pos end
    shift = shift + 7
  end
  malformed("a number runs over ten bytes")
end

local function low32(v) return v & 0xFFFFFFFF end
local function signed32(v) v = v & 0xFFFFFFFF return v >= 0x80000000 and v - 0x100000000 or v end

-- A field header of more than one byte: the header (its low 32 bits) and the next position.
local function readHeader(B, pos, limit)
  local tag
  tag, pos = readVarint(B, pos, limit)
  return low32(tag), pos
end

-- A length of more than one byte: the length and the next position.
local function readLength(B, pos, limit)
  local n
  n, pos = readVarint(B, pos, limit)
  n = signed32(n)
  if n < 0 then malformed("a negative length") end
  return n, pos
end

local function text(v)
  if ulen(v) == nil then malformed("a text is no valid UTF-8") end
  return v
end

local function wrongWire(f, wire) malformed("field " .. f.name .. " of kind " .. f.kind .. " cannot arrive in wire type " .. wire) end

-- ---------------------------------------------------------------------------------------------
-- What one decode collects until its end: the pieces of the unknown fields of each record, and
-- of each bytes field met more than once.

local pendingUnknown, pendingJoins

local function unknownPieces(record)
  local pending = pendingUnknown
  if pending == nil then
    pending = {}
    pendingUnknown = pending
  end
  local pieces = pending[record]
  if pieces == nil then
    pieces = { record[UNKNOWN] }
    pending[record] = pieces
  end
  return pieces
end

-- A bytes field met again while it holds a value: the pieces are joined at the end of the decode.
local function join(record, name, old, v)
  local pending = pendingJoins
  if pending == nil then
    pending = {}
    pendingJoins = pending
  end
  local fields = pending[record]
  if fields == nil then
    fields = {}
    pending[record] = fields
  end
  local pieces = fields[name]
  if pieces == nil then
    fields[name] = { old, v }
  else
    pieces[#pieces + 1] = v
  end
end

local function finishPending()
  if pendingUnknown ~= nil then
    for record, pieces in pairs(pendingUnknown) do record[UNKNOWN] = concat(pieces) end
    pendingUnknown = nil
  end
  if pendingJoins ~= nil then
    for record, fields in pairs(pendingJoins) do
      for name, pieces in pairs(fields) do record[name] = concat(pieces) end
    end
    pendingJoins = nil
  end
end

-- ---------------------------------------------------------------------------------------------
-- Reading what a record's own reader leaves to the general path: other wire types of known
-- fields, unknown fields and end-group headers.

local decoders

local function readFixed(s, pos, limit, n)
  if pos + n - 1 > limit then malformed("the input ends inside a fixed-size value") end
  return sunpack(n == 4 and "<I4" or "<i8", s, pos), pos + n
end

local function readScalar(f, wire, s, B, pos, limit)
  local kind = f.kind
  if kind == "int32" or kind == "int64" or kind == "uint32" or kind == "bool" then
    local v
    if wire == 0 then
      v, pos = readVarint(B, pos, limit)
      if kind == "int32" then v = signed32(v) elseif kind == "uint32" then v = low32(v) end
    elseif wire == 5 then
      v, pos = readFixed(s, pos, limit, 4)
      if kind ~= "uint32" then v = signed32(v) end
    elseif wire == 1 then
      v, pos = readFixed(s, pos, limit, 8)
      if kind == "int32" and (v < -0x80000000 or v > 0x7FFFFFFF) then malformed("a fixed-64 value does not fit a 32-bit field") end
      if kind == "uint32" and (v < 0 or v > 0xFFFFFFFF) then malformed("a fixed-64 value does not fit a 32-bit field") end
    else
      wrongWire(f, wire)
    end
    if kind == "bool" then
      if v == 0 then return false, pos elseif v == 1 then return true, pos end
      malformed("a bool value must be 0 or 1")
    end
    return v, pos
  elseif kind == "float" then
    if wire == 5 then
      if pos + 3 > limit then malformed("the input ends inside a fixed-size value") end
      return (sunpack("<f", s, pos)), pos + 4
    elseif wire == 1 then
      if pos + 7 > limit then malformed("the input ends inside a fixed-size value") end
      local d = sunpack("<d", s, pos)
      local v = asFloat(d)
      if (v == math.huge or v == -math.huge) and d ~= v then malformed("a double value does not fit a float field") end
      return v, pos + 8
    end
    wrongWire(f, wire)
  elseif kind == "double" then
    if wire == 1 then
      if pos + 7 > limit then malformed("the input ends inside a fixed-size value") end
      return (sunpack("<d", s, pos)), pos + 8
    elseif wire == 5 then
      if pos + 3 > limit then malformed("the input ends inside a fixed-size value") end
      return (sunpack("<f", s, pos)), pos + 4
    end
    wrongWire(f, wire)
  else
    if wire ~= 2 then wrongWire(f, wire) end
    local n
    n, pos = readLength(B, pos, limit)
    if pos + n - 1 > limit then malformed("a value runs past the end of its record") end
    local v = ssub(s, pos, pos + n - 1)
    if kind == "string" then text(v) end
    return v, pos + n
  end
end

local packedWire = { int32 = 0, int64 = 0, uint32 = 0, bool = 0, float = 5, double = 1 }

-- Copies an unknown field, tag and value, in the shortest form into out; returns the next position.
local function copyUnknown(s, B, pos, limit, number, wire, tag, out, depth)
  out[#out + 1] = varint(tag)
  if wire == 0 then
    local v
    v, pos = readVarint(B, pos, limit)
    out[#out + 1] = varint(v)
  elseif wire == 5 or wire == 1 then
    local n = wire == 5 and 4 or 8
    if pos + n - 1 > limit then malformed("the input ends inside a fixed-size value") end
    out[#out + 1] = ssub(s, pos, pos + n - 1)
    pos = pos + n
  elseif wire == 2 then
    local n
    n, pos = readLength(B, pos, limit)
    if pos + n - 1 > limit then malformed("a value runs past the end of its record") end
    out[#out + 1] = varint(n)
    out[#out + 1] = ssub(s, pos, pos + n - 1)
    pos = pos + n
  elseif wire == 3 then
    depth = depth + 1
    if depth > MAX_DEPTH then malformed("groups nested too deeply") end
    while true do
      if pos > limit then malformed("a group is not closed by its own end-group header") end
      local t
      t, pos = readHeader(B, pos, limit)
      local w, n = t & 7, t >> 3
      if n == 0 then malformed("field number 0") end
      if w > 5 then malformed("invalid wire type " .. w) end
      if w == 4 then
        if n ~= number then malformed("a group is not closed by its own end-group header") end
        break
      end
      pos = copyUnknown(s, B, pos, limit, n, w, t, out, depth)
    end
    out[#out + 1] = varint((number << 3) | 4)
  end
  return pos
end

-- The general path for a field header that a record's reader does not take itself. Returns the
-- next position, and the field number of an end-group header when one ends the record.
local function other(d, s, B, pos, limit, record, depth, tag)
  local wire, number = tag & 7, tag >> 3
  if number == 0 then malformed("field number 0") end
  if wire > 5 then malformed("invalid wire type " .. wire) end
  if wire == 4 then return pos, number end
  local f = d.byNumber[number]
  if f == nil then return copyUnknown(s, B, pos, limit, number, wire, tag, unknownPieces(record), depth) end
  if f.kind == "message" then
    if wire ~= 3 then wrongWire(f, wire) end
    local into = nil
    if not f.repeated then into = record[f.name] end
    local nested, after, ended = decoders[f.message](s, B, pos, limit, into, depth + 1)
    if ended ~= f.number then malformed("a group is not closed by its own end-group header") end
    if f.repeated then
      local list = record[f.name]
      list[#list + 1] = nested
    else
      record[f.name] = nested
    end
    return after
  end
  local v
  if f.repeated then
    local list = record[f.name]
    if wire == 2 and packedWire[f.kind] ~= nil then
      local n
      n, pos = readLength(B, pos, limit)
      local stop = pos + n - 1
      if stop > limit then malformed("a value runs past the end of its record") end
      local element = packedWire[f.kind]
      while pos <= stop do
        v, pos = readScalar(f, element, s, B, pos, stop)
        list[#list + 1] = v
      end
      return pos
    end
    v, pos = readScalar(f, wire, s, B, pos, limit)
    list[#list + 1] = v
    return pos
  end
  v, pos = readScalar(f, wire, s, B, pos, limit)
  if f.kind == "bytes" then
    local old = record[f.name]
    if old ~= nil and old ~= "" then join(record, f.name, old, v) return pos end
  end
  record[f.name] = v
  return pos
end

-- ---------------------------------------------------------------------------------------------
-- Making a record type's reader and writer. Each is Lua source made from the descriptor and
-- loaded once; the helpers and the readers or writers of the record types inside it come in as
-- the chunk's arguments.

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

-- The header bytes of a field as a list of byte values.
local function headerBytes(number, wire)
  local tag = (number << 3) | wire
  local bytes = {}
  while tag >= 0x80 do
    bytes[#bytes + 1] = (tag & 0x7F) | 0x80
    tag = tag >> 7
  end
  bytes[#bytes + 1] = tag
  return bytes
end

-- The made functions see nothing but what their chunk is given and these.
local chunkGlobals = { math = math, error = error, type = type }

local function compile(source, name, ...)
  local chunk, problem = loadChunk(source, "=" .. name, "t", chunkGlobals)
  if chunk == nil then error("Codec: cannot make " .. name .. ": " .. tostring(problem), 0) end
  return chunk(...)
end

local readerHelpers = {
  ssub = ssub, sunpack = sunpack, ulen = ulen,
  readVarint = readVarint, readHeader = readHeader, readLength = readLength, signed32 = signed32,
  malformed = malformed, other = other, join = join, MAX_DEPTH = MAX_DEPTH,
}

local makeDecoder

decoders = setmetatable({}, { __index = function(t, name)
  local decode = makeDecoder(name)
  t[name] = decode
  return decode
end })

-- The reader of one record type: reads fields from pos to limit into the given record (or a new
-- one) and returns the record, the next position and, when an end-group header ended the
-- record, its field number.
makeDecoder = function(name)
  local d = describe(name, 4)
  local nested = {}
  local nestedIndex = {}
  local L = {}
  local function add(line) L[#L + 1] = line end
  add("local H, nested, d = ...")
  add("local ssub, sunpack, ulen = H.ssub, H.sunpack, H.ulen")
  add("local readVarint, readHeader, readLength, signed32 = H.readVarint, H.readHeader, H.readLength, H.signed32")
  add("local malformed, other, join, MAX_DEPTH = H.malformed, H.other, H.join, H.MAX_DEPTH")
  for _, f in ipairs(d.fields) do
    if f.kind == "message" and nestedIndex[f.message] == nil then
      nested[#nested + 1] = decoders[f.message]
      nestedIndex[f.message] = #nested
      add("local read" .. #nested .. " = nested[" .. #nested .. "]")
    end
  end
  add("return function(s, B, pos, limit, record, depth)")
  add("if depth > MAX_DEPTH then malformed('records nested too deeply') end")
  -- A new record with every field at its default: one table constructor.
  local fresh = {}
  for _, f in ipairs(d.fields) do
    if f.repeated then
      fresh[#fresh + 1] = "[" .. quoted(f.name) .. "] = {}"
    else
      local v = defaultOf(f)
      if v ~= nil then fresh[#fresh + 1] = "[" .. quoted(f.name) .. "] = " .. literal(v) end
    end
  end
  add("if record == nil then record = { " .. concat(fresh, ", ") .. " } end")
  add("local v, n, e")
  add("while pos <= limit do")
  add("local tag = B[pos]")
  add("if tag < 0x80 then pos = pos + 1 else tag, pos = readHeader(B, pos, limit) end")
  -- The usual wire type of every field, by its whole header (one-byte headers are the common
  -- case; longer ones were read as numbers above).
  local cases = {}
  for _, f in ipairs(d.fields) do
    local tag = (f.number << 3) | wireOf[f.kind]
    local key = "[" .. quoted(f.name) .. "]"
    local body = {}
    local function b(line) body[#body + 1] = line end
    local kind = f.kind
    if kind == "int32" or kind == "int64" or kind == "uint32" or kind == "bool" then
      b("v = B[pos]")
      local slow = "v, pos = readVarint(B, pos, limit)"
      if kind == "int32" then slow = slow .. " v = signed32(v)" elseif kind == "uint32" then slow = slow .. " v = v & 0xFFFFFFFF" end
      -- Up to five bytes here, with the room for them known; longer ones, and every varint near
      -- the end of the record, through readVarint.
      b("if pos <= limit and v < 0x80 then pos = pos + 1")
      b("elseif pos + 4 <= limit then")
      b("local b = B[pos + 1]")
      b("if b < 0x80 then v = (v & 0x7F) | (b << 7) pos = pos + 2")
      b("else")
      b("v = (v & 0x7F) | ((b & 0x7F) << 7) b = B[pos + 2]")
      b("if b < 0x80 then v = v | (b << 14) pos = pos + 3")
      b("else")
      b("v = v | ((b & 0x7F) << 14) b = B[pos + 3]")
      b("if b < 0x80 then v = v | (b << 21) pos = pos + 4")
      b("else")
      b("v = v | ((b & 0x7F) << 21) b = B[pos + 4]")
      local conv = kind == "int32" and " v = signed32(v)" or kind == "uint32" and " v = v & 0xFFFFFFFF" or ""
      b("if b < 0x80 then v = v | (b << 28) pos = pos + 5" .. conv)
      b("else " .. slow .. " end")
      b("end end end")
      b("else " .. slow .. " end")
      if kind == "bool" then
        b("if v == 0 then v = false elseif v == 1 then v = true else malformed('a bool value must be 0 or 1') end")
      end
    elseif kind == "float" or kind == "double" then
      local size = kind == "float" and 4 or 8
      b("if pos + " .. (size - 1) .. " > limit then malformed('the input ends inside a fixed-size value') end")
      b("v = sunpack('" .. (kind == "float" and "<f" or "<d") .. "', s, pos) pos = pos + " .. size)
    else
      b("n = B[pos]")
      b("if pos <= limit and n < 0x80 then pos = pos + 1 else n, pos = readLength(B, pos, limit) end")
      b("e = pos + n - 1")
      b("if e > limit then malformed('a value runs past the end of its record') end")
      if kind == "message" then
        local reader = "read" .. nestedIndex[f.message]
        local into = f.repeated and "nil" or "record" .. key
        b("local nestedRecord, _, ended = " .. reader .. "(s, B, pos, e, " .. into .. ", depth + 1)")
        b("if ended ~= nil then malformed('an end-group header ends a nested record early') end")
        b("v = nestedRecord pos = e + 1")
      else
        b("v = ssub(s, pos, e) pos = e + 1")
        if kind == "string" then b("if ulen(v) == nil then malformed('a text is no valid UTF-8') end") end
      end
    end
    if f.repeated then
      b("local list = record" .. key)
      b("list[#list + 1] = v")
    elseif kind == "bytes" then
      -- Bytes met again while the field holds a value are joined at the end of the decode.
      b("local old = record" .. key)
      b("if old == nil or old == '' then record" .. key .. " = v else join(record, " .. quoted(f.name) .. ", old, v) end")
    else
      b("record" .. key .. " = v")
    end
    cases[#cases + 1] = { tag = tag, body = body }
  end
  table.sort(cases, function(a, c) return a.tag < c.tag end)
  -- Dispatch: a chain of tests for a few fields, a balanced tree of them for many.
  local function emit(lo, hi)
    if hi - lo < 6 then
      for i = lo, hi do
        add((i == lo and "if" or "elseif") .. " tag == " .. cases[i].tag .. " then")
        for _, line in ipairs(cases[i].body) do add(line) end
      end
      add("else")
      add("local ended pos, ended = other(d, s, B, pos, limit, record, depth, tag)")
      add("if ended ~= nil then return record, pos, ended end")
      add("end")
      return
    end
    local mid = (lo + hi) // 2
    add("if tag <= " .. cases[mid].tag .. " then")
    emit(lo, mid)
    add("else")
    emit(mid + 1, hi)
    add("end")
  end
  if #cases == 0 then
    add("local ended pos, ended = other(d, s, B, pos, limit, record, depth, tag)")
    add("if ended ~= nil then return record, pos, ended end")
  else
    emit(1, #cases)
  end
  add("end")
  add("return record, pos")
  add("end")
  return compile(concat(L, "\n"), "read " .. name, readerHelpers, nested, d)
end

-- Makes, keeps and gives the piece of a header and a value below 128.
local function small(K, key, header, v)
  local p = header .. schar(v)
  K[key] = p
  return p
end

-- The pieces of a field header and a one-byte value (a number, or a length) made so far, at the
-- header's value times 128 plus the value: a piece depends on nothing else, so every writer
-- shares them, at most 128 for each header the schema's fields use.
local pieces = {}

local writerHelpers = {
  small = small, K = pieces,
  schar = schar, spack = spack, mtype = mtype, varint = varint, numberPiece = numberPiece,
  integerOf = integerOf, asFloat = asFloat, concat = concat, MAX_DEPTH = MAX_DEPTH, UNKNOWN = UNKNOWN,
}

local makeEncoder

local function encoderCache(checked)
  return setmetatable({}, { __index = function(t, name)
    local encode = makeEncoder(name, checked)
    t[name] = encode
    return encode
  end })
end

-- The fast writers leave the checks of the values' types to the operations on them (which fail
-- on a wrong type); the checking writers test every value first and say what is wrong.
local fastEncoders, checkedEncoders = encoderCache(false), encoderCache(true)

-- The largest integer (plus one) that a field of the kind writes in a fast varint branch of up
-- to nine bytes: beyond it, or below 0, the value is written by numberPiece, which checks it.
local fastLimit = { int32 = 0x80000000, uint32 = 0x100000000, int64 = math.maxinteger }

-- The statements of a varint field whose value is in v and header bytes are given, into p.
local function varintStatements(kind, headerArgs, header, fv, w, base)
  local limit = fastLimit[kind]
  w("if v >= 0 then")
  w("if v < 0x80 then p = K[v + " .. base .. "] or small(K, v + " .. base .. ", " .. header .. ", v)")
  -- Up to nine bytes, each a shift and a mask: one call makes the whole piece.
  for bytes = 2, 9 do
    local top = 1 << (7 * bytes)
    if bytes == 9 or top > limit then top = limit end
    local args = {}
    for i = 0, bytes - 2 do args[#args + 1] = "((v >> " .. (7 * i) .. ") & 0x7F) | 0x80" end
    args[#args + 1] = "v >> " .. (7 * (bytes - 1))
    local piece = "p = schar(" .. headerArgs .. ", " .. concat(args, ", ") .. ")"
    if top == math.maxinteger then
      w("else " .. piece .. " end")
      break
    end
    w("elseif v < " .. sformat("0x%X", top) .. " then " .. piece)
    if top == limit then
      w("else p = numberPiece(" .. fv .. ", " .. header .. ", v) end")
      break
    end
  end
  w("else p = numberPiece(" .. fv .. ", " .. header .. ", v) end")
end

-- How deep the fast writers write the records inside a record in their own code instead of
-- calling those records' writers, and how many fields they take in so at most: each call saved
-- is a good part of a small record's cost.
local INLINE_DEPTH = 3
local INLINE_FIELDS = 160

-- The statements that write the fields of a record of type d, held in `record`, appending to out
-- after n and adding to `size`; v and p are free. ctx names the field descriptors and the writers
-- of records written by call, and counts what is taken in; depthOffset is how many records this
-- one lies inside the writer's own record; stack holds the types being written (never taken in
-- again, so a type that holds itself is written by call).
local function emitFields(d, checked, ctx, add, depthOffset, stack)
  local depthPlus = depthOffset == 0 and "depth + 1" or ("depth + " .. (depthOffset + 1))
  for _, f in ipairs(d.fields) do
    local kind = f.kind
    local bytes = headerBytes(f.number, wireOf[kind])
    local headerArgs = concat(bytes, ", ")
    -- The key base of the field's pieces with a one-byte value in K.
    local base = ((f.number << 3) | wireOf[kind]) << 7
    local header = quoted(schar(tunpack(bytes)))
    local fv = ctx.fieldRef(f)
    local key = "[" .. quoted(f.name) .. "]"
    -- The statements that append the value in v.
    local write = {}
    local function w(line) write[#write + 1] = line end
    if kind == "int32" or kind == "int64" or kind == "uint32" then
      if checked then
        w("if mtype(v) ~= 'integer' then v = integerOf(" .. fv .. ", v) end")
      end
      varintStatements(kind, headerArgs, header, fv, w, base)
      w("n = n + 1 out[n] = p size = size + #p")
    elseif kind == "bool" then
      w("n = n + 1 out[n] = v and " .. quoted(schar(tunpack(bytes)) .. "\1") .. " or " .. quoted(schar(tunpack(bytes)) .. "\0") .. " size = size + " .. (#bytes + 1))
    elseif kind == "float" or kind == "double" then
      w("n = n + 1 out[n] = " .. header .. " .. spack('" .. (kind == "float" and "<f" or "<d") .. "', v) size = size + " .. (#bytes + (kind == "float" and 4 or 8)))
    elseif kind == "string" or kind == "bytes" then
      -- A value that is no string fails on its length, or (a table) when the pieces are joined;
      -- the fast writer tests the type only of a value of length 0.
      local typeCheck = "if type(v) ~= 'string' then error('Codec: field ' .. " .. fv .. ".name .. ' needs a string, not ' .. type(v), 0) end"
      if checked then w(typeCheck) end
      w("local length = #v")
      w("if length < 0x80 then p = K[length + " .. base .. "] or small(K, length + " .. base .. ", " .. header .. ", length) else p = " .. header .. " .. varint(length) end")
      w("n = n + 1 out[n] = p")
      w("if length > 0 then n = n + 1 out[n] = v elseif v ~= '' then " .. typeCheck .. " end")
      w("size = size + #p + length")
    else
      -- The fast writer tests the type only of a record that wrote nothing: any other value but a
      -- text fails on indexing it, and a text reads as a record whose fields are all absent.
      local typeCheck = "if type(v) ~= 'table' then error('Codec: field ' .. " .. fv .. ".name .. ' needs a record table, not ' .. type(v), 0) end"
      if checked then w(typeCheck) end
      w("n = n + 1")
      w("local slot = n")
      w("out[slot] = ''")
      w("local length")
      local inner = D.messages[f.message]
      if not checked and inner ~= nil and depthOffset + 1 < INLINE_DEPTH and not stack[f.message]
          and ctx.inlined + #inner.fields <= INLINE_FIELDS then
        -- The record's fields written here, in a block of their own names.
        ctx.inlined = ctx.inlined + #inner.fields
        describe(f.message, 5)
        stack[f.message] = true
        w("do")
        w("local record, size, v, p = v, 0")
        w("if depth + " .. (depthOffset + 1) .. " > MAX_DEPTH then error('Codec: records nested too deeply', 0) end")
        emitFields(inner, checked, ctx, w, depthOffset + 1, stack)
        w("length = size")
        w("end")
        stack[f.message] = nil
      else
        w("n, length = " .. ctx.writerOf(f.message) .. "(v, out, n, " .. depthPlus .. ")")
      end
      if not checked then w("if length == 0 then " .. typeCheck .. " end") end
      w("if length < 0x80 then p = K[length + " .. base .. "] or small(K, length + " .. base .. ", " .. header .. ", length) else p = " .. header .. " .. varint(length) end")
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

-- The writer of one record type: appends the pieces of the record's encoding to out after index
-- n and returns the last index used and the number of bytes appended.
makeEncoder = function(name, checked)
  local d = describe(name, 4)
  local cache = checked and checkedEncoders or fastEncoders
  local nested, nestedIndex, fields, fieldIndex = {}, {}, {}, {}
  local heads = {}
  local ctx = { inlined = 0 }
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
      nested[#nested + 1] = cache[message]
      i = #nested
      nestedIndex[message] = i
      heads[#heads + 1] = "local write" .. i .. " = nested[" .. i .. "]"
    end
    return "write" .. i
  end
  local body = {}
  local function add(line) body[#body + 1] = line end
  emitFields(d, checked, ctx, add, 0, { [name] = true })
  local L = {
    "local H, nested, fields = ...",
    "local schar, spack, mtype, varint, numberPiece = H.schar, H.spack, H.mtype, H.varint, H.numberPiece",
    "local integerOf, asFloat, concat, MAX_DEPTH, UNKNOWN = H.integerOf, H.asFloat, H.concat, H.MAX_DEPTH, H.UNKNOWN",
    "local K, small = H.K, H.small",
  }
  for _, line in ipairs(heads) do L[#L + 1] = line end
  L[#L + 1] = "return function(record, out, n, depth)"
  L[#L + 1] = "if depth > MAX_DEPTH then error('Codec: records nested too deeply', 0) end"
  L[#L + 1] = "local size, v, p = 0"
  for _, line in ipairs(body) do L[#L + 1] = line end
  L[#L + 1] = "return n, size"
  L[#L + 1] = "end"
  return compile(concat(L, "\n"), (checked and "check " or "write ") .. name, writerHelpers, nested, fields)
end

-- ---------------------------------------------------------------------------------------------

-- The pieces of the encoding being made by the fast writers; a new table for an encode that
-- starts inside another (a record table whose metamethod encodes).
local shared = {}
local encoding = false

local function encodeFast(encode, record)
  local out = shared
  local own = not encoding
  if own then encoding = true else out = {} end
  local n = encode(record, out, 0, 1)
  local body = concat(out, "", 1, n)
  if own then encoding = false end
  return body
end

--- The body of a record of the named type (fields missing from the table are at their defaults).
function Codec.Encode(name, record)
  if D.messages[name] == nil then describe(name, 3) end
  record = record or {}
  local fine, body = pcall(encodeFast, fastEncoders[name], record)
  if fine then return body end
  encoding = false
  -- The checking writer says what is wrong, or writes what the fast one could not.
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
  if D.messages[name] == nil then describe(name, 3) end
  body = body or ""
  pendingUnknown, pendingJoins = nil, nil
  local record, _, ended = decoders[name](body, bytesOf(body), 1, #body, nil, 0)
  if ended ~= nil then malformed("an end-group header ends the record early") end
  if pendingUnknown ~= nil or pendingJoins ~= nil then finishPending() end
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
