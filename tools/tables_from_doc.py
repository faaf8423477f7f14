#!/usr/bin/env python3
"""Extract record field tables from markdown documents and compare them with
the protocol schema files.

A field table is a markdown table whose header starts with one of
  | Field | Name | Type | ...                       (number, name, type)
  | No. | Field | Type | Wire type | Default |      (number, name, type, wire type, default)
  | Record | Field | Name | Type | ...              (record, number, name, type)
For the first two forms the record name(s) come from the nearest paragraph line
above the table: either "`Container`, rows `RowData`" (the row record is the one
after "rows"), or the backticked names that stand before the first colon once
parenthesised text is removed (so "`A` and `B` (...): ..." names both A and B).
A paragraph line that starts with a backticked record name and says the record
"has no fields" gives an empty record.

With the ":containers" suffix on a range, every row record named "<X>Data"
(or given after "rows") also yields its container record X with the single
field 1 `infos`, a list of the row record, unless its paragraph says it has no
container.

Output: one line per field, Record|number|name|label|type|default, sorted by
record and number (the format of schema_check_tables.py --dump).

Usage:
  tables_from_doc.py [--registry FILE] [--compare DIR] FILE:START-END[:containers] ...

--compare DIR  compares the extracted records with the .proto files in DIR and
               reports every difference; exit status 1 when there is one.
Standard library only.
"""

import argparse
import os
import re
import sys

SCALARS = {"int32", "int64", "uint32", "bool", "float", "double", "string", "bytes"}
WIRE = {"int32": "0", "int64": "0", "uint32": "0", "bool": "0", "double": "1", "float": "5"}
ZERO_DEFAULTS = {"", "0", "empty", "none", "false", "empty list", "0.0"}
IDENT_RE = re.compile(r"^[A-Za-z_][A-Za-z0-9_.]*$")
TICK_RE = re.compile(r"`([^`]+)`")


class Record:
    def __init__(self, name, source, line, heading):
        self.name = name
        self.source = source
        self.line = line
        self.heading = heading
        self.fields = []  # (number, name, label, type, default)
        self.container_of = None

    def key(self):
        return tuple(self.fields)


def strip_parens(text):
    prev = None
    while prev != text:
        prev = text
        text = re.sub(r"\([^()]*\)", "", text)
    return text


def split_row(line):
    cells = line.strip()
    if cells.startswith("|"):
        cells = cells[1:]
    if cells.endswith("|"):
        cells = cells[:-1]
    return [c.strip() for c in cells.split("|")]


def is_separator(line):
    return bool(re.match(r"^\s*\|(\s*:?-{3,}:?\s*\|)+\s*$", line))


def heading_names(text):
    """Record names named by a heading paragraph, and the container if given."""
    m = re.search(r"rows `([^`]+)`", text)
    if m:
        first = TICK_RE.search(text)
        container = first.group(1) if first and first.group(1) != m.group(1) else None
        return [m.group(1)], container
    head = strip_parens(text).split(":", 1)[0]
    names = [n for n in TICK_RE.findall(head) if IDENT_RE.match(n) and not n.startswith("MSGID_")]
    return names, None


def norm_type(cell):
    text = strip_parens(cell).strip()
    label = "optional"
    words = text.split()
    if words and words[0] == "repeated":
        label = "repeated"
        words = words[1:]
    t = " ".join(words).replace("`", "").strip()
    return label, t


