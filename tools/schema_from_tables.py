#!/usr/bin/env python3
"""Extract record field tables from a markdown document and compare them with
the schema files.

A record table is a markdown table whose header names a field-number column,
a field-name column and a type column, in one of these forms:

  | No. | Field | Type | ... |         (also "No")
  | Field | Name | Type | ... |        (the "Field" column holds the number)
  | Record | No. | Field | Type | ... | (one table for several records)

A table without a Record column belongs to the record named by the most recent
paragraph that starts with a back-quoted name (for example "`vector3`: three
fixed-point components."); when that paragraph says "rows `X`" (a table
container followed by its row record), the table belongs to X. A paragraph of that kind that says the record "has
no fields" defines a record without fields.

From each row the script takes the number, the name, the label (repeated for
"repeated X" and "list of X"), the type (int32, int64, uint32, bool, float,
double, string, bytes or a record name), a non-zero default and the two
custom options of the schema: (presence) for a text whose default is absent,
(always_write) for a field that is "always written".

Usage:
  tools/schema_from_tables.py DOC.md START END                 # print the extraction
  tools/schema_from_tables.py DOC.md START END --proto-dir DIR # and diff against the schema
      [--files a.proto,b.proto]  also report records of these files that no table defines
      [--registry FILE]          warn about record headings that are not registry names
START and END are 1-based line numbers, inclusive. Exit status 1 on mismatches.
Standard library only.
"""

import argparse
import os
import re
import sys

HEADING_RE = re.compile(r"^`([A-Za-z_][A-Za-z0-9_]*(?:\.[A-Za-z_][A-Za-z0-9_]*)*)`(?=[\s:,(]|$)")
ROWS_RE = re.compile(r"\brows `([A-Za-z_][A-Za-z0-9_]*)`")
NO_FIELDS_RE = re.compile(r"\b(has|have) no fields\b")
PAREN_RE = re.compile(r"\([^()]*\)")

SCALAR_WORDS = [
    (re.compile(r"^(int32|32-bit integer|32-bit signed integer)$"), "int32"),
    (re.compile(r"^(int64|64-bit integer|64-bit signed integer)$"), "int64"),
    (re.compile(r"^(uint32|32-bit unsigned integer)$"), "uint32"),
    (re.compile(r"^(bool|boolean|flag)$"), "bool"),
    (re.compile(r"^(float|single)$"), "float"),
    (re.compile(r"^double$"), "double"),
    (re.compile(r"^(string|text)$"), "string"),
    (re.compile(r"^(bytes|byte string)$"), "bytes"),
]
ZERO_DEFAULTS = {"", "0", "0.0", "false", "empty", "empty text", "absent", "none", "null", "-",
                 "empty list", "an empty list"}


class Row:
    def __init__(self, record, number, name, label, type_, default, options, line):
        self.record, self.number, self.name = record, number, name
        self.label, self.type, self.default = label, type_, default
        self.options = options  # sorted tuple of option names
        self.line = line

    def key(self):
        return (self.number, self.name, self.label, self.type, self.default, self.options)

    def fmt(self):
        extra = []
        if self.default is not None:
            extra.append("default=%s" % self.default)
        extra.extend("(%s)" % o for o in self.options)
        return "%d %s %s %s%s" % (self.number, self.label, self.type, self.name,
                                  (" [" + ", ".join(extra) + "]") if extra else "")


def split_row(line):
    s = line.strip()
    if s.startswith("|"):
        s = s[1:]
    if s.endswith("|"):
        s = s[:-1]
    # Pipes inside back-quoted code do not split cells.
    cells, cur, in_code = [], [], False
    for ch in s:
        if ch == "`":
            in_code = not in_code
        if ch == "|" and not in_code:
            cells.append("".join(cur).strip())
            cur = []
        else:
            cur.append(ch)
    cells.append("".join(cur).strip())
    return cells


def header_columns(cells):
    low = [c.strip().lower() for c in cells]

    def idx(*names):
        for n in names:
            if n in low:
                return low.index(n)
        return None

    rec = idx("record")
    typ = idx("type")
    if "name" in low and "field" in low:
        num, name = idx("field"), idx("name")
    else:
        num, name = idx("no.", "no", "#", "number"), idx("field")
    default = None
    for i, c in enumerate(low):
        if c.startswith("default") or c in ("initial", "initial value"):
            default = i
            break
    if num is None or name is None or typ is None:
        return None
    return {"record": rec, "num": num, "name": name, "type": typ, "default": default}


