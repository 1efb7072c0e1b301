#!/usr/bin/env python3
"""A battery of bad saves, paths and command lines run against the built game.

Each case sets up a data folder, runs the game (or a store/content command) and checks the exit code, that no
stack trace was printed, that it ended within the time limit, and, for a refused save, that the save's bytes
are exactly as they were. Prints one line a failing case and a line of totals.

    python3 tools/reliability/battery.py [--game src/Larkspan/bin/Release/net10.0/larkspan] [--jobs 4]
"""
import argparse, concurrent.futures, hashlib, os, shutil, sqlite3, struct, subprocess, sys, tempfile

TIMEOUT = 90
STACK = ("   at ", "Unhandled exception")


def fbits(x):
    return struct.unpack("<i", struct.pack("<f", x))[0]


class Case:
    def __init__(self, name, args, expect, setup=None, untouched=False, needs=None, contains=None):
        self.name, self.args, self.expect, self.setup = name, args, expect, setup
        self.untouched, self.needs, self.contains = untouched, needs, contains


def raw_set(key, kind, value):
    """Writes a key straight into the file, as a hand edit or a damaged save would."""
    def setup(d):
        db = sqlite3.connect(os.path.join(d, "store.db"))
        db.execute("INSERT INTO kv(k,t,v) VALUES(?,?,?) ON CONFLICT(k) DO UPDATE SET t=excluded.t, v=excluded.v", (key, kind, value))
        db.commit()
        db.execute("PRAGMA wal_checkpoint(TRUNCATE)")
        db.close()
    return setup


def many(*setups):
    def setup(d):
        for s in setups:
            s(d)
    return setup


def write_file(name, data):
    def setup(d):
        p = os.path.join(d, name)
        if os.path.isdir(p):
            shutil.rmtree(p)
        elif os.path.exists(p):
            os.remove(p)
        with open(p, "wb") as f:
            f.write(data)
    return setup


def make_dir(name):
    def setup(d):
        p = os.path.join(d, name)
        if os.path.exists(p):
            os.remove(p)
        os.makedirs(p)
    return setup


def foreign_db(d):
    os.remove(os.path.join(d, "store.db"))
    db = sqlite3.connect(os.path.join(d, "store.db"))
    db.execute("CREATE TABLE t(x)")
    db.execute("INSERT INTO t VALUES(1)")
    db.commit()
    db.close()


