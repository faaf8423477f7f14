#!/usr/bin/env python3
"""Static checker for the protocol schema files (src/Protocol/Schema/*.proto).

Parses the proto2 subset the schema uses (syntax, package, import, option,
message with nested messages, enum, extend, optional/repeated/required fields
with [default = ...] and [(option) = ...], line and block comments) and reports:

  errors    parse errors, duplicate type names, duplicate field numbers or
            names, invalid field numbers, unknown field types, record fields
            typed by an enumeration, packed lists, misplaced or ill-typed
            defaults, types that are not in the registry list, and records of
            the table/server group that no file defines;
  warnings  cross-file references without a direct import, enum value names
            that clash in the flat package scope, custom options used without
            importing options.proto;
  info      types referenced by name that no schema file defines yet (they
            are expected from the other schema files).

Usage:
  schema_check_tables.py [--dir DIR] [--registry FILE] [--dump] [--protoc] [--verbose]

--protoc also compiles a copy of the files with the standard protoc compiler
(when it is installed); types that no file defines yet are stubbed as empty
messages in that copy, so the files of one group can be compiled alone.
--dump prints one canonical line per field (Record|number|name|label|type|default)
for every message, sorted, and exits; tables_from_doc.py produces the same format.

Standard library only. Exit status 1 when an error is found, else 0.
"""

import argparse
import os
import re
import shutil
import subprocess
import sys
import tempfile

SCALARS = {
    "int32", "int64", "uint32", "uint64", "sint32", "sint64", "fixed32",
    "fixed64", "sfixed32", "sfixed64", "bool", "float", "double", "string",
    "bytes",
}
# Scalar types the schema allows for record fields.
ALLOWED_SCALARS = {"int32", "int64", "uint32", "bool", "float", "double", "string", "bytes"}
INT_TYPES = {"int32", "int64", "uint32", "uint64", "sint32", "sint64",
             "fixed32", "fixed64", "sfixed32", "sfixed64"}
MAX_FIELD_NUMBER = 536870911

