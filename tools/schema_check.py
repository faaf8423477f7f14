#!/usr/bin/env python3
"""Static checker for the protocol schema files (src/Protocol/Schema/*.proto).

Understands the proto2 subset the schema uses: syntax, package, import,
file options, message (nested too), enum, extend blocks, optional/repeated
fields with [default = ...] and [(custom_option) = ...], reserved ranges
and comments.

Reports:
  * duplicate type names (across all files) and symbol clashes in the package
    scope (enum values are package-scoped in proto2);
  * duplicate field numbers or names inside a message, invalid numbers;
  * field types that are neither scalars nor known types; a name listed in the
    registry name list counts as known (it is defined by another schema file);
  * types that are used from another file without importing it, import cycles;
  * labels, defaults and options that the schema convention rules out
    (required, packed, enum-typed fields, zero defaults, unknown custom options);
  * schema types missing from the registry list, and registry names that have
    no definition yet.

With --protoc the files are also compiled with protoc (when it is installed):
imported files that do not exist yet are replaced by stubs that declare the
custom options and the not yet defined types the schema uses.

Usage: tools/schema_check.py [--schema-dir DIR] [--registry FILE] [--strict] [--protoc]
Exit status 1 when errors were found (with --strict pending items count too).
Standard library only.
"""

import argparse
import os
import re
import shutil
import subprocess
import sys
import tempfile

SCALARS = {
    "double", "float", "int32", "int64", "uint32", "uint64", "sint32", "sint64",
    "fixed32", "fixed64", "sfixed32", "sfixed64", "bool", "string", "bytes",
}
# Scalar types the schema convention allows in record fields.
ALLOWED_SCALARS = {"int32", "int64", "uint32", "bool", "float", "double", "string", "bytes"}
INT_RANGES = {
    "int32": (-2**31, 2**31 - 1), "sint32": (-2**31, 2**31 - 1), "sfixed32": (-2**31, 2**31 - 1),
    "int64": (-2**63, 2**63 - 1), "sint64": (-2**63, 2**63 - 1), "sfixed64": (-2**63, 2**63 - 1),
    "uint32": (0, 2**32 - 1), "fixed32": (0, 2**32 - 1),
    "uint64": (0, 2**64 - 1), "fixed64": (0, 2**64 - 1),
}
# Custom field options of the convention, used when no extend block declares them.
DEFAULT_CUSTOM_OPTIONS = {"presence", "always_write"}
MAX_FIELD_NUMBER = 536870911


class ParseError(Exception):
    def __init__(self, path, line, msg):
        super().__init__("%s:%d: %s" % (path, line, msg))
        self.path, self.line, self.msg = path, line, msg


# ---------------------------------------------------------------- tokenizer

TOKEN_RE = re.compile(r"""
    (?P<ws>[ \t\r\f\v]+)
  | (?P<nl>\n)
  | (?P<lcomment>//[^\n]*)
  | (?P<bcomment>/\*.*?\*/)
  | (?P<str>"(?:[^"\\\n]|\\.)*"|'(?:[^'\\\n]|\\.)*')
  | (?P<num>[0-9]+(?:\.[0-9]*)?(?:[eE][+-]?[0-9]+)?|\.[0-9]+(?:[eE][+-]?[0-9]+)?|0[xX][0-9a-fA-F]+)
  | (?P<ident>\.?[A-Za-z_][A-Za-z0-9_]*(?:\.[A-Za-z_][A-Za-z0-9_]*)*)
  | (?P<punct>[{}\[\]();=,<>\-+:])
""", re.VERBOSE | re.DOTALL)


class Tok:
    __slots__ = ("kind", "text", "line")

    def __init__(self, kind, text, line):
        self.kind, self.text, self.line = kind, text, line

    def __repr__(self):
        return "%s(%r)@%d" % (self.kind, self.text, self.line)


def tokenize(path, text):
    toks = []
    pos, line = 0, 1
    while pos < len(text):
        m = TOKEN_RE.match(text, pos)
        if not m:
            raise ParseError(path, line, "unexpected character %r" % text[pos])
        kind = m.lastgroup
        s = m.group(kind)
        if kind == "nl":
            line += 1
        elif kind == "bcomment":
            line += s.count("\n")
        elif kind in ("ws", "lcomment"):
            pass
        else:
            toks.append(Tok(kind, s, line))
        pos = m.end()
    toks.append(Tok("eof", "", line))
    return toks


