#!/usr/bin/env python3
"""Writes content JSON the way a designer would: an array of scalars (a vector, a list of names) or a small object
of scalars (a colour, a plain component) that spans several lines goes onto one line when that line fits the width.
Nothing else changes: key order, number spelling, strings, indentation and the whole-line `//` comments stay as they
are, and a container with a comment inside stays open.

    python3 tools/content/format_json.py [--check] [--width 200] [--max-keys 10] [--depth 3] PATH...

A PATH that is a folder means every .json file under it. `--check` writes nothing and exits 1 if a file would
change. Every rewrite is checked: the file must parse to the same data as before, or it is left alone.
"""
import json
import os
import re
import sys

TOKEN = re.compile(r'"(?:[^"\\]|\\.)*"|-?\d+(?:\.\d+)?(?:[eE][+-]?\d+)?|true|false|null|[\[\]{},:]|\s+|.')


def strip_comments(text):
    return "\n".join("" if line.lstrip().startswith("//") else line for line in text.split("\n"))


def parse(text):
    """The data a file holds, with numbers kept as written so that 1 and 1.0 stay apart."""
    return json.loads(strip_comments(text), object_pairs_hook=lambda pairs: ("{}", pairs),
                      parse_float=lambda s: ("f", s), parse_int=lambda s: ("i", s))


def tokens(text):
    """(kind, text) pairs; a comment line is one token so nothing is ever moved across it."""
    out = []
    for line in text.split("\n"):
        if out:
            out.append(("ws", "\n"))
        if line.lstrip().startswith("//"):
            out.append(("comment", line))
            continue
        for m in TOKEN.finditer(line):
            t = m.group(0)
            if t.isspace():
                out.append(("ws", t))
            elif t in "[]{},:":
                out.append(("punct", t))
            else:
                out.append(("scalar", t))
    return out


def collapse_one(toks, start, max_keys, depth):
    """If the container opening at toks[start] holds scalars and at most `depth` - 1 levels of containers, the
    one-line text and the index just past its closing bracket, with whether it spanned lines; otherwise None."""
    if depth < 1:
        return None
    opener = toks[start][1]
    closer = "]" if opener == "[" else "}"
    parts, i, multiline = [], start + 1, False
    while i < len(toks):
        kind, t = toks[i]
        if kind == "ws":
            multiline |= "\n" in t
        elif kind == "comment":
            return None
        elif t in "[{":
            got = collapse_one(toks, i, max_keys, depth - 1)
            if not got:
                return None
            parts.append(got[0])
            multiline |= got[2]
            i = got[1]
            continue
        elif t == closer:
            break
        elif t in "]}":
            return None
        else:
            parts.append(t)
        i += 1
    else:
        return None
    if opener == "{" and parts.count(":") > max_keys:
        return None
    body = "".join({",": ", ", ":": ": "}.get(t, t) for t in parts)
    if opener == "[":
        text = "[" + body + "]" if not body.startswith("{") else "[ " + body + " ]"
    else:
        text = "{ " + body + " }" if body else "{}"
    return text, i + 1, multiline


def line_width(out, collapsed, toks, end):
    """Length of the line the collapsed container would sit on: what the output already holds on that line (earlier
    collapses included), the container, and what follows its closing bracket up to the end of the line."""
    before = ""
    j = len(out) - 1
    while j >= 0 and "\n" not in out[j][1]:
        before = out[j][1] + before
        j -= 1
    if j >= 0:
        before = out[j][1].rsplit("\n", 1)[1] + before
    after = ""
    while end < len(toks) and "\n" not in toks[end][1]:
        after += toks[end][1]
        end += 1
    return len(before) + len(collapsed) + len(after)


def format_text(text, width=200, max_keys=10, depth=3):
    toks = tokens(text)
    out, i = [], 0
    while i < len(toks):
        kind, t = toks[i]
        if kind == "punct" and t in "[{":
            got = collapse_one(toks, i, max_keys, depth)
            if got and got[2] and line_width(out, got[0], toks, got[1]) <= width:
                out.append(("scalar", got[0]))
                i = got[1]
                continue
        out.append(toks[i])
        i += 1
    return "".join(t for _, t in out)


def expand_long_lines(text, width):
    """Opens the first container on each line longer than `width` that opens and closes on it: one member a line,
    indented two more. Lines that are one long string stay, since a JSON string cannot be broken."""
    out = []
    for line in text.split("\n"):
        if len(line) <= width or line.lstrip().startswith("//"):
            out.append(line)
            continue
        toks = [t for k, t in tokens(line)]
        indent = line[:len(line) - len(line.lstrip())]
        start = next((i for i, t in enumerate(toks) if t in "[{"), None)
        if start is None:
            out.append(line)
            continue
        depth, members, cur, end = 0, [], [], None
        for i in range(start + 1, len(toks)):
            t = toks[i]
            if t in "[{":
                depth += 1
            elif t in "]}":
                if depth == 0:
                    end = i
                    break
                depth -= 1
            if depth == 0 and t == ",":
                members.append(cur)
                cur = []
            else:
                cur.append(t)
        if end is None:
            out.append(line)
            continue
        members.append(cur)
        out.append("".join(toks[:start + 1]).rstrip())
        for n, m in enumerate(members):
            out.append(indent + "  " + "".join(m).strip() + ("," if n < len(members) - 1 else ""))
        out.append(indent + "".join(toks[end:]).strip())
    return "\n".join(out)


def json_files(paths):
    for p in paths:
        if os.path.isdir(p):
            for root, _, names in sorted(os.walk(p)):
                for n in sorted(names):
                    if n.endswith(".json"):
                        yield os.path.join(root, n)
        else:
            yield p


def main(argv):
    args, width, max_keys, depth, check = [], 200, 10, 3, False
    it = iter(argv[1:])
    for a in it:
        if a == "--check":
            check = True
        elif a == "--width":
            width = int(next(it))
        elif a == "--max-keys":
            max_keys = int(next(it))
        elif a == "--depth":
            depth = int(next(it))
        else:
            args.append(a)
    if not args:
        print(__doc__.strip(), file=sys.stderr)
        return 2
    changed, failed = 0, 0
    for path in json_files(args):
        with open(path, encoding="utf-8", newline="") as f:
            text = f.read()
        new = text
        for _ in range(4):
            before = new
            new = format_text(expand_long_lines(new, width), width, max_keys, depth)
            if new == before:
                break
        if new == text:
            continue
        try:
            same = parse(new) == parse(text)
        except ValueError as e:
            same, why = False, str(e)
        else:
            why = "the data would change"
        if not same:
            print(f"{path}: left alone, {why}", file=sys.stderr)
            failed += 1
            continue
        changed += 1
        if check:
            print(f"{path}: would change")
        else:
            with open(path, "w", encoding="utf-8", newline="") as f:
                f.write(new)
            print(f"{path}: {text.count(chr(10))} -> {new.count(chr(10))} lines")
    if failed:
        return 1
    return 1 if check and changed else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