# Records that the table and server-internal schema files must define: the game
# data table rows and containers, the shared list records, the login-bonus entry,
# and the server-internal records.
OWN_TABLE_RECORDS = [
    "kv", "vecint", "vecstr", "veckv", "vecvec3",
    "BulletInfosData", "BulletInfos", "BulletFunctionData", "BulletFunction",
    "EnterBattlePoolData", "EnterBattlePool",
    "WeaponInfosData", "WeaponInfos", "WeaponSkinData", "WeaponSkin",
    "ActorInfosData", "ActorInfos", "SkinInfosData", "SkinInfos",
    "AIInfosData", "AIInfos", "AIBtreeInfosData", "AIBtreeInfos",
    "SceneInfosData", "SceneInfos", "GameModeInfosData", "GameModeInfos",
    "RankScoreRuleData", "RankScoreRule",
    "SkillInfosData", "SkillInfos", "BuffInfosData", "BuffInfos",
    "ItemInfosData", "ItemInfos", "GameConfigData", "GameConfig",
    "PlayerIconInfosData", "PlayerIconInfos", "PlayerIconColorData", "PlayerIconColor",
    "CountryIconInfosData", "CountryIconInfos", "MusicInfoData", "MusicInfo",
    "MotionInfosData", "MotionInfos",
    "PlayerLevelInfosData", "PlayerLevelInfos", "MissionInfosData", "MissionInfos",
    "MilitaryExploitData", "MilitaryExploit", "LoginBonusData", "LoginBonus",
    "SeasonInfosData", "SeasonInfos", "ChestInfosData", "ChestInfos",
    "DynamicDropData", "DynamicDrop", "GetItemMethodInfosData", "GetItemMethodInfos",
    "PlayerLoginBonusData",
    "MatchInfosData", "MatchInfos", "RarityColorData", "RarityColor",
    "SkinTypeConfigData", "SkinTypeConfig", "SkillTypeConfigData", "SkillTypeConfig",
    "WeaponLevelData", "WeaponLevel", "PreLoadListData", "PreLoadList",
    "RobotNameData", "RobotName",
]
OWN_SERVER_RECORDS = [
    # login, authentication and database
    "DbPlayerAccountData", "DbPlayerUniqueId", "DbCreateTableMsgs",
    "Login2AuthAccountAuthReq", "Auth2LoginAccountAuthRes",
    "LoginCheckLobbyStatusReq", "LoginCheckLobbyStatusRes",
    "Login2DbPlayerLoginReq", "Db2LoginPlayerLoginRes",
    "Lobby2DbPlayerDataSaveReq", "Lobby2DbPlayerDataGetReq", "Db2LobbyPlayerDataGetRes",
    # match, room manager, service manager
    "PlayerBattleInfo", "MatchPlayerInfo", "MatchTeamInfo", "MatchGroupInfo",
    "Lobby2MatchBeginMatchReq", "Match2LobbyBeginMatchRes",
    "Lobby2MatchCancleMatchReq", "Match2LobbyCancleMatchRes",
    "Lobby2MatchGetRoomPlayerCount", "Match2LobbyGetRoomPlayerCount",
    "Match2LobbyBeginDirectBattleReq", "Match2LobbyBeginDirectBattleRes",
    "Lobby2MatchCleanPlayerCacheNotify", "Match2ServiceMgrAllocRoomReq",
    "ServiceMgr2MatchAllocRoomRes", "Match2BattleSceneLockNotify",
    "Lobby2RoomMgrRoomApplyReq", "Roommgr2BattleRoomApplyReq", "PlayerCountInfoData",
    # name and gm
    "Lobby2NameGetRandomNameReq", "Name2LobbyGetRandomNameRes",
    "Lobby2NameCheckNameReq", "Name2LobbyCheckNameRes",
    "Gm2LobbyTestReq", "Lobby2GmTestRes",
    # battle reports to the lobby and the cache
    "Battle2LobbyPlayerEnterBattleNotify", "Battle2LobbyBattleResultNotify",
    "Battle2LobbyRoundOverNotify", "Battle2LobbyFightOverNotify",
    "Battle2OthersSceneInfoRes", "Battle2RedisBattleResultData",
    "Battle2RedisFightOverData", "CommonFightOverNotify", "BattleRoyaleFightOverNotify",
    "Battle2RedisGetDataReq", "Battle2RedisDelDataReq", "Battle2RedisPlayerStatusData",
    # cache service and service status
    "RedisHead", "RedisOperatorDataBytes", "RedisOperatorDataStr", "RedisOperatorHashMap",
    "RedisSendResultData", "Login2RedisPlayerLoginReq", "Redis2LoginPlayerAccountData",
    "RedisLoginLockData", "Redis2LoginServerListData", "PlayerStatusData", "BattleInfoData",
    "Lobby2RedisPlayerStatusData", "UserLockData", "Login2RedisSetUserLockReq",
    "Lobby2RedisSetUserLockReq", "Redis2BattleUserLockRes", "ServiceStatusData",
    "Service2RedisStatusNotify", "Others2RedisGetAllServiceStatusReq",
    "Redis2OtherAllServiceStatusRes",
    # scene collider export
    "TarvoPhysxScene", "TarvoPhysxBox", "Vector3Double", "Vector4Double",
]
OWN_RECORDS = OWN_TABLE_RECORDS + OWN_SERVER_RECORDS
OWN_FILE_RE = re.compile(r"^(table|server)_[a-z0-9_]+\.proto$")


class ParseError(Exception):
    def __init__(self, line, msg):
        super().__init__(msg)
        self.line = line
        self.msg = msg


class Field:
    def __init__(self, label, type_name, name, number, options, line):
        self.label = label          # optional / repeated / required / None
        self.type_name = type_name  # as written
        self.name = name
        self.number = number
        self.options = options      # list of (name, value-token) ; name "(x)" for custom
        self.line = line
        self.resolved = None        # full type name, or scalar name

    def default(self):
        for key, value in self.options:
            if key == "default":
                return value
        return None


class Message:
    def __init__(self, name, full_name, path, line, parent=None):
        self.name = name
        self.full_name = full_name
        self.path = path
        self.line = line
        self.parent = parent
        self.fields = []
        self.nested = []  # full names of nested types


class Enum:
    def __init__(self, name, full_name, path, line):
        self.name = name
        self.full_name = full_name
        self.path = path
        self.line = line
        self.values = []  # (name, number, line)


class ProtoFile:
    def __init__(self, path):
        self.path = path
        self.syntax = None
        self.package = None
        self.imports = []      # (name, line)
        self.messages = []     # all messages, nested included
        self.enums = []        # all enums, nested included
        self.extends = []      # (extendee, [Field])
        self.uses_custom_option = False