def parse_type(cell):
    """Returns (label, type) or (None, reason)."""
    s = cell.strip()
    label = "optional"
    m = re.match(r"^(repeated|list of)\s+(.*)$", s, re.IGNORECASE)
    if m:
        label = "repeated"
        s = m.group(2)
    names = re.findall(r"`([A-Za-z_][A-Za-z0-9_.]*)`", s)
    if names:
        return label, names[0]
    s = PAREN_RE.sub("", s).strip().lower()
    s = re.sub(r"\s+(records?|values?|elements?)$", "", s)
    if label == "repeated":
        s = re.sub(r"s$", "", s) if s.endswith(("integers", "texts", "strings", "bools")) else s
    for rx, t in SCALAR_WORDS:
        if rx.match(s):
            return label, t
    return None, "unrecognised type %r" % cell


def parse_default(cell, type_):
    """Returns (default or None, options set)."""
    opts = set()
    s = cell.strip().strip("`").strip()
    low = s.lower()
    if "always written" in low:
        opts.add("always_write")
    head = re.split(r"[;,(]", low, 1)[0].strip().strip("`").strip()
    if head.startswith("absent") and type_ == "string":
        opts.add("presence")
    if head in ZERO_DEFAULTS or head.startswith(("absent", "empty", "none")):
        return None, opts
    if head == "true":
        return "true", opts
    if re.match(r"^-?[0-9]+(\.[0-9]+)?$", head):
        if float(head) == 0:
            return None, opts
        return head, opts
    if head.startswith('"') or head.startswith("'"):
        return head, opts
    return "?" + s, opts


def extract(path, start, end, registry=None):
    with open(path, encoding="utf-8") as f:
        lines = f.read().split("\n")
    start = max(start, 1)
    end = min(end, len(lines))
    rows, records, problems = [], {}, []  # records: name -> list of (line, [Row]) definitions
    heading, heading_line = None, 0
    i = start - 1
    while i < end:
        line = lines[i]
        m = HEADING_RE.match(line)
        if m:
            heading, heading_line = m.group(1), i + 1
            rows_of = ROWS_RE.search(line)
            if rows_of:  # "`Container`, rows `RowRecord`:" heads the row record's table
                heading = rows_of.group(1)
            if registry is not None and heading not in registry and NO_FIELDS_RE.search(line):
                problems.append("%d: heading %s is not a registry name" % (i + 1, heading))
            if NO_FIELDS_RE.search(line):
                records.setdefault(heading, []).append((i + 1, []))
            i += 1
            continue
        if line.lstrip().startswith("|") and i + 1 < end and re.match(r"^\s*\|[\s:|-]+\|?\s*$", lines[i + 1]):
            cols = header_columns(split_row(line))
            j = i + 2
            if cols is None:
                low = [c.strip().lower() for c in split_row(line)]
                if "field" in low and ("no." in low or "no" in low or "name" in low) and "type" not in low:
                    problems.append("%d: field table without a Type column (record %s)" % (i + 1, heading))
                while j < end and lines[j].lstrip().startswith("|"):
                    j += 1
                i = j
                continue
            if cols["record"] is None and heading is None:
                problems.append("%d: record table without a preceding record heading" % (i + 1))
            if registry is not None and cols["record"] is None and heading not in registry:
                problems.append("%d: table of %s, which is not a registry name" % (i + 1, heading))
            defs = {}
            while j < end and lines[j].lstrip().startswith("|"):
                cells = split_row(lines[j])
                lineno = j + 1
                j += 1
                need = max(v for v in cols.values() if v is not None)
                if len(cells) <= need:
                    problems.append("%d: row has %d cells, expected at least %d" % (lineno, len(cells), need + 1))
                    continue
                rec = cells[cols["record"]].strip("`").strip() if cols["record"] is not None else heading
                num_s = cells[cols["num"]].strip()
                if not re.match(r"^[0-9]+$", num_s):
                    problems.append("%d: field number %r is not a number" % (lineno, num_s))
                    continue
                nm = re.findall(r"`([^`]+)`", cells[cols["name"]])
                name = nm[0] if len(nm) == 1 else cells[cols["name"]].strip()
                if not re.match(r"^[A-Za-z_][A-Za-z0-9_]*$", name):
                    problems.append("%d: field name %r is not an identifier" % (lineno, cells[cols["name"]]))
                    continue
                label, type_ = parse_type(cells[cols["type"]])
                if label is None:
                    problems.append("%d: %s.%s: %s" % (lineno, rec, name, type_))
                    continue
                default, opts = (None, set())
                if cols["default"] is not None:
                    default, opts = parse_default(cells[cols["default"]], type_)
                    if default is not None and default.startswith("?"):
                        problems.append("%d: %s.%s: unrecognised default %r" % (lineno, rec, name, default[1:]))
                        default = None
                row = Row(rec, int(num_s), name, label, type_, default, tuple(sorted(opts)), lineno)
                rows.append(row)
                defs.setdefault(rec, []).append(row)
            for rec, rs in defs.items():
                records.setdefault(rec, []).append((i + 1, rs))
            i = j
            continue
        i += 1
    return records, problems