# ---------------------------------------------------------------- model

class Field:
    def __init__(self, label, type_, name, number, options, line):
        self.label, self.type, self.name, self.number = label, type_, name, number
        self.options = options  # list of (name, value_token_text, value_kind)
        self.line = line
        self.resolved = None  # full name or scalar after resolution

    def option(self, name):
        for n, v, k in self.options:
            if n == name:
                return v, k
        return None


class TypeDef:
    def __init__(self, kind, name, fullname, path, line, parent):
        self.kind = kind  # "message" or "enum"
        self.name, self.fullname = name, fullname
        self.path, self.line, self.parent = path, line, parent
        self.fields = []      # messages
        self.values = []      # enums: (name, number, line)
        self.nested = []      # nested TypeDefs
        self.allow_alias = False


class ProtoFile:
    def __init__(self, path):
        self.path = path
        self.name = os.path.basename(path)
        self.syntax = None
        self.package = None
        self.imports = []     # (name, public, line)
        self.types = []       # top-level TypeDefs
        self.extensions = []  # (extendee, Field)


# ---------------------------------------------------------------- parser

class Parser:
    def __init__(self, path, text):
        self.path = path
        self.toks = tokenize(path, text)
        self.i = 0

    def peek(self, k=0):
        return self.toks[min(self.i + k, len(self.toks) - 1)]

    def next(self):
        t = self.toks[self.i]
        if t.kind != "eof":
            self.i += 1
        return t

    def error(self, msg, tok=None):
        tok = tok or self.peek()
        raise ParseError(self.path, tok.line, msg)

    def expect(self, text):
        t = self.next()
        if t.text != text:
            self.error("expected %r, found %r" % (text, t.text or "end of file"), t)
        return t

    def expect_kind(self, kind, what):
        t = self.next()
        if t.kind != kind:
            self.error("expected %s, found %r" % (what, t.text or "end of file"), t)
        return t

    def parse_int(self):
        neg = False
        if self.peek().text == "-":
            self.next()
            neg = True
        t = self.expect_kind("num", "integer")
        try:
            v = int(t.text, 0)
        except ValueError:
            self.error("expected integer, found %r" % t.text, t)
        return -v if neg else v

    def skip_to_semicolon(self):
        depth = 0
        while True:
            t = self.next()
            if t.kind == "eof":
                self.error("unterminated statement", t)
            if t.text in "{[(":
                depth += 1
            elif t.text in "}])":
                depth -= 1
            elif t.text == ";" and depth <= 0:
                return

    def parse_constant(self):
        """Returns (text, kind) with kind in num/str/ident/aggregate."""
        t = self.peek()
        if t.text in ("-", "+"):
            self.next()
            n = self.next()
            if n.kind == "num" or (n.kind == "ident" and n.text in ("inf", "nan")):
                return (t.text if t.text == "-" else "") + n.text, "num" if n.kind == "num" else "ident"
            self.error("expected number after sign", n)
        if t.text == "{":
            depth = 0
            while True:
                x = self.next()
                if x.kind == "eof":
                    self.error("unterminated aggregate value", x)
                if x.text == "{":
                    depth += 1
                elif x.text == "}":
                    depth -= 1
                    if depth == 0:
                        return "{...}", "aggregate"
        t = self.next()
        if t.kind == "str":
            s = t.text
            while self.peek().kind == "str":  # adjacent literals concatenate
                s = s[:-1] + self.next().text[1:]
            return s, "str"
        if t.kind in ("num", "ident"):
            return t.text, t.kind
        self.error("expected constant, found %r" % t.text, t)

    def parse_option_name(self):
        t = self.peek()
        if t.text == "(":
            self.next()
            n = self.expect_kind("ident", "option name")
            self.expect(")")
            name = "(" + n.text.lstrip(".") + ")"
            while self.peek().kind == "ident" and self.peek().text.startswith("."):
                name += self.next().text
            return name
        return self.expect_kind("ident", "option name").text

    def parse_field_options(self):
        opts = []
        if self.peek().text != "[":
            return opts
        self.next()
        while True:
            name = self.parse_option_name()
            self.expect("=")
            val, kind = self.parse_constant()
            opts.append((name, val, kind))
            t = self.next()
            if t.text == "]":
                return opts
            if t.text != ",":
                self.error("expected ',' or ']' in field options", t)

    def parse_file(self):
        pf = ProtoFile(self.path)
        while self.peek().kind != "eof":
            t = self.peek()
            if t.text == ";":
                self.next()
            elif t.text == "syntax":
                self.next()
                self.expect("=")
                pf.syntax = self.expect_kind("str", "syntax string").text[1:-1]
                self.expect(";")
            elif t.text == "package":
                self.next()
                pf.package = self.expect_kind("ident", "package name").text
                self.expect(";")
            elif t.text == "import":
                self.next()
                public = False
                if self.peek().text in ("public", "weak"):
                    public = self.next().text == "public"
                s = self.expect_kind("str", "import file name")
                pf.imports.append((s.text[1:-1], public, s.line))
                self.expect(";")
            elif t.text == "option":
                self.next()
                self.skip_to_semicolon()
            elif t.text == "message":
                pf.types.append(self.parse_message(pf, None))
            elif t.text == "enum":
                pf.types.append(self.parse_enum(pf, None))
            elif t.text == "extend":
                self.parse_extend(pf)
            elif t.text == "service":
                self.error("service definitions are not part of the schema subset")
            else:
                self.error("unexpected %r at file level" % t.text)
        return pf

    def parse_extend(self, pf):
        self.expect("extend")
        extendee = self.expect_kind("ident", "extended message name").text
        self.expect("{")
        while self.peek().text != "}":
            if self.peek().text == ";":
                self.next()
                continue
            pf.extensions.append((extendee, self.parse_field()))
        self.expect("}")

    def parse_field(self):
        t = self.peek()
        label = None
        if t.text in ("optional", "repeated", "required"):
            label = self.next().text
        elif t.text == "map":
            self.error("map fields are not part of the schema subset")
        elif t.text == "group" or self.peek(1).text == "group":
            self.error("groups are not part of the schema subset")
        type_tok = self.expect_kind("ident", "field type")
        name_tok = self.expect_kind("ident", "field name")
        if "." in name_tok.text:
            self.error("invalid field name %r" % name_tok.text, name_tok)
        self.expect("=")
        number = self.parse_int()
        opts = self.parse_field_options()
        self.expect(";")
        return Field(label, type_tok.text, name_tok.text, number, opts, name_tok.line)

    def parse_message(self, pf, parent):
        self.expect("message")
        name_tok = self.expect_kind("ident", "message name")
        if "." in name_tok.text:
            self.error("invalid message name %r" % name_tok.text, name_tok)
        full = name_tok.text if parent is None else parent.fullname + "." + name_tok.text
        td = TypeDef("message", name_tok.text, full, pf.path, name_tok.line, parent)
        self.expect("{")
        while self.peek().text != "}":
            t = self.peek()
            if t.kind == "eof":
                self.error("unterminated message %s" % full, t)
            if t.text == ";":
                self.next()
            elif t.text == "message":
                td.nested.append(self.parse_message(pf, td))
            elif t.text == "enum":
                td.nested.append(self.parse_enum(pf, td))
            elif t.text in ("option", "reserved", "extensions"):
                self.next()
                self.skip_to_semicolon()
            elif t.text == "extend":
                self.parse_extend(pf)
            elif t.text == "oneof":
                self.error("oneof is not part of the schema subset")
            else:
                td.fields.append(self.parse_field())
        self.expect("}")
        return td

    def parse_enum(self, pf, parent):
        self.expect("enum")
        name_tok = self.expect_kind("ident", "enum name")
        full = name_tok.text if parent is None else parent.fullname + "." + name_tok.text
        td = TypeDef("enum", name_tok.text, full, pf.path, name_tok.line, parent)
        self.expect("{")
        while self.peek().text != "}":
            t = self.peek()
            if t.kind == "eof":
                self.error("unterminated enum %s" % full, t)
            if t.text == ";":
                self.next()
            elif t.text == "option":
                self.next()
                oname = self.parse_option_name()
                self.expect("=")
                val, _ = self.parse_constant()
                if oname == "allow_alias" and val == "true":
                    td.allow_alias = True
                self.expect(";")
            elif t.text == "reserved":
                self.next()
                self.skip_to_semicolon()
            else:
                vname = self.expect_kind("ident", "enum value name")
                self.expect("=")
                num = self.parse_int()
                self.parse_field_options()
                self.expect(";")
                td.values.append((vname.text, num, vname.line))
        self.expect("}")
        return td