TOKEN_RE = re.compile(r"""
    (?P<ws>[ \t\r\f\v]+)
  | (?P<nl>\n)
  | (?P<lcomment>//[^\n]*)
  | (?P<bcomment>/\*.*?\*/)
  | (?P<str>"(?:[^"\\\n]|\\.)*"|'(?:[^'\\\n]|\\.)*')
  | (?P<num>0[xX][0-9a-fA-F]+|(?:\d+\.\d*|\.\d+|\d+)(?:[eE][-+]?\d+)?)
  | (?P<ident>[A-Za-z_][A-Za-z0-9_]*(?:\.[A-Za-z_][A-Za-z0-9_]*)*|\.[A-Za-z_][A-Za-z0-9_]*(?:\.[A-Za-z_][A-Za-z0-9_]*)*)
  | (?P<sym>[{}\[\]();=,<>:\-+.])
""", re.VERBOSE | re.DOTALL)


def tokenize(text):
    tokens = []
    pos = 0
    line = 1
    while pos < len(text):
        m = TOKEN_RE.match(text, pos)
        if not m:
            raise ParseError(line, "unexpected character %r" % text[pos])
        kind = m.lastgroup
        value = m.group(kind)
        if kind == "nl":
            line += 1
        elif kind == "bcomment":
            line += value.count("\n")
        elif kind in ("ws", "lcomment"):
            pass
        else:
            tokens.append((kind, value, line))
        pos = m.end()
    if text.find("/*", pos) >= 0:
        raise ParseError(line, "unterminated block comment")
    tokens.append(("eof", "", line))
    return tokens