def truncate_save(d):
    p = os.path.join(d, "store.db")
    with open(p, "r+b") as f:
        f.truncate(os.path.getsize(p) // 2 or 100)


def corrupt_page(d):
    p = os.path.join(d, "store.db")
    with open(p, "r+b") as f:
        # The second page's b-tree header: its kind byte and cell count.
        f.seek(4096)
        f.write(b"\x07\xff\xff\xff\xff\xff\xff\xff")


def ro_mount(d):
    """The data folder becomes a read-only mount (root only)."""
    mnt = os.path.join(d, "ro")
    os.makedirs(mnt)
    if subprocess.call(["mount", "-t", "tmpfs", "-o", "size=1m,ro", "tmpfs", mnt], stderr=subprocess.DEVNULL) != 0:
        raise SkipCase("cannot mount a tmpfs here")


class SkipCase(Exception):
    pass


def cases(base):
    S = "{d}"
    game = ["--scene", "Town", "--headless", "--frames", "120", "--data-dir", S]
    out = []
    # ---- bad saves: refused with the key named, the save untouched ----
    for key, kind, value, label in [
        ("Money", 3, "lots", "Money as a string"), ("Money", 2, fbits(1.5), "Money as a float"),
        ("Experience", 3, "x", "Experience as a string"), ("Day", 3, "Monday", "Day as a string"), ("Day", 1, -5, "Day negative"),
        ("Task1", 3, "done", "Task1 as a string"), ("Task2", 2, fbits(1.0), "Task2 as a float"),
        ("TaskAssigned1", 3, "yes", "TaskAssigned1 as a string"), ("TaskPending1", 3, "x", "TaskPending1 as a string"),
        ("Task_Amount1", 3, "3", "Task_Amount1 as a string"), ("Task_Amount1", 1, -4, "Task_Amount1 negative"),
        ("WorldVersion", 1, 0, "WorldVersion 0"), ("WorldVersion", 1, -1, "WorldVersion -1"), ("WorldVersion", 1, 2, "WorldVersion newer"),
        ("WorldVersion", 1, 2147483647, "WorldVersion max"), ("WorldVersion", 3, "1", "WorldVersion a string"),
        ("WorldVersion", 2, fbits(1.0), "WorldVersion a float"),
        ("MouseSensivity", 2, fbits(float("nan")), "MouseSensivity NaN"), ("MouseSensivity", 2, fbits(float("inf")), "MouseSensivity +Inf"),
        ("MouseSensivity", 2, fbits(float("-inf")), "MouseSensivity -Inf"), ("MouseSensivity", 2, fbits(3e38), "MouseSensivity 3e38"),
        ("MouseSensivity", 3, "fast", "MouseSensivity a string"), ("MouseSensivity", 1, 2, "MouseSensivity an int"),
        ("FieldOfView", 2, fbits(float("nan")), "FieldOfView NaN"), ("FieldOfView", 2, fbits(1e9), "FieldOfView 1e9"),
        ("MasterVolume", 2, fbits(float("inf")), "MasterVolume Inf"), ("ProfileName", 1, 5, "ProfileName an int"),
        ("Potted Fern_Count", 3, "many", "piece count a string"), ("Potted Fern0_PosX", 2, fbits(float("nan")), "piece position NaN"),
        ("Potted Fern0_PosX", 2, fbits(1e30), "piece position 1e30"), ("Potted Fern0_ScaleX", 2, fbits(3e38), "piece scale 3e38"),
        ("Potted Fern0_ScaleY", 2, fbits(0.0), "piece scale 0"), ("Potted Fern0_ScaleZ", 2, fbits(-2.0), "piece scale negative"),
        ("Potted Fern0_RotY", 2, fbits(float("inf")), "piece rotation Inf"), ("Potted Fern0_PosY", 3, "up", "piece position a string"),
        ("World/Town/MoneyBag_Park", 3, "gone", "world record a string"), ("WorldKeys/Town/3", 2, fbits(1.0), "world key a float"),
        ("WorldDaily/Town/x", 3, "x", "daily record a string"), ("Some_Other_Float", 2, fbits(float("nan")), "unknown key NaN"),
        ("Binding_Interact", 1, 4, "key binding an int"), ("Fullscreen", 3, "yes", "Fullscreen a string"),
    ]:
        out.append(Case("save: " + label, game, {2}, raw_set(key, kind, value), untouched=True, contains=key))
    # ---- saves with odd but valid values: they play, and fast ----
    for key, kind, value, label in [
        ("Task_Amount1", 1, 2147483647, "Task_Amount1 max on the assigned task"), ("Potted Fern_Count", 1, 2147483647, "piece count max"),
        ("Potted Fern_Count", 1, -1, "piece count -1"), ("Money", 1, 2147483647, "Money max"), ("Money", 1, -2147483648, "Money min"),
        ("Day", 1, 2147483647, "Day max"), ("Experience", 1, 2147483647, "Experience max"), ("Task1", 1, 7, "Task1 odd value"),
        ("MouseSensivity", 2, fbits(0.0), "MouseSensivity 0"), ("WorldVersion", 1, 1, "WorldVersion 1"),
        ("Task_Amount3", 1, 2147483647, "Task_Amount3 max, not yet assigned"),
    ]:
        extra = raw_set("TaskAssigned1", 1, 1) if key == "Task_Amount1" else (lambda d: None)
        out.append(Case("odd save: " + label, game, {0}, many(raw_set(key, kind, value), extra)))
    out.append(Case("odd save: Potted Fern count max with a piece in slot 0", game, {0}, many(
        raw_set("Potted Fern_Count", 1, 2147483647), *[raw_set("Potted Fern0" + a, 2, fbits(v)) for a, v in
                                                      [("_PosX", 1.0), ("_PosY", 0.0), ("_PosZ", 1.0), ("_RotX", 0.0), ("_RotY", 0.0), ("_RotZ", 0.0),
                                                       ("_ScaleX", 1.0), ("_ScaleY", 1.0), ("_ScaleZ", 1.0)]])))
    # ---- store files that are not a save ----
    for label, setup, code in [
        ("1-byte store.db", write_file("store.db", b"x"), {2}), ("99-byte store.db", write_file("store.db", b"y" * 99), {2}),
        ("random 4 KiB store.db", write_file("store.db", os.urandom(4096)), {2}), ("text store.db", write_file("store.db", b"hello\n" * 50), {2}),
        ("store.db a folder", make_dir("store.db"), {2}), ("another program's database", foreign_db, {2}),
        ("truncated save", truncate_save, {2}), ("a damaged page", corrupt_page, {2}),
        ("store.db.lock a folder", make_dir("store.db.lock"), {2}),
    ]:
        out.append(Case("file: " + label, game, code, setup, untouched=True))
    out.append(Case("file: empty store.db starts fresh", game, {0}, write_file("store.db", b"")))
    out.append(Case("file: a stale lock file", game, {0}, write_file("store.db.lock", b"")))
    # ---- data folders that cannot hold a save ----
    out += [
        Case("dir: parent is a file", ["--scene", "Town", "--headless", "--frames", "5", "--data-dir", S + "/afile/sub"], {2}, write_file("afile", b"x")),
        Case("dir: is a file", ["--scene", "Town", "--headless", "--frames", "5", "--data-dir", S + "/afile"], {2}, write_file("afile", b"x")),
        Case("dir: under /proc", ["--scene", "Town", "--headless", "--frames", "5", "--data-dir", "/proc/larkspan-battery"], {2}),
        Case("dir: under /proc/self", ["--scene", "Town", "--headless", "--frames", "5", "--data-dir", "/proc/self/larkspan"], {2}),
        Case("dir: /dev/null", ["--scene", "Town", "--headless", "--frames", "5", "--data-dir", "/dev/null"], {2}),
        Case("dir: empty name", ["--scene", "Town", "--headless", "--frames", "5", "--data-dir", ""], {2}),
        Case("dir: new folder on a read-only mount", ["--scene", "Town", "--headless", "--frames", "5", "--data-dir", S + "/ro/new"], {2}, ro_mount, needs="root"),
        Case("dir: read-only mount", ["--scene", "Town", "--headless", "--frames", "5", "--data-dir", S + "/ro"], {2}, ro_mount, needs="root", contains="read-only"),
        Case("store set: parent is a file", ["store", "set", "Money", "5", "--int", "--data-dir", S + "/afile/sub"], {2}, write_file("afile", b"x")),
        Case("store set: under /proc", ["store", "set", "Money", "5", "--int", "--data-dir", "/proc/larkspan-battery"], {2}),
        Case("store set: read-only mount", ["store", "set", "Money", "5", "--int", "--data-dir", S + "/ro/new"], {2}, ro_mount, needs="root"),
        Case("store list: store.db a folder", ["store", "list", "--data-dir", S], {2}, make_dir("store.db")),
        Case("store get: store.db a folder", ["store", "get", "Money", "--data-dir", S], {2}, make_dir("store.db")),
        Case("store set: store.db a folder", ["store", "set", "Money", "1", "--int", "--data-dir", S], {2}, make_dir("store.db")),
        Case("store list: 1-byte store.db", ["store", "list", "--data-dir", S], {2}, write_file("store.db", b"x"), untouched=True),
        Case("store set: 1-byte store.db", ["store", "set", "Money", "1", "--int", "--data-dir", S], {2}, write_file("store.db", b"x"), untouched=True),
        Case("store set: NaN", ["store", "set", "MouseSensivity", "NaN", "--float", "--data-dir", S], {2}),
        Case("store set: not an int", ["store", "set", "Money", "1.5", "--int", "--data-dir", S], {2}),
        Case("store set: empty key", ["store", "set", "", "1", "--int", "--data-dir", S], {2}),
        Case("store set: no type", ["store", "set", "Money", "1", "--data-dir", S], {2}),
        Case("store set: changes a key's type", ["store", "set", "Money", "rich", "--string", "--data-dir", S], {0}),
        Case("store get: absent key", ["store", "get", "Nope", "--data-dir", S], {1}),
        Case("store list: a money string", ["store", "list", "--data-dir", S], {0}, raw_set("Money", 3, "lots")),
    ]
    # ---- output paths ----
    for flag in ["--trace", "--screenshot"]:
        hl = ["--headless"] if flag == "--trace" else []
        base_args = ["--scene", "Town", "--frames", "5", "--data-dir", S] + hl
        if flag == "--screenshot":
            base_args = ["--scene", "Town", "--frames", "5", "--data-dir", S]
        for label, path, setup, needs in [
            ("under /proc", "/proc/larkspan.out", None, None), ("a folder", S, None, None),
            ("no such folder", S + "/no/such/x.out", None, None), ("read-only mount", S + "/ro/x.out", ro_mount, "root"),
            ("the save", S + "/store.db", None, None), ("the save's log", S + "/store.db-wal", None, None),
            ("the save's lock", S + "/store.db.lock", None, None), ("the save's journal", S + "/store.db-journal", None, None),
            ("empty", "", None, None),
        ]:
            if flag == "--screenshot" and label in ("a folder", "empty", "no such folder"):
                pass
            out.append(Case(f"path: {flag} {label}", base_args + [flag, path], {2}, setup, needs=needs,
                            untouched=label.startswith("the save")))
    out.append(Case("path: --trace /dev/full", ["--scene", "Town", "--headless", "--frames", "5", "--data-dir", S, "--trace", "/dev/full"], {2}))
    out.append(Case("path: --screenshot headless", ["--scene", "Town", "--headless", "--frames", "5", "--data-dir", S, "--screenshot", S + "/x.png"], {2}))
    # ---- flags ----
    for label, args in [
        ("--frames 0", ["--frames", "0"]), ("--frames -1", ["--frames", "-1"]), ("--frames abc", ["--frames", "abc"]),
        ("--frames 1e99", ["--frames", "1e99"]), ("--frames huge", ["--frames", "99999999999999999999999"]),
        ("--seed abc", ["--seed", "abc"]), ("--seed huge", ["--seed", "99999999999"]), ("--clock-speed 0", ["--clock-speed", "0"]),
        ("--clock-speed NaN", ["--clock-speed", "NaN"]), ("--clock-speed Infinity", ["--clock-speed", "Infinity"]),
        ("--clock-speed -1", ["--clock-speed", "-1"]), ("--scene nope", ["--scene", "Nope"]), ("unknown flag", ["--nope"]),
        ("--script missing", ["--script", S + "/missing.txt"]), ("--script a folder", ["--script", S]),
        ("--bot with --script", ["--bot", "--script", S + "/s.txt"]), ("--scene without value", ["--scene"]),
        ("stray argument", ["stray"]),
    ]:
        setup = write_file("s.txt", b"wait 1\n") if "--bot" in args else None
        out.append(Case("flag: " + label, ["--headless", "--data-dir", S] + args, {2}, setup))
    # ---- scripts ----
    for label, text, code in [
        ("a NUL byte", b"wait 1\x00\n", {2}), ("bad UTF-8", b"wait 1\n# \xff\xfe\n", {2}), ("unknown verb", b"jump 3\n", {2}),
        ("wait NaN", b"wait NaN\n", {2}), ("wait -1", b"wait -1\n", {2}), ("frames huge", b"frames 99999999999999\n", {2}),
        ("tap an unknown key", b"tap Banana\n", {2}), ("goto nothing", b"goto NoSuchObject\n", {1}),
        ("press nothing", b"press NoSuchButton\n", {1}), ("screenshot into /proc", b"wait 0.1\nscreenshot /proc/x.png\n", {1}),
        ("screenshot into a folder", b"wait 0.1\nscreenshot /tmp\n", {1}), ("binary", os.urandom(300), {2}),
        ("only comments", b"# nothing\n", {0}), ("quit", b"quit\n", {0}),
    ]:
        out.append(Case("script: " + label, ["--scene", "Town", "--headless", "--data-dir", S, "--script", S + "/s.txt"], code,
                        write_file("s.txt", text)))
    # ---- content ----
    out += [
        Case("content: no such folder", ["content", "check", "--content", S + "/nope"], {2}),
        Case("content: a file", ["content", "check", "--content", S + "/afile"], {2}, write_file("afile", b"x")),
        Case("content: an empty folder", ["content", "check", "--content", S + "/empty"], {2}, make_dir("empty")),
    ]
    return out


def digest(d):
    h = hashlib.sha256()
    for n in sorted(os.listdir(d)):
        if n.startswith("store.db"):
            p = os.path.join(d, n)
            if os.path.isfile(p) and not n.endswith(".lock"):
                h.update(n.encode())
                with open(p, "rb") as f:
                    h.update(f.read())
    return h.hexdigest()


def run(game, base, case):
    d = tempfile.mkdtemp(prefix="larkspan-battery-")
    mounted = os.path.join(d, "ro")
    try:
        for n in os.listdir(base):
            shutil.copy(os.path.join(base, n), d)
        if case.needs == "root" and os.geteuid() != 0:
            return case, "skipped", "needs root to mount a tmpfs"
        try:
            if case.setup:
                case.setup(d)
        except SkipCase as e:
            return case, "skipped", str(e)
        before = digest(d)
        args = [a.replace("{d}", d) for a in case.args]
        try:
            p = subprocess.run([game] + args, capture_output=True, timeout=TIMEOUT, cwd=d)
        except subprocess.TimeoutExpired:
            return case, "hang", f"no exit within {TIMEOUT} s"
        err = p.stderr.decode("utf-8", "replace")
        problems = []
        if any(s in err for s in STACK):
            problems.append("stack trace")
        if p.returncode not in case.expect:
            problems.append(f"exit {p.returncode}, expected {sorted(case.expect)}")
        if case.untouched and digest(d) != before:
            problems.append("the save changed")
        if case.contains and case.contains not in err:
            problems.append(f"message does not name '{case.contains}'")
        if problems:
            last = [l for l in err.splitlines() if l.strip()][-3:]
            return case, "; ".join(problems), " | ".join(last)
        return case, "ok", ""
    finally:
        if os.path.ismount(mounted):
            subprocess.call(["umount", mounted])
        shutil.rmtree(d, ignore_errors=True)


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--game", default="src/Larkspan/bin/Release/net10.0/larkspan")
    ap.add_argument("--jobs", type=int, default=4)
    ap.add_argument("--only", default="")
    a = ap.parse_args()
    game = os.path.abspath(a.game)
    base = tempfile.mkdtemp(prefix="larkspan-battery-base-")
    subprocess.run([game, "--scene", "Town", "--headless", "--frames", "60", "--data-dir", base], capture_output=True, check=True)
    for n in os.listdir(base):
        if n != "store.db":
            os.remove(os.path.join(base, n))
    all_cases = [c for c in cases(base) if a.only in c.name]
    tally = {}
    with concurrent.futures.ThreadPoolExecutor(a.jobs) as pool:
        for case, verdict, detail in pool.map(lambda c: run(game, base, c), all_cases):
            key = "ok" if verdict == "ok" else "skipped" if verdict == "skipped" else "hang" if verdict == "hang" else "failed"
            tally[key] = tally.get(key, 0) + 1
            if verdict != "ok":
                print(f"{verdict:>40}  {case.name}  {detail}")
    stacks = 0
    print(f"battery: cases={len(all_cases)} ok={tally.get('ok', 0)} failed={tally.get('failed', 0)} hangs={tally.get('hang', 0)} skipped={tally.get('skipped', 0)}")
    shutil.rmtree(base, ignore_errors=True)
    return 0 if tally.get("failed", 0) + tally.get("hang", 0) == 0 else 1


if __name__ == "__main__":
    sys.exit(main())