def parse_file(path):
    with open(path, encoding="utf-8") as f:
        text = f.read()
    return Parser(path, text).parse_file()


def iter_types(types):
    for t in types:
        yield t
        yield from iter_types(t.nested)


# ---------------------------------------------------------------- schema

class Schema:
    """All parsed files with a protoc-like name resolver."""

    def __init__(self, files, external_names=()):
        self.files = files
        self.defs = {}        # fullname -> TypeDef (first definition)
        self.duplicates = []  # (fullname, first TypeDef, other TypeDef)
        for pf in files:
            for td in iter_types(pf.types):
                if td.fullname in self.defs:
                    self.duplicates.append((td.fullname, self.defs[td.fullname], td))
                else:
                    self.defs[td.fullname] = td
        self.external = set(n for n in external_names if n not in self.defs)

    def known(self, fullname):
        return fullname in self.defs or fullname in self.external

    def resolve(self, type_name, scope):
        """Resolve a type reference as protoc does. scope is the full name of the
        message holding the field (or '' at file level). Returns the full name
        or None."""
        if type_name.startswith("."):
            # Absolute: strip the package prefix (one flat package).
            parts = type_name[1:].split(".")
            for k in range(len(parts)):
                cand = ".".join(parts[k:])
                if self.known(cand):
                    return cand
            return None
        first = type_name.split(".")[0]
        rest = type_name[len(first):]
        scopes = scope.split(".") if scope else []
        for k in range(len(scopes), -1, -1):
            prefix = ".".join(scopes[:k])
            cand_first = (prefix + "." + first) if prefix else first
            if self.known(cand_first) or any(n.startswith(cand_first + ".") for n in self.external):
                cand = cand_first + rest
                return cand if self.known(cand) else None
        return None