def extract(path, start, end, containers, problems):
    with open(path, encoding="utf-8") as fh:
        lines = fh.read().split("\n")
    end = min(end, len(lines))
    records = []
    last_para, last_para_line = "", 0
    i = start - 1
    src = os.path.basename(path)
    while i < end:
        line = lines[i]
        stripped = line.strip()
        if stripped.startswith("|") and i + 1 < end and is_separator(lines[i + 1]):
            header = [c.lower() for c in split_row(stripped)]
            style = None
            if header[:3] == ["field", "name", "type"]:
                style = "A"
            elif header[:3] == ["no.", "field", "type"]:
                style = "B"
            elif header[:4] == ["record", "field", "name", "type"]:
                style = "C"
            j = i + 2
            rows = []
            while j < end and lines[j].strip().startswith("|"):
                rows.append((j + 1, split_row(lines[j])))
                j += 1
            if style is None:
                i = j
                continue
            if style == "C":
                by_name = {}
                for lno, cells in rows:
                    rec_name = cells[0].replace("`", "").strip()
                    rec = by_name.get(rec_name)
                    if rec is None:
                        rec = Record(rec_name, src, lno, "shared record table")
                        by_name[rec_name] = rec
                        records.append(rec)
                    add_field(rec, lno, cells[1], cells[2], cells[3], None, None, problems, src)
            else:
                names, container = heading_names(last_para)
                if not names:
                    problems.append("%s:%d: field table without a record name above it" % (src, i + 1))
                for n in names:
                    rec = Record(n, src, last_para_line, last_para)
                    for lno, cells in rows:
                        if style == "A":
                            add_field(rec, lno, cells[0], cells[1], cells[2], None, None, problems, src)
                        else:
                            add_field(rec, lno, cells[0], cells[1], cells[2],
                                      cells[3] if len(cells) > 3 else None,
                                      cells[4] if len(cells) > 4 else None, problems, src)
                    m = re.search(r"\((\d+) fields", last_para)
                    if m and int(m.group(1)) != len(rec.fields):
                        problems.append("%s:%d: %s: heading says %s fields, table has %d" % (
                            src, last_para_line, n, m.group(1), len(rec.fields)))
                    records.append(rec)
                    if containers and "no container" not in last_para:
                        cname = container
                        if cname is None and n.endswith("Data"):
                            cname = n[:-4]
                        if cname:
                            c = Record(cname, src, last_para_line, "container of " + n)
                            c.fields.append((1, "infos", "repeated", n, ""))
                            c.container_of = n
                            records.append(c)
                            if not rec.fields or rec.fields[0][:2] != (1, "tblId") or rec.fields[0][3] != "int32":
                                problems.append("%s:%d: row %s does not start with field 1 tblId int32" % (
                                    src, last_para_line, n))
            i = j
            continue
        if stripped:
            last_para, last_para_line = stripped, i + 1
            if stripped.startswith("`") and "has no fields" in stripped:
                names, _ = heading_names(stripped)
                for n in names:
                    records.append(Record(n, src, i + 1, stripped))
        i += 1
    return records


def add_field(rec, lno, num_cell, name_cell, type_cell, wire_cell, default_cell, problems, src):
    where = "%s:%d: %s" % (src, lno, rec.name)
    try:
        number = int(num_cell.strip())
    except ValueError:
        problems.append("%s: field number %r is not an integer" % (where, num_cell))
        return
    name = name_cell.replace("`", "").strip()
    if not IDENT_RE.match(name):
        problems.append("%s: field name %r is not an identifier" % (where, name_cell))
    label, t = norm_type(type_cell)
    if not IDENT_RE.match(t):
        problems.append("%s: field %s has type %r that is not a name" % (where, name, type_cell))
    default = ""
    if default_cell is not None:
        d = default_cell.strip().lower()
        if d not in ZERO_DEFAULTS:
            default = default_cell.strip()
    if wire_cell is not None:
        expected = WIRE.get(t, "2")
        if wire_cell.strip() != expected:
            problems.append("%s: field %s of type %s has wire type %s (expected %s)" % (
                where, name, t, wire_cell.strip(), expected))
    rec.fields.append((number, name, label, t, default))


def lines_of(records):
    out = []
    for r in records:
        if not r.fields:
            out.append("%s|-|-|-|-|" % r.name)
        for f in r.fields:
            out.append("%s|%d|%s|%s|%s|%s" % ((r.name,) + f))
    return out


def sort_key(line):
    parts = line.split("|")
    num = int(parts[1]) if parts[1].isdigit() else -1
    return (parts[0], num, line)


def parse_range(arg):
    m = re.match(r"^(.*):(\d+)-(\d+)(:containers)?$", arg)
    if not m:
        raise ValueError("range must be FILE:START-END[:containers], got %r" % arg)
    return m.group(1), int(m.group(2)), int(m.group(3)), bool(m.group(4))