class Parser:
    def __init__(self, path, text):
        self.f = ProtoFile(path)
        self.toks = tokenize(text)
        self.i = 0

    # token helpers
    def peek(self, k=0):
        return self.toks[min(self.i + k, len(self.toks) - 1)]

    def next(self):
        tok = self.toks[self.i]
        if tok[0] != "eof":
            self.i += 1
        return tok

    def expect(self, value=None, kind=None):
        tok = self.next()
        if value is not None and tok[1] != value:
            raise ParseError(tok[2], "expected %r, found %r" % (value, tok[1] or "end of file"))
        if kind is not None and tok[0] != kind:
            raise ParseError(tok[2], "expected %s, found %r" % (kind, tok[1] or "end of file"))
        return tok

    def skip_statement(self):
        # skip to the end of a statement, balancing brackets
        depth = 0
        while True:
            tok = self.next()
            if tok[0] == "eof":
                raise ParseError(tok[2], "unexpected end of file")
            if tok[1] in "([{" and tok[0] == "sym":
                depth += 1
            elif tok[1] in ")]}" and tok[0] == "sym":
                depth -= 1
            elif tok[1] == ";" and depth == 0:
                return

    def parse(self):
        while self.peek()[0] != "eof":
            kind, value, line = self.peek()
            if value == ";":
                self.next()
            elif value == "syntax":
                self.next()
                self.expect("=")
                self.f.syntax = self.expect(kind="str")[1][1:-1]
                self.expect(";")
            elif value == "package":
                self.next()
                self.f.package = self.expect(kind="ident")[1]
                self.expect(";")
            elif value == "import":
                self.next()
                if self.peek()[1] in ("public", "weak"):
                    self.next()
                tok = self.expect(kind="str")
                self.f.imports.append((tok[1][1:-1], tok[2]))
                self.expect(";")
            elif value == "option":
                self.next()
                self.skip_statement()
            elif value == "message":
                self.parse_message(None)
            elif value == "enum":
                self.parse_enum(None)
            elif value == "extend":
                self.parse_extend()
            elif value == "service":
                raise ParseError(line, "service blocks are not part of the schema subset")
            else:
                raise ParseError(line, "unexpected %r at top level" % value)
        return self.f

    def full(self, parent, name):
        return name if parent is None else parent.full_name + "." + name

    def parse_message(self, parent):
        line = self.expect("message")[2]
        name = self.expect(kind="ident")[1]
        if "." in name:
            raise ParseError(line, "invalid message name %r" % name)
        msg = Message(name, self.full(parent, name), self.f.path, line, parent)
        if parent is not None:
            parent.nested.append(msg.full_name)
        self.f.messages.append(msg)
        self.expect("{")
        while True:
            kind, value, tline = self.peek()
            if value == "}":
                self.next()
                break
            if kind == "eof":
                raise ParseError(tline, "unterminated message %s" % msg.full_name)
            if value == ";":
                self.next()
            elif value == "message":
                self.parse_message(msg)
            elif value == "enum":
                self.parse_enum(msg)
            elif value == "extend":
                self.parse_extend()
            elif value in ("option", "reserved", "extensions"):
                self.next()
                self.skip_statement()
            elif value in ("oneof", "map", "group") or (value in ("optional", "repeated", "required") and self.peek(1)[1] == "group"):
                raise ParseError(tline, "%r is not part of the schema subset" % value)
            else:
                msg.fields.append(self.parse_field())
        return msg

    def parse_field(self):
        kind, value, line = self.peek()
        label = None
        if value in ("optional", "repeated", "required"):
            label = value
            self.next()
        type_tok = self.expect(kind="ident")
        name_tok = self.expect(kind="ident")
        self.expect("=")
        num_tok = self.expect(kind="num")
        try:
            number = int(num_tok[1], 0)
        except ValueError:
            raise ParseError(num_tok[2], "invalid field number %r" % num_tok[1])
        options = []
        if self.peek()[1] == "[":
            self.next()
            while True:
                options.append(self.parse_option())
                tok = self.next()
                if tok[1] == "]":
                    break
                if tok[1] != ",":
                    raise ParseError(tok[2], "expected ',' or ']' in field options")
        self.expect(";")
        return Field(label, type_tok[1], name_tok[1], number, options, line)

    def parse_option(self):
        tok = self.peek()
        if tok[1] == "(":
            self.next()
            name = "(" + self.expect(kind="ident")[1] + ")"
            self.expect(")")
            while self.peek()[1] == "." or (self.peek()[0] == "ident" and self.peek()[1].startswith(".")):
                t = self.next()
                if t[1] == ".":
                    name += "." + self.expect(kind="ident")[1]
                else:
                    name += t[1]
            self.f.uses_custom_option = True
        else:
            name = self.expect(kind="ident")[1]
        self.expect("=")
        value = ""
        if self.peek()[1] in ("-", "+"):
            value = self.next()[1]
        tok = self.next()
        if tok[0] not in ("num", "ident", "str"):
            raise ParseError(tok[2], "invalid option value %r" % tok[1])
        value += tok[1]
        return (name, value)

    def parse_enum(self, parent):
        line = self.expect("enum")[2]
        name = self.expect(kind="ident")[1]
        en = Enum(name, self.full(parent, name), self.f.path, line)
        if parent is not None:
            parent.nested.append(en.full_name)
        self.f.enums.append(en)
        self.expect("{")
        while True:
            kind, value, tline = self.peek()
            if value == "}":
                self.next()
                break
            if kind == "eof":
                raise ParseError(tline, "unterminated enum %s" % en.full_name)
            if value == ";":
                self.next()
            elif value in ("option", "reserved"):
                self.next()
                self.skip_statement()
            else:
                vname = self.expect(kind="ident")[1]
                self.expect("=")
                sign = ""
                if self.peek()[1] == "-":
                    sign = self.next()[1]
                num = self.expect(kind="num")
                if self.peek()[1] == "[":
                    self.next()
                    while True:
                        self.parse_option()
                        tok = self.next()
                        if tok[1] == "]":
                            break
                        if tok[1] != ",":
                            raise ParseError(tok[2], "expected ',' or ']' in enum value options")
                self.expect(";")
                en.values.append((vname, int(sign + num[1], 0), tline))
        return en

    def parse_extend(self):
        self.expect("extend")
        extendee = self.expect(kind="ident")[1]
        self.expect("{")
        fields = []
        while self.peek()[1] != "}":
            if self.peek()[0] == "eof":
                raise ParseError(self.peek()[2], "unterminated extend block")
            if self.peek()[1] == ";":
                self.next()
                continue
            fields.append(self.parse_field())
        self.next()
        self.f.extends.append((extendee, fields))


def parse_file(path):
    with open(path, encoding="utf-8") as fh:
        text = fh.read()
    return Parser(path, text).parse()


def load_registry(path):
    names = []
    with open(path, encoding="utf-8") as fh:
        for line in fh:
            line = line.strip()
            if line and not line.startswith("#"):
                names.append(line)
    return names