def file_of(schema, fullname):
    td = schema.defs.get(fullname)
    return td.path if td else None


def visible_files(pf, by_name):
    """Files whose definitions pf may use: itself, direct imports and what those
    re-export with 'import public' (transitively)."""
    seen = {pf.name}
    todo = []
    for name, _public, _line in pf.imports:
        todo.append(name)
    while todo:
        n = todo.pop()
        if n in seen:
            continue
        seen.add(n)
        dep = by_name.get(n)
        if dep:
            for name, public, _line in dep.imports:
                if public:
                    todo.append(name)
    return seen


def json_name(name):
    out, up = [], False
    for ch in name:
        if ch == "_":
            up = True
        elif up:
            out.append(ch.upper())
            up = False
        else:
            out.append(ch)
    return "".join(out)


def registry_enum_names(registry):
    """Enumerations among the registry names: the run of common enumerations
    (from EServiceType to ELoginBonusState) and the message-id enumerations."""
    enums = set(n for n in registry if n.startswith("MSGID_SERVICE_"))
    if "EServiceType" in registry and "ELoginBonusState" in registry:
        a, b = registry.index("EServiceType"), registry.index("ELoginBonusState")
        enums.update(registry[a:b + 1])
    return enums


# ---------------------------------------------------------------- checks

class Report:
    def __init__(self):
        self.errors, self.warnings, self.pending = [], [], []

    def err(self, where, msg):
        self.errors.append("%s: %s" % (where, msg))

    def warn(self, where, msg):
        self.warnings.append("%s: %s" % (where, msg))

    def pend(self, where, msg):
        self.pending.append("%s: %s" % (where, msg))


def loc(path, line):
    return "%s:%d" % (os.path.relpath(path), line)