def merge(records, problems):
    """One record per name; a name given twice must have the same fields."""
    merged = {}
    order = []
    for r in records:
        if r.name in merged:
            other = merged[r.name]
            if other.key() != r.key():
                problems.append("%s:%d: %s given twice with different fields (first at %s:%d)" % (
                    r.source, r.line, r.name, other.source, other.line))
            else:
                problems.append("note: %s:%d: %s given twice with the same fields (first at %s:%d); one record" % (
                    r.source, r.line, r.name, other.source, other.line))
            continue
        merged[r.name] = r
        order.append(r)
    return order


def compare(records, directory):
    here = os.path.dirname(os.path.abspath(__file__))
    sys.path.insert(0, here)
    sys.dont_write_bytecode = True
    import schema_check_tables as sc  # noqa: E402

    files, errors = sc.load_dir(directory)
    diffs = list("parse: " + e for e in errors)
    msgs = {m.full_name: m for pf in files for m in pf.messages}
    for r in records:
        m = msgs.get(r.name)
        if m is None:
            diffs.append("%s: missing from the schema files (%s:%d)" % (r.name, r.source, r.line))
            continue
        want = {f[0]: f for f in r.fields}
        have = {}
        for f in m.fields:
            t = f.type_name.lstrip(".")
            if t.startswith("PbProtocol."):
                t = t[len("PbProtocol."):]
            d = f.default()
            have[f.number] = (f.number, f.name, f.label, t, "" if d is None else d)
        for num in sorted(set(want) | set(have)):
            w, h = want.get(num), have.get(num)
            if w is None:
                diffs.append("%s: field %d %s is in the schema but not in the document" % (r.name, num, h[1]))
            elif h is None:
                diffs.append("%s: field %d %s (%s %s) is missing from the schema (%s)" % (
                    r.name, num, w[1], w[2], w[3], os.path.basename(m.path)))
            elif w != h:
                parts = []
                for label, a, b in (("name", w[1], h[1]), ("label", w[2], h[2]), ("type", w[3], h[3]), ("default", w[4], h[4])):
                    if a != b:
                        parts.append("%s %r in the document, %r in the schema" % (label, a, b))
                diffs.append("%s: field %d: %s (%s)" % (r.name, num, "; ".join(parts), os.path.basename(m.path)))
        if [f.number for f in m.fields] != [f[0] for f in r.fields]:
            diffs.append("%s: field order differs: document %s, schema %s" % (
                r.name, [f[0] for f in r.fields], [f.number for f in m.fields]))
    return diffs


def main(argv=None):
    ap = argparse.ArgumentParser(description="Extract record field tables from markdown.")
    ap.add_argument("ranges", nargs="+", help="FILE:START-END[:containers]")
    ap.add_argument("--registry", help="list of known type names; warn on record names not in it")
    ap.add_argument("--compare", metavar="DIR", help="compare with the .proto files in DIR")
    ap.add_argument("--names", action="store_true", help="print only the record names, in document order")
    args = ap.parse_args(argv)

    problems = []
    records = []
    for arg in args.ranges:
        try:
            path, start, end, containers = parse_range(arg)
            records.extend(extract(path, start, end, containers, problems))
        except (ValueError, OSError) as e:
            print("error: %s" % e, file=sys.stderr)
            return 2
    records = merge(records, problems)

    if args.registry:
        with open(args.registry, encoding="utf-8") as fh:
            known = set(l.strip() for l in fh if l.strip())
        for r in records:
            if r.name not in known:
                problems.append("%s:%d: record %s is not in the registry list" % (r.source, r.line, r.name))
            for f in r.fields:
                if f[3] not in SCALARS and f[3] not in known:
                    problems.append("%s:%d: %s.%s has type %s, not in the registry list" % (
                        r.source, r.line, r.name, f[1], f[3]))

    for p in problems:
        print(("" if p.startswith("note:") else "warning: ") + p, file=sys.stderr)

    if args.names:
        for r in records:
            print(r.name)
        return 0
    if args.compare:
        diffs = compare(records, args.compare)
        for d in diffs:
            print("diff: " + d)
        nfields = sum(len(r.fields) for r in records)
        print("compared %d records (%d fields): %d differences" % (len(records), nfields, len(diffs)))
        return 1 if diffs else 0
    for line in sorted(lines_of(records), key=sort_key):
        print(line)
    return 0


if __name__ == "__main__":
    sys.exit(main())