def registry_enums(names):
    """Enumerations of the registry list: the common run from EServiceType to
    ELoginBonusState, and the message-id enumerations."""
    enums = set(n for n in names if n.startswith("MSGID_SERVICE_"))
    if "EServiceType" in names and "ELoginBonusState" in names:
        a, b = names.index("EServiceType"), names.index("ELoginBonusState")
        enums.update(names[a:b + 1])
    return enums


def canonical_lines(messages):
    out = []
    for msg in messages:
        if not msg.fields:
            out.append("%s|-|-|-|-|" % msg.full_name)
        for f in msg.fields:
            t = f.type_name.lstrip(".")
            if t.startswith("PbProtocol."):
                t = t[len("PbProtocol."):]
            d = f.default()
            out.append("%s|%d|%s|%s|%s|%s" % (msg.full_name, f.number, f.name, f.label or "", t, "" if d is None else d))
    return sorted(out, key=sort_key)


def sort_key(line):
    parts = line.split("|")
    num = int(parts[1]) if parts[1].isdigit() else -1
    return (parts[0], num, line)


def load_dir(directory):
    files, errors = [], []
    for name in sorted(os.listdir(directory)):
        if not name.endswith(".proto"):
            continue
        path = os.path.join(directory, name)
        try:
            files.append(parse_file(path))
        except ParseError as e:
            errors.append("%s:%d: parse error: %s" % (name, e.line, e.msg))
        except (OSError, UnicodeDecodeError) as e:
            errors.append("%s: cannot read: %s" % (name, e))
    return files, errors


class Report:
    def __init__(self):
        self.errors, self.warnings, self.infos = [], [], []

    def err(self, msg):
        self.errors.append(msg)

    def warn(self, msg):
        self.warnings.append(msg)

    def info(self, msg):
        self.infos.append(msg)