def check_default(rep, where, f, resolved, schema):
    opt = f.option("default")
    if opt is None:
        return
    val, kind = opt
    if f.label == "repeated":
        rep.err(where, "repeated field %s cannot have a default" % f.name)
        return
    if resolved in SCALARS:
        t = resolved
        if t == "bool":
            if val not in ("true", "false"):
                rep.err(where, "bool default of %s must be true or false, is %s" % (f.name, val))
            elif val == "false":
                rep.warn(where, "default of %s equals the zero value; the convention writes only non-zero defaults" % f.name)
        elif t in INT_RANGES:
            try:
                v = int(val, 0)
            except ValueError:
                rep.err(where, "integer default of %s is not an integer: %s" % (f.name, val))
                return
            lo, hi = INT_RANGES[t]
            if not lo <= v <= hi:
                rep.err(where, "default %s of %s is out of range for %s" % (val, f.name, t))
            elif v == 0:
                rep.warn(where, "default of %s equals the zero value" % f.name)
        elif t in ("float", "double"):
            try:
                v = float(val)
            except ValueError:
                if val.lstrip("-") not in ("inf", "nan"):
                    rep.err(where, "float default of %s is not a number: %s" % (f.name, val))
                return
            if v == 0:
                rep.warn(where, "default of %s equals the zero value" % f.name)
        elif t in ("string", "bytes"):
            if kind != "str":
                rep.err(where, "default of %s must be a quoted string" % f.name)
            elif val[1:-1] == "":
                rep.warn(where, "default of %s is the empty text" % f.name)
    elif resolved and resolved in schema.defs and schema.defs[resolved].kind == "message":
        rep.err(where, "message field %s cannot have a default" % f.name)