def proto_records(proto_dir):
    here = os.path.dirname(os.path.abspath(__file__))
    sys.path.insert(0, here)
    sys.dont_write_bytecode = True  # leave no cache directory in tools/
    import schema_check  # noqa: E402  (same directory)
    files, parse_errors = schema_check.load_schema(proto_dir)
    schema = schema_check.Schema(files)
    out = {}
    for pf in files:
        for td in schema_check.iter_types(pf.types):
            if td.kind != "message":
                continue
            fields = []
            for f in td.fields:
                if f.type in schema_check.SCALARS:
                    t = f.type
                else:
                    t = schema.resolve(f.type, td.fullname) or f.type
                d = f.option("default")
                opts = tuple(sorted(n[1:n.index(")")] for n, v, _k in f.options
                                    if n.startswith("(") and v == "true"))
                fields.append(Row(td.fullname, f.number, f.name, f.label, t,
                                  d[0] if d else None, opts, f.line))
            out[td.fullname] = (os.path.basename(pf.path), td.line, fields)
    return out, parse_errors


def diff(records, protos, files_filter):
    issues = []
    for rec in sorted(records):
        defs = records[rec]
        first_line, rows = defs[0]
        for line, other in defs[1:]:
            same = [r.key() for r in rows] == [r.key() for r in other]
            issues.append("%s: defined by tables at lines %d and %d (%s)" % (
                rec, first_line, line, "identical" if same else "DIFFERENT"))
        if rec not in protos:
            issues.append("%s (line %d): no message in the schema files" % (rec, first_line))
            continue
        pfile, pline, pfields = protos[rec]
        where = "%s (table line %d, %s:%d)" % (rec, first_line, pfile, pline)
        tmap = {r.number: r for r in rows}
        pmap = {r.number: r for r in pfields}
        for n in sorted(set(tmap) | set(pmap)):
            t, p = tmap.get(n), pmap.get(n)
            if p is None:
                issues.append("%s: field %s missing from the schema" % (where, t.fmt()))
            elif t is None:
                issues.append("%s: schema field %s is not in the table" % (where, p.fmt()))
            elif t.key() != p.key():
                issues.append("%s: table has %s, schema has %s" % (where, t.fmt(), p.fmt()))
        torder = [r.number for r in rows]
        porder = [r.number for r in pfields if r.number in tmap]
        if torder != porder and sorted(torder) == sorted(porder):
            issues.append("%s: field order differs: table %s, schema %s" % (where, torder, porder))
    if files_filter:
        for name, (pfile, pline, _f) in sorted(protos.items()):
            if pfile in files_filter and name not in records:
                issues.append("%s (%s:%d): no table defines this message" % (name, pfile, pline))
    return issues


def main(argv=None):
    ap = argparse.ArgumentParser(description=__doc__.split("\n")[0])
    ap.add_argument("markdown")
    ap.add_argument("start", type=int)
    ap.add_argument("end", type=int)
    ap.add_argument("--proto-dir", help="schema directory to compare with")
    ap.add_argument("--files", default="", help="comma-separated schema files whose messages must all come from tables")
    ap.add_argument("--registry", help="registry name list, to check record headings")
    ap.add_argument("--quiet", action="store_true", help="do not print the extracted records")
    args = ap.parse_args(argv)

    registry = None
    if args.registry:
        with open(args.registry, encoding="utf-8") as f:
            registry = set(l.strip() for l in f if l.strip())
    records, problems = extract(args.markdown, args.start, args.end, registry)
    n_fields = sum(len(d[0][1]) for d in records.values())
    if not args.quiet:
        for rec in records:
            line, rows = records[rec][0]
            print("%s  (line %d)" % (rec, line))
            for r in rows:
                print("    " + r.fmt())
    print("extracted: %d records, %d fields from %s lines %d-%d" % (
        len(records), n_fields, args.markdown, args.start, args.end))
    print("extraction problems: %d" % len(problems))
    for p in problems:
        print("  " + p)
    failed = bool(problems)
    if args.proto_dir:
        protos, perr = proto_records(args.proto_dir)
        for e in perr:
            print("  schema parse error: " + e)
        files_filter = set(x.strip() for x in args.files.split(",") if x.strip())
        issues = diff(records, protos, files_filter)
        print("differences against %s: %d" % (args.proto_dir, len(issues)))
        for it in issues:
            print("  " + it)
        failed = failed or bool(issues) or bool(perr)
    print("result: %s" % ("FAILED" if failed else "ok"))
    return 1 if failed else 0


if __name__ == "__main__":
    sys.exit(main())