def check(directory, registry_names, verbose=False):
    rep = Report()
    files, parse_errors = load_dir(directory)
    for e in parse_errors:
        rep.err(e)
    registry = set(registry_names)
    reg_enums = registry_enums(registry_names)

    def rel(path):
        return os.path.basename(path)

    # 1. type table
    types = {}  # full name -> (kind, obj, file)
    for pf in files:
        if pf.syntax != "proto2":
            rep.err("%s: syntax must be \"proto2\" (found %r)" % (rel(pf.path), pf.syntax))
        if pf.package != "PbProtocol":
            rep.err("%s: package must be PbProtocol (found %r)" % (rel(pf.path), pf.package))
        for kind, objs in (("message", pf.messages), ("enum", pf.enums)):
            for obj in objs:
                if obj.full_name in types:
                    other = types[obj.full_name]
                    rep.err("%s:%d: duplicate type name %s (also %s:%d)" % (
                        rel(pf.path), obj.line, obj.full_name, rel(other[2].path), other[1].line))
                else:
                    types[obj.full_name] = (kind, obj, pf)

    # 2. enum value names share the package scope (top-level enums) or the scope
    #    of the enclosing message (nested enums)
    scope_values = {}
    for pf in files:
        for en in pf.enums:
            scope = en.full_name.rsplit(".", 1)[0] if "." in en.full_name else ""
            seen_in_enum = set()
            for vname, number, line in en.values:
                if vname in seen_in_enum:
                    rep.err("%s:%d: enum %s has value name %s twice" % (rel(pf.path), line, en.full_name, vname))
                seen_in_enum.add(vname)
                key = (scope, vname)
                if key in scope_values and scope_values[key][0] != en.full_name:
                    rep.warn("%s:%d: enum value %s of %s clashes with the same name in %s (one package scope)" % (
                        rel(pf.path), line, vname, en.full_name, scope_values[key][0]))
                else:
                    scope_values[key] = (en.full_name, line)

    # 3. names defined but not in the registry list
    for full, (kind, obj, pf) in sorted(types.items()):
        if full not in registry:
            rep.err("%s:%d: %s %s is not in the registry list (misspelt, or missing from the list)" % (
                rel(pf.path), obj.line, kind, full))

    # 4. fields
    file_of_type = {full: v[2].path for full, v in types.items()}
    referenced_undefined = {}  # file -> set
    for pf in files:
        imported = set(name for name, _ in pf.imports)
        for name, line in pf.imports:
            if name.startswith("google/"):
                continue
            if not os.path.exists(os.path.join(directory, name)):
                rep.warn("%s:%d: imports %s, which is not in the schema folder (yet)" % (rel(pf.path), line, name))
        if pf.uses_custom_option and "options.proto" not in imported and rel(pf.path) != "options.proto":
            rep.warn("%s: uses a custom option without import \"options.proto\"" % rel(pf.path))
        for msg in pf.messages:
            by_number, by_name = {}, {}
            for f in msg.fields:
                where = "%s:%d: %s.%s" % (rel(pf.path), f.line, msg.full_name, f.name)
                if f.label is None:
                    rep.err("%s: field without label (proto2 needs optional or repeated)" % where)
                elif f.label == "required":
                    rep.err("%s: required fields are not used by the schema" % where)
                if f.number in by_number:
                    rep.err("%s: field number %d already used by %s" % (where, f.number, by_number[f.number]))
                else:
                    by_number[f.number] = f.name
                if f.name in by_name:
                    rep.err("%s: field name used twice (numbers %d and %d)" % (where, by_name[f.name], f.number))
                else:
                    by_name[f.name] = f.number
                if f.number < 1 or f.number > MAX_FIELD_NUMBER:
                    rep.err("%s: field number %d out of range" % (where, f.number))
                elif 19000 <= f.number <= 19999:
                    rep.err("%s: field number %d is reserved by the compiler" % (where, f.number))
                # type resolution
                resolved = resolve(f.type_name, msg, types, registry)
                f.resolved = resolved
                if f.type_name in SCALARS:
                    if f.type_name not in ALLOWED_SCALARS:
                        rep.err("%s: type %s is not used by the schema (int32, int64, uint32, bool, float, double, string, bytes)" % (where, f.type_name))
                elif resolved is None:
                    rep.err("%s: unknown type %s" % (where, f.type_name))
                else:
                    is_enum = (resolved in types and types[resolved][0] == "enum") or \
                              (resolved not in types and resolved in reg_enums)
                    if is_enum:
                        rep.err("%s: record field typed by the enumeration %s (enumeration values are int32 fields)" % (where, resolved))
                    if resolved not in types:
                        referenced_undefined.setdefault(rel(pf.path), set()).add(resolved)
                    else:
                        target = file_of_type[resolved]
                        if target != pf.path and os.path.basename(target) not in imported:
                            rep.warn("%s: type %s is defined in %s, which this file does not import" % (
                                where, resolved, os.path.basename(target)))
                # options
                for key, value in f.options:
                    if key == "packed":
                        rep.err("%s: lists are never packed" % where)
                    elif key == "default":
                        check_default(rep, where, f, value, types)
                    elif key.startswith("("):
                        if key not in ("(presence)", "(always_write)"):
                            rep.warn("%s: unknown custom option %s" % (where, key))
                        if f.type_name != "string" and key == "(presence)":
                            rep.err("%s: (presence) is for text fields" % where)
                    elif key not in ("deprecated", "json_name"):
                        rep.warn("%s: unexpected option %s" % (where, key))

    # 5. own records
    defined_where = {full: os.path.basename(v[2].path) for full, v in types.items()}
    missing = [r for r in OWN_RECORDS if r not in defined_where]
    for r in missing:
        rep.err("record %s is not defined by any schema file" % r)
    for r in OWN_RECORDS:
        if r in defined_where and not OWN_FILE_RE.match(defined_where[r]):
            rep.warn("record %s is defined in %s, outside the table_/server_ files" % (r, defined_where[r]))
        if r in defined_where and types[r][0] != "message":
            rep.err("%s: %s must be a message" % (defined_where[r], r))
    own_set = set(OWN_RECORDS)
    for full, f in sorted(defined_where.items()):
        if OWN_FILE_RE.match(f) and full not in own_set and types[full][0] == "message":
            rep.warn("%s: message %s is not one of the table/server records" % (f, full))

    # 6. info
    for fname in sorted(referenced_undefined):
        rep.info("%s references, by name, types defined in no schema file yet: %s" % (
            fname, ", ".join(sorted(referenced_undefined[fname]))))
    if verbose:
        undefined_registry = [n for n in registry_names if n not in types]
        rep.info("%d of %d registry names are defined by the schema files; not yet defined: %s" % (
            len(registry_names) - len(undefined_registry), len(registry_names), ", ".join(undefined_registry)))

    stats = {
        "files": len(files),
        "messages": sum(len(pf.messages) for pf in files),
        "enums": sum(len(pf.enums) for pf in files),
        "own_defined": len(OWN_RECORDS) - len(missing),
        "own_total": len(OWN_RECORDS),
        "own_fields": sum(len(types[r][1].fields) for r in OWN_RECORDS if r in types and types[r][0] == "message"),
    }
    return rep, stats, files