def run_checks(files, registry, schema_dir, package):
    rep = Report()
    registry_set = set(registry)
    reg_enums = registry_enum_names(registry)
    schema = Schema(files, registry)
    by_name = {pf.name: pf for pf in files}

    # Custom options declared by extend blocks of FieldOptions.
    declared_opts = {}
    for pf in files:
        for extendee, f in pf.extensions:
            if extendee.lstrip(".").endswith("FieldOptions"):
                declared_opts[f.name] = (pf.name, f)
    custom_opts = set(declared_opts) if declared_opts else set(DEFAULT_CUSTOM_OPTIONS)

    # File level.
    for pf in files:
        if pf.syntax != "proto2":
            rep.err(loc(pf.path, 1), "syntax must be \"proto2\" (found %r)" % pf.syntax)
        if pf.package != package:
            rep.err(loc(pf.path, 1), "package must be %s (found %r)" % (package, pf.package))
        seen_imports = set()
        for name, _public, line in pf.imports:
            if name in seen_imports:
                rep.err(loc(pf.path, line), "import %s repeated" % name)
            seen_imports.add(name)
            if name == pf.name:
                rep.err(loc(pf.path, line), "file imports itself")
            elif name.startswith("google/protobuf/"):
                pass
            elif name not in by_name:
                rep.pend(loc(pf.path, line), "imported file %s is not in %s yet" % (name, schema_dir))

    # Import cycles.
    state = {}

    def visit(n, stack):
        state[n] = 1
        for name, _p, line in by_name[n].imports:
            if name not in by_name:
                continue
            if state.get(name) == 1:
                cyc = stack[stack.index(name):] + [name] if name in stack else [n, name]
                rep.err(loc(by_name[n].path, line), "import cycle: %s" % " -> ".join(cyc))
            elif name not in state:
                visit(name, stack + [name])
        state[n] = 2

    for n in sorted(by_name):
        if n not in state:
            visit(n, [n])

    # Duplicate types.
    for full, a, b in schema.duplicates:
        rep.err(loc(b.path, b.line), "type %s already defined at %s" % (full, loc(a.path, a.line)))

    # Package-scope symbols: types and enum values (proto2 enum values are siblings of their enum).
    scope_syms = {}
    for pf in files:
        for td in iter_types(pf.types):
            scope_syms.setdefault(td.fullname, []).append(("type", td.path, td.line))
            if td.kind == "enum":
                prefix = td.parent.fullname + "." if td.parent else ""
                for vname, _num, line in td.values:
                    scope_syms.setdefault(prefix + vname, []).append(("enum value of " + td.fullname, td.path, line))
            if td.kind == "message":
                for f in td.fields:
                    scope_syms.setdefault(td.fullname + "." + f.name, []).append(("field", td.path, f.line))
    for sym, occ in sorted(scope_syms.items()):
        kinds = [o[0] for o in occ]
        # Pure type duplicates and pure field duplicates are reported on their own.
        if len(occ) > 1 and not all(k == "type" for k in kinds) and not all(k == "field" for k in kinds):
            where = ", ".join("%s (%s)" % (loc(p, l), k) for k, p, l in occ)
            rep.err(loc(occ[1][1], occ[1][2]), "symbol %s defined more than once: %s" % (sym, where))

    # Messages and fields.
    used_external = {}
    for pf in files:
        visible = visible_files(pf, by_name)
        for td in iter_types(pf.types):
            where_t = loc(td.path, td.line)
            if td.kind == "enum":
                nums = {}
                for vname, num, line in td.values:
                    if num in nums and not td.allow_alias:
                        rep.err(loc(td.path, line), "enum %s: value %d used by %s and %s" % (td.fullname, num, nums[num], vname))
                    nums.setdefault(num, vname)
                    if not -2**31 <= num <= 2**31 - 1:
                        rep.err(loc(td.path, line), "enum %s: value %d out of int32 range" % (td.fullname, num))
                if not td.values:
                    rep.err(where_t, "enum %s has no values" % td.fullname)
                continue
            nums, names, jnames = {}, {}, {}
            for f in td.fields:
                where = loc(td.path, f.line)
                if f.number in nums:
                    rep.err(where, "%s: field number %d used by %s and %s" % (td.fullname, f.number, nums[f.number], f.name))
                nums.setdefault(f.number, f.name)
                if f.name in names:
                    rep.err(where, "%s: field name %s repeated" % (td.fullname, f.name))
                names.setdefault(f.name, f.number)
                jn = json_name(f.name)
                if jn in jnames and jnames[jn] != f.name:
                    rep.warn(where, "%s: fields %s and %s share the JSON name %s" % (td.fullname, jnames[jn], f.name, jn))
                jnames.setdefault(jn, f.name)
                if not 1 <= f.number <= MAX_FIELD_NUMBER or 19000 <= f.number <= 19999:
                    rep.err(where, "%s: invalid field number %d" % (td.fullname, f.number))
                if f.label is None:
                    rep.err(where, "%s: field %s has no label (optional or repeated)" % (td.fullname, f.name))
                elif f.label == "required":
                    rep.err(where, "%s: field %s is required; the convention uses optional" % (td.fullname, f.name))

                # Type.
                if f.type in SCALARS:
                    f.resolved = f.type
                    if f.type not in ALLOWED_SCALARS:
                        rep.err(where, "%s.%s: type %s is not used by the schema (int32, int64, uint32, bool, float, double, string, bytes)" % (td.fullname, f.name, f.type))
                else:
                    r = schema.resolve(f.type, td.fullname)
                    f.resolved = r
                    if r is None:
                        rep.err(where, "%s.%s: unknown type %s" % (td.fullname, f.name, f.type))
                    elif r in schema.defs:
                        d = schema.defs[r]
                        if d.kind == "enum":
                            rep.err(where, "%s.%s: enum type %s; enumeration values are held in int32 fields" % (td.fullname, f.name, r))
                        dep = os.path.basename(d.path)
                        if dep not in visible:
                            rep.err(where, "%s.%s: type %s is defined in %s, which %s does not import" % (td.fullname, f.name, r, dep, pf.name))
                    else:
                        used_external.setdefault(r, []).append(where)
                        if r in reg_enums:
                            rep.err(where, "%s.%s: %s is an enumeration; enumeration values are held in int32 fields" % (td.fullname, f.name, r))
                        else:
                            rep.pend(where, "%s.%s: type %s is not defined in any schema file yet (import its file once it exists)" % (td.fullname, f.name, r))

                # Options.
                for oname, val, kind in f.options:
                    if oname == "packed":
                        rep.err(where, "%s.%s: packed lists are not used" % (td.fullname, f.name))
                    elif oname == "default":
                        pass
                    elif oname.startswith("("):
                        base = oname[1:oname.index(")")]
                        if base not in custom_opts:
                            rep.err(where, "%s.%s: unknown custom option %s" % (td.fullname, f.name, oname))
                        if declared_opts.get(base):
                            decl_file = declared_opts[base][0]
                            if decl_file not in visible:
                                rep.err(where, "%s.%s: option %s is declared in %s, which %s does not import" % (td.fullname, f.name, oname, decl_file, pf.name))
                        elif "options.proto" not in [i[0] for i in pf.imports]:
                            rep.err(where, "%s.%s: custom option used without importing options.proto" % (td.fullname, f.name))
                        if val not in ("true", "false"):
                            rep.err(where, "%s.%s: option %s takes true or false" % (td.fullname, f.name, oname))
                        if base == "presence" and f.resolved != "string":
                            rep.err(where, "%s.%s: (presence) applies to text fields only" % (td.fullname, f.name))
                        if base == "always_write" and f.label == "repeated":
                            rep.err(where, "%s.%s: (always_write) applies to singular fields only" % (td.fullname, f.name))
                    elif oname in ("deprecated", "json_name", "lazy", "ctype", "jstype"):
                        rep.warn(where, "%s.%s: option %s is not used by the schema convention" % (td.fullname, f.name, oname))
                    else:
                        rep.err(where, "%s.%s: unknown option %s" % (td.fullname, f.name, oname))
                check_default(rep, where, f, f.resolved, schema)

            # Registry membership.
            if td.fullname not in registry_set:
                rep.err(where_t, "type %s is not in the registry name list" % td.fullname)
            elif td.fullname in reg_enums:
                rep.err(where_t, "%s is an enumeration in the registry but defined as a message" % td.fullname)

        for td in iter_types(pf.types):
            if td.kind == "enum":
                if td.fullname not in registry_set:
                    rep.err(loc(td.path, td.line), "enum %s is not in the registry name list" % td.fullname)
                elif td.fullname not in reg_enums:
                    rep.err(loc(td.path, td.line), "%s is a record in the registry but defined as an enum" % td.fullname)

    missing = [n for n in registry if n not in schema.defs]
    return rep, schema, missing, reg_enums