def resolve(type_name, msg, types, registry):
    """Resolve a field type to a full name: scalars stay as they are; a name is
    looked up from the innermost enclosing message outward, then in the
    registry list of names that other schema files define."""
    if type_name in SCALARS:
        return type_name
    name = type_name
    if name.startswith("."):
        name = name[1:]
        if name.startswith("PbProtocol."):
            name = name[len("PbProtocol."):]
        return name if (name in types or name in registry) else None
    if name.startswith("PbProtocol."):
        name = name[len("PbProtocol."):]
    scope = msg.full_name
    while True:
        candidate = scope + "." + name if scope else name
        if candidate in types:
            return candidate
        if not scope:
            break
        scope = scope.rsplit(".", 1)[0] if "." in scope else ""
    if name in registry:
        return name
    return None


def check_default(rep, where, f, value, types):
    if f.label == "repeated":
        rep.err("%s: a list cannot have a default" % where)
        return
    t = f.type_name
    if t in INT_TYPES:
        try:
            v = int(value, 0)
        except ValueError:
            rep.err("%s: default %s is not an integer" % (where, value))
            return
        if v == 0:
            rep.warn("%s: default 0 is the implicit default; write only non-zero defaults" % where)
        if t in ("uint32", "uint64", "fixed32", "fixed64") and v < 0:
            rep.err("%s: negative default for unsigned type" % where)
        if t in ("int32", "sint32", "sfixed32") and not (-2**31 <= v < 2**31):
            rep.err("%s: default out of 32-bit range" % where)
    elif t == "bool":
        if value not in ("true", "false"):
            rep.err("%s: default %s is not true or false" % (where, value))
        elif value == "false":
            rep.warn("%s: default false is the implicit default" % where)
    elif t in ("float", "double"):
        try:
            float(value)
        except ValueError:
            if value.lstrip("-+") not in ("inf", "nan"):
                rep.err("%s: default %s is not a number" % (where, value))
    elif t in ("string", "bytes"):
        if not (value.startswith('"') or value.startswith("'")):
            rep.err("%s: default of a text field must be quoted" % where)
    else:
        rep.err("%s: a record field cannot have a default" % where)


def protoc_compile(directory, registry_names):
    """Compile a copy of the schema files with protoc, stubbing types that are
    referenced but not yet defined. Returns (ok, output)."""
    exe = shutil.which("protoc")
    if exe is None:
        return None, "protoc is not installed; compile check skipped"
    files, errors = load_dir(directory)
    if errors:
        return False, "\n".join(errors)
    registry = set(registry_names)
    defined = set(m.full_name for pf in files for m in pf.messages) | set(e.full_name for pf in files for e in pf.enums)
    stubs, users = set(), set()
    types = {n: None for n in defined}
    for pf in files:
        for msg in pf.messages:
            for f in msg.fields:
                r = resolve(f.type_name, msg, types, registry)
                if r is not None and r not in SCALARS and r not in defined:
                    stubs.add(r)
                    users.add(pf.path)
    tmp = tempfile.mkdtemp(prefix="schema_check_")
    try:
        stub_name = "zz_undefined_stub.proto"
        names = []
        present = set(os.path.basename(pf.path) for pf in files)
        missing_imports = set()
        for pf in files:
            for imp, _ in pf.imports:
                if imp not in present and not imp.startswith("google/"):
                    missing_imports.add(imp)
        for imp in sorted(missing_imports):
            # an imported file of another group that is not here yet: an empty
            # stand-in; the types it would define are stubbed below
            text = 'syntax = "proto2";\npackage PbProtocol;\n'
            if imp == "options.proto":
                # the two custom field options, with stand-in numbers
                text += ('import "google/protobuf/descriptor.proto";\n'
                         'extend google.protobuf.FieldOptions {\n'
                         '  optional bool presence = 50001;\n'
                         '  optional bool always_write = 50002;\n'
                         '}\n')
            with open(os.path.join(tmp, imp), "w", encoding="utf-8") as fh:
                fh.write(text)
        for pf in files:
            base = os.path.basename(pf.path)
            with open(pf.path, encoding="utf-8") as fh:
                text = fh.read()
            if pf.path in users:
                text, n = re.subn(r"^(package\s+PbProtocol\s*;)", r'\1\nimport "%s";' % stub_name, text, count=1, flags=re.M)
            with open(os.path.join(tmp, base), "w", encoding="utf-8") as fh:
                fh.write(text)
            names.append(base)
        tree = {}
        for s_name in sorted(stubs):
            node = tree
            for part in s_name.split("."):
                node = node.setdefault(part, {})

        def emit(node, indent):
            out = []
            for k in sorted(node):
                out.append("%smessage %s {" % (indent, k))
                out.extend(emit(node[k], indent + "  "))
                out.append("%s}" % indent)
            return out
        with open(os.path.join(tmp, stub_name), "w", encoding="utf-8") as fh:
            fh.write('syntax = "proto2";\npackage PbProtocol;\n' + "\n".join(emit(tree, "")) + "\n")
        names.append(stub_name)
        cmd = [exe, "-I" + tmp]
        if os.path.isdir("/usr/include/google/protobuf"):
            cmd.append("-I/usr/include")
        cmd += ["--descriptor_set_out=" + os.path.join(tmp, "out.pb")] + names
        proc = subprocess.run(cmd, cwd=tmp, capture_output=True, text=True)
        stand_ins = [stub_name] + sorted(missing_imports)
        lines = [l for l in (proc.stdout + proc.stderr).splitlines()
                 if not ("unused" in l and any(n in l for n in stand_ins))]
        note = "protoc compiled %d files (%d stubbed types, %d stand-in files for imports not present)" % (
            len(names) - 1, len(stubs), len(missing_imports))
        return proc.returncode == 0, "\n".join(lines + [note])
    finally:
        shutil.rmtree(tmp, ignore_errors=True)


def main(argv=None):
    here = os.path.dirname(os.path.abspath(__file__))
    root = os.path.dirname(here)
    ap = argparse.ArgumentParser(description="Check the protocol schema files.")
    ap.add_argument("--dir", default=os.path.join(root, "src", "Protocol", "Schema"))
    ap.add_argument("--registry", default=os.path.join(here, "registry_names_tables.txt"))
    ap.add_argument("--dump", action="store_true", help="print canonical field lines and exit")
    ap.add_argument("--own-only", action="store_true", help="with --dump: only the table/server records")
    ap.add_argument("--protoc", action="store_true", help="also compile a copy with protoc")
    ap.add_argument("--verbose", action="store_true")
    args = ap.parse_args(argv)

    if not os.path.isdir(args.dir):
        print("error: schema folder %s not found" % args.dir, file=sys.stderr)
        return 2
    if args.dump:
        files, errors = load_dir(args.dir)
        for e in errors:
            print("error: " + e, file=sys.stderr)
        msgs = [m for pf in files for m in pf.messages]
        if args.own_only:
            own = set(OWN_RECORDS)
            msgs = [m for m in msgs if m.full_name in own]
        for line in canonical_lines(msgs):
            print(line)
        return 1 if errors else 0

    try:
        registry_names = load_registry(args.registry)
    except OSError as e:
        print("error: cannot read registry list: %s" % e, file=sys.stderr)
        return 2
    if len(registry_names) != len(set(registry_names)):
        print("error: registry list has duplicate names", file=sys.stderr)
        return 2

    rep, stats, _ = check(args.dir, registry_names, args.verbose)
    for e in rep.errors:
        print("error: " + e)
    for w in rep.warnings:
        print("warning: " + w)
    for i in rep.infos:
        print("info: " + i)
    compile_failed = False
    if args.protoc:
        ok, out = protoc_compile(args.dir, registry_names)
        for line in out.splitlines():
            print(("protoc: " if ok is not False else "error: protoc: ") + line)
        compile_failed = ok is False
    print("checked %d files: %d messages, %d enums; table/server records defined: %d of %d (%d fields); registry names: %d; %d errors, %d warnings" % (
        stats["files"], stats["messages"], stats["enums"], stats["own_defined"], stats["own_total"],
        stats["own_fields"], len(registry_names), len(rep.errors), len(rep.warnings)))
    return 1 if rep.errors or compile_failed else 0


if __name__ == "__main__":
    sys.exit(main())