OPTIONS_STUB = """syntax = "proto2";
package %s;
import "google/protobuf/descriptor.proto";
extend google.protobuf.FieldOptions {
%s}
"""


def protoc_check(files, schema, package, protoc="protoc"):
    """Compile the schema with protoc in a scratch directory. Missing imported
    files become stubs: options.proto declares the custom options, any other
    missing file declares the not yet defined types of the files importing it.
    Returns (ran, messages)."""
    exe = shutil.which(protoc)
    if not exe:
        return False, ["protoc not found; compile check skipped"]
    by_name = {pf.name: pf for pf in files}
    stubs = {}
    assigned = set()
    for pf in files:
        missing = [n for n, _p, _l in pf.imports
                   if n not in by_name and not n.startswith("google/protobuf/")]
        if not missing:
            continue
        pending = []
        for td in iter_types(pf.types):
            for f in td.fields:
                if f.resolved and f.resolved not in SCALARS and f.resolved not in schema.defs:
                    pending.append(f.resolved)
        for n in missing:
            stubs.setdefault(n, [])
        target = next((n for n in missing if n != "options.proto"), None)
        if target:
            for t in pending:
                if t not in assigned:
                    assigned.add(t)
                    stubs[target].append(t)
    tmp = tempfile.mkdtemp(prefix="schema_check_")
    try:
        for pf in files:
            shutil.copy(pf.path, os.path.join(tmp, pf.name))
        for n, types in stubs.items():
            with open(os.path.join(tmp, n), "w", encoding="utf-8") as f:
                if n == "options.proto":
                    decl = "".join("  optional bool %s = %d;\n" % (o, 50001 + k)
                                   for k, o in enumerate(sorted(DEFAULT_CUSTOM_OPTIONS)))
                    f.write(OPTIONS_STUB % (package, decl))
                    continue
                f.write('syntax = "proto2";\npackage %s;\n' % package)
                tops = {}
                for t in types:
                    parts = t.split(".")
                    node = tops
                    for part in parts:
                        node = node.setdefault(part, {})

                def emit(tree, indent):
                    for name, sub in tree.items():
                        f.write("%smessage %s {\n" % (indent, name))
                        emit(sub, indent + "  ")
                        f.write("%s}\n" % indent)
                emit(tops, "")
        names = sorted(pf.name for pf in files)
        out = subprocess.run([exe, "-I", tmp, "--descriptor_set_out=" + os.path.join(tmp, "out.pb")]
                             + [os.path.join(tmp, n) for n in names],
                             capture_output=True, text=True)
        msgs = [l.replace(tmp + os.sep, "") for l in (out.stderr or "").splitlines() if l.strip()]
        if out.returncode != 0:
            msgs.insert(0, "protoc failed:")
        if stubs:
            msgs.append("stubbed imports: " + ", ".join(sorted(stubs)))
        return out.returncode == 0, msgs
    finally:
        shutil.rmtree(tmp, ignore_errors=True)


def load_registry(path):
    names = []
    with open(path, encoding="utf-8") as f:
        for line in f:
            s = line.strip()
            if s and not s.startswith("#"):
                names.append(s)
    return names


def load_schema(schema_dir):
    files, parse_errors = [], []
    for fn in sorted(os.listdir(schema_dir)):
        if fn.endswith(".proto"):
            try:
                files.append(parse_file(os.path.join(schema_dir, fn)))
            except ParseError as e:
                parse_errors.append(str(e))
    return files, parse_errors


def main(argv=None):
    here = os.path.dirname(os.path.abspath(__file__))
    root = os.path.dirname(here)
    ap = argparse.ArgumentParser(description=__doc__.split("\n")[0])
    ap.add_argument("--schema-dir", default=os.path.join(root, "src", "Protocol", "Schema"))
    ap.add_argument("--registry", default=os.path.join(root, "src", "Protocol", "Schema", "registry-order.txt"),
                    help="registry type names, one per line, in key order")
    ap.add_argument("--package", default="PbProtocol")
    ap.add_argument("--strict", action="store_true",
                    help="treat pending items (types or files other schema files will provide) as errors")
    ap.add_argument("--quiet-missing", action="store_true", help="do not list undefined registry names")
    ap.add_argument("--protoc", action="store_true", help="also compile the schema with protoc (stubbing missing imports)")
    args = ap.parse_args(argv)

    registry = load_registry(args.registry)
    dup_reg = sorted(set(n for n in registry if registry.count(n) > 1))
    files, parse_errors = load_schema(args.schema_dir)
    rep, schema, missing, reg_enums = run_checks(files, registry, args.schema_dir, args.package)
    for d in dup_reg:
        rep.err(args.registry, "registry name %s listed more than once" % d)

    n_msgs = sum(1 for pf in files for td in iter_types(pf.types) if td.kind == "message")
    n_enums = sum(1 for pf in files for td in iter_types(pf.types) if td.kind == "enum")
    n_fields = sum(len(td.fields) for pf in files for td in iter_types(pf.types))

    print("schema: %d files, %d messages, %d enums, %d fields" % (len(files), n_msgs, n_enums, n_fields))
    print("registry: %d names (%d records, %d enumerations)" % (
        len(registry), len(registry) - len(reg_enums), len(reg_enums)))
    for title, items in (("parse errors", parse_errors), ("errors", rep.errors),
                         ("pending (provided by other schema files)", rep.pending),
                         ("warnings", rep.warnings)):
        print("\n%s: %d" % (title, len(items)))
        for it in items:
            print("  " + it)
    miss_rec = [n for n in missing if n not in reg_enums]
    miss_enum = [n for n in missing if n in reg_enums]
    print("\nregistry names without a definition: %d (%d records, %d enumerations)" % (
        len(missing), len(miss_rec), len(miss_enum)))
    if not args.quiet_missing:
        for title, items in (("records", miss_rec), ("enumerations", miss_enum)):
            if items:
                print("  %s:" % title)
                for n in items:
                    print("    " + n)
    protoc_failed = False
    if args.protoc and not parse_errors:
        ok, msgs = protoc_check(files, schema, args.package)
        print("\nprotoc compile check: %s" % ("ok" if ok else "FAILED" if msgs and msgs[0].startswith("protoc failed") else "skipped"))
        for m in msgs:
            print("  " + m)
        protoc_failed = not ok and bool(msgs) and msgs[0].startswith("protoc failed")
    failed = parse_errors or rep.errors or protoc_failed or (args.strict and (rep.pending or missing))
    print("\nresult: %s" % ("FAILED" if failed else "ok"))
    return 1 if failed else 0


if __name__ == "__main__":
    sys.exit(main())
