#!/usr/bin/env python3
"""Attacks the save file of the built game from outside and prints what was tried, what survived and what was lost.

Usage: python3 tools/attack-store.py [--game PATH-TO-Cellforge.dll] [--quick] [--jobs N]

Every attack runs the real game headless (with the built-in player, so it draws, plays and saves) on a folder of its
own. A run survives when it exits with its normal code, within the time limit and without an unhandled exception. Data
is lost when the save the run was given is neither kept byte for byte (as prefs.json or a prefs.json.damaged-* copy)
nor carried over value for value into the new prefs.json. The full-disk cases mount small tmpfs file systems and need
root; without it they are reported as skipped.
"""

import argparse
import concurrent.futures
import json
import os
import random
import re
import shutil
import signal
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
DEFAULT_GAME = os.path.join(ROOT, "src", "Cellforge", "bin", "Release", "net10.0", "Cellforge.dll")
PREFS = "prefs.json"
ALREADY_RUNNING = 5
HANG_SECONDS = 30

args = None
work = None


def run(folder, frames=900, autoplay=True, timeout=HANG_SECONDS):
    """Runs the game on folder; returns (exit code or None when it hung, stderr)."""
    cmd = ["dotnet", args.game, "--headless", "--frames", str(frames), "--data-dir", folder]
    if autoplay:
        cmd.append("--autoplay")
    proc = subprocess.Popen(cmd, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, start_new_session=True)
    try:
        _, err = proc.communicate(timeout=timeout)
        return proc.returncode, err.decode("utf-8", "replace")
    except subprocess.TimeoutExpired:
        os.killpg(proc.pid, signal.SIGKILL)
        proc.communicate()
        return None, "hung"


def survived(code, err, expected=0):
    return code == expected and "Unhandled exception" not in err


def fresh_folder(name):
    path = tempfile.mkdtemp(prefix=name + "-", dir=work)
    return path


def read_json(path):
    try:
        with open(path, "rb") as f:
            return json.loads(f.read().decode("utf-8"))
    except (OSError, ValueError):
        return None


def lenient(text):
    """What the store accepts beyond strict JSON: a byte order mark, // comments and trailing commas."""
    text = text.lstrip("\ufeff")
    text = re.sub(r"^\s*//.*$", "", text, flags=re.M)
    return re.sub(r",(\s*[}\]])", r"\1", text)


def values_of(doc):
    """The (section, key) -> value pairs of a store document, or None when it is not one."""
    if not isinstance(doc, dict):
        return None
    out = {}
    for section in ("ints", "floats"):
        part = doc.get(section, {})
        if not isinstance(part, dict):
            return None
        for k, v in part.items():
            out[(section, k)] = v
    return out


def kept(folder, given, live):
    """Whether the bytes given at the start survive: byte for byte somewhere, or value for value in the new save."""
    for name in os.listdir(folder):
        path = os.path.join(folder, name)
        if name == PREFS or ".damaged-" in name:
            try:
                if os.path.isfile(path) and not os.path.islink(path):
                    with open(path, "rb") as f:
                        if f.read() == given:
                            return True
            except OSError:
                pass
    try:
        before = values_of(json.loads(lenient(given.decode("utf-8"))))
    except ValueError:
        before = None
    after = values_of(read_json(os.path.join(folder, PREFS)))
    if before is None or after is None:
        return False
    for k, v in before.items():
        if k[1] in live:
            continue
        if k not in after or same(after[k]) != same(v):
            return False
    return True


def same(v):
    """A value as the store means it: it reads numbers written as strings ("42") and booleans as numbers too."""
    if isinstance(v, bool):
        return 1.0 if v else 0.0
    if isinstance(v, str):
        try:
            return float(v.strip())
        except ValueError:
            return v
    if isinstance(v, (int, float)):
        return float(v)
    return json.dumps(v)


def leftovers(folder):
    """Temp files the game left behind (not what an attack planted: a folder or a pipe by that name)."""
    return [n for n in os.listdir(folder) if n.endswith(".tmp") and os.path.isfile(os.path.join(folder, n))
            and not os.path.islink(os.path.join(folder, n))]


def real_save():
    """A save as the game leaves it after a run, with every other key of the table at an ordinary value."""
    folder = fresh_folder("real")
    code, err = run(folder)
    if not survived(code, err):
        sys.exit(f"the game does not run cleanly on an empty folder: {err}")
    doc = read_json(os.path.join(folder, PREFS))
    # The values change below, so the game's sum of them would no longer match: the save reads as written by hand.
    doc.pop("check", None)
    ints, floats = doc["ints"], doc["floats"]
    ints.update({
        "Location": 3, "Size": 5, "Money": 250, "Acid": 12, "Speed": 1, "Zoom": 1, "Sound": 1, "Vibro": 0,
        "Creative": 0, "RateShowed": 40, "Group": 2, "AdsOn": 1, "InterstitialOn": 1, "BannerOn": 1,
        "InterstitialCount": 4, "RewardedCount": 2, "BannerCount": 9, "Equiped": 1, "EquipIndex": 1, "StatSpeed": 2,
        "StatDamage": 1, "StatRange": 0, "Tutorial": 3,
    })
    floats.update({"Time": 318.5, "FullTime": 300.25})
    text = json.dumps(doc, indent=2, ensure_ascii=False) + "\n"
    return text


def live_keys(save):
    """Keys a clean run changes by itself (the body, the try count): not losses when they differ afterwards."""
    folder = fresh_folder("control")
    with open(os.path.join(folder, PREFS), "w") as f:
        f.write(save)
    run(folder)
    before = values_of(json.loads(save))
    after = values_of(read_json(os.path.join(folder, PREFS))) or {}
    changed = {k[1] for k, v in before.items() if after.get(k) != v} | {k[1] for k in after if k not in before}
    # Any run raises the try count of the location it plays, which a damaged "Location" changes. What the autoplayer
    # earns, and the start weapon it picks when none is chosen, also differ with the values it starts from.
    played = {"Money", "Acid", "Equiped", "EquipIndex"}
    return changed | played | {k[1] for k in before if k[1].endswith("Try")}


class Row:
    def __init__(self, name):
        self.name, self.tried, self.survived, self.lost, self.notes = name, 0, 0, 0, []
        self.lost_by = {}

    def add(self, ok, lost, what, key=None):
        self.tried += 1
        self.survived += ok
        self.lost += lost
        if lost and key is not None:
            self.lost_by[key] = self.lost_by.get(key, 0) + 1
        if (not ok or lost) and len(self.notes) < 5:
            self.notes.append(what)


def attack_file(content, live, what, expected=0, make=None):
    """One run on a folder whose save is content (bytes), or whatever make(path) puts at the save path."""
    folder = fresh_folder("case")
    path = os.path.join(folder, PREFS)
    if make is not None:
        make(path)
    else:
        with open(path, "wb") as f:
            f.write(content)
    code, err = run(folder)
    ok = survived(code, err, expected) and not leftovers(folder)
    lost = content is not None and not kept(folder, content, live)
    return ok, lost, f"{what}: exit {code} {err.strip().splitlines()[-1:] if err.strip() else ''}"


def corruption(save, live, count, rng, pool):
    row = Row("single-byte corruption of a real save")
    data = save.encode("utf-8")
    cases = []
    for _ in range(count):
        i = rng.randrange(len(data))
        b = rng.choice([x for x in range(256) if x != data[i]])
        damaged = bytearray(data)
        damaged[i] = b
        cases.append((bytes(damaged), f"byte {i} -> {b:#04x}"))
    for ok, lost, what in pool.map(lambda c: attack_file(c[0], live, c[1]), cases):
        row.add(ok, lost, what)
    return row


HOSTILE = [
    "-1", "0", "-2147483648", "2147483647", "2147483648", "-2147483649", "1e20", "-1e20", "1e400", "-1e400", "3.7",
    "-0.0", "5e-324", "\"NaN\"", "\"Infinity\"", "\"-Infinity\"", "\"abc\"", "\"\"", "\" 7 \"", "\"0x10\"", "\"1e3\"",
    "\"\\u0000\"", "\"\\ud800\"", "\"9" + "9" * 400 + "\"", "null", "true", "false", "[]", "{}", "[1, 2]",
    "{\"a\": 1}", "[[[[[[[[[[1]]]]]]]]]]",
]


def hostile(save, live, pool, quick):
    row = Row("hostile values over every stored key")
    doc = json.loads(save)
    keys = [("ints", k) for k in doc["ints"]] + [("floats", k) for k in doc["floats"]]
    if quick:
        keys = keys[::4]
    cases = []
    for section, key in keys:
        for raw in HOSTILE:
            d = json.loads(save)
            d[section][key] = "@@VALUE@@"
            text = json.dumps(d, indent=2, ensure_ascii=False).replace("\"@@VALUE@@\"", raw)
            cases.append((text.encode("utf-8"), f"{key}={raw[:20]}"))
    for ok, lost, what in pool.map(lambda c: attack_file(c[0], live, c[1]), cases):
        row.add(ok, lost, what, what.split("=")[0])
    return row


def special(save, live):
    row = Row("special files at the save path")

    def link(target):
        return lambda p: os.symlink(target, p)

    def folder_at(p):
        os.makedirs(os.path.join(p, "inside"))
        with open(os.path.join(p, "inside", "note.txt"), "w") as f:
            f.write("mine")

    def link_to_folder(p):
        os.makedirs(p + "-elsewhere")
        os.symlink(p + "-elsewhere", p)

    def loop(p):
        os.symlink(p + ".b", p)
        os.symlink(p, p + ".b")

    def sized(n, sparse):
        def make(p):
            with open(p, "wb") as f:
                f.write(save.encode("utf-8"))
                if sparse:
                    f.truncate(n)
                else:
                    f.write(b" " * (n - f.tell()))
        return make

    def tmp_folder(p):
        with open(p, "w") as f:
            f.write(save)
        os.makedirs(p + ".tmp")

    def tmp_fifo(p):
        with open(p, "w") as f:
            f.write(save)
        os.mkfifo(p + ".tmp")

    def lock_fifo(p):
        with open(p, "w") as f:
            f.write(save)
        os.mkfifo(os.path.join(os.path.dirname(p), "instance.lock"))

    cases = [
        ("fifo", lambda p: os.mkfifo(p), None),
        ("link to /dev/zero", link("/dev/zero"), None),
        ("link to /dev/urandom", link("/dev/urandom"), None),
        ("link to /dev/null", link("/dev/null"), None),
        ("link to /dev/full", link("/dev/full"), None),
        ("folder with files", folder_at, None),
        ("link to a folder", link_to_folder, None),
        ("dangling link", link("/nonexistent/prefs.json"), None),
        ("link loop", loop, None),
        ("5 MiB file", sized(5 << 20, False), "big"),
        ("1 GiB sparse file", sized(1 << 30, True), "big"),
        ("empty file", lambda p: open(p, "wb").close(), b""),
        ("folder at prefs.json.tmp", tmp_folder, "save"),
        ("fifo at prefs.json.tmp", tmp_fifo, "save"),
        ("fifo at instance.lock", lock_fifo, "save"),
    ]
    for what, make, given in cases:
        folder = fresh_folder("special")
        path = os.path.join(folder, PREFS)
        make(path)
        code, err = run(folder)
        ok = survived(code, err) and not leftovers(folder)
        # Nothing readable was given for the pipes, devices and links; what was given must still be there.
        if given == "save":
            lost = not kept(folder, save.encode("utf-8"), live)
        elif given == "big":
            lost = not any(".damaged-" in n for n in os.listdir(folder))
        elif isinstance(given, bytes):
            lost = not kept(folder, given, live)
        else:
            lost = False
        # The special thing itself must have been moved aside, not followed or destroyed.
        if given is None and not any(".damaged-" in n for n in os.listdir(folder)):
            lost = True
        row.add(ok, lost, f"{what}: exit {code} {err.strip().splitlines()[-1:] if err.strip() else ''}")
    return row


def fill(path, free):
    """Fills the file system of path, then gives back about `free` bytes (tmpfs counts whole pages)."""
    with open(path, "wb", buffering=0) as f:
        try:
            while True:
                if f.write(b"\0" * 4096) < 4096:
                    break
        except OSError:
            pass
    os.truncate(path, max(0, os.path.getsize(path) - free))


def full_disk(save, live, quick):
    """A real save on tiny tmpfs file systems filled to different levels, so writes fail at every point of the file."""
    row = Row("full disk (64 KiB tmpfs)")
    if os.geteuid() != 0:
        row.notes.append("skipped: needs root to mount tmpfs")
        return row
    mount = os.path.join(work, "fulldisk")
    os.makedirs(mount, exist_ok=True)
    data = save.encode("utf-8")
    # No page left, or one or two: the write fails at its start, or the save and its copy race for the space.
    levels = [0, 4096, 8192] * (2 if quick else 8)
    for free in levels:
        if subprocess.run(["mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", mount]).returncode != 0:
            row.notes.append("mount refused")
            return row
        try:
            folder = os.path.join(mount, "data")
            os.makedirs(folder)
            with open(os.path.join(folder, PREFS), "wb") as f:
                f.write(data)
            # Fill the rest, leaving about `free` bytes (tmpfs counts whole pages).
            fill(os.path.join(mount, "filler"), free)
            code, err = run(folder)
            ok = survived(code, err) and not leftovers(folder)
            lost = not kept(folder, data, live)
            row.add(ok, lost, f"{free} bytes free: exit {code}")
        finally:
            subprocess.run(["umount", mount])
    # Recovery: the disk fills during a session, then space comes back; saving resumes by itself.
    row.recovered = 0
    for attempt in range(3 if quick else 10):
        if subprocess.run(["mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", mount]).returncode != 0:
            break
        try:
            folder = os.path.join(mount, "data")
            os.makedirs(folder)
            filler = os.path.join(mount, "filler")
            fill(filler, 0)
            proc = subprocess.Popen(["dotnet", args.game, "--headless", "--autoplay", "--frames", "0", "--data-dir", folder],
                                    stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, start_new_session=True)
            time.sleep(1.5)
            os.remove(filler)
            time.sleep(1.5)
            alive = proc.poll() is None
            os.killpg(proc.pid, signal.SIGKILL)
            _, err = proc.communicate()
            err = err.decode("utf-8", "replace")
            saved = values_of(read_json(os.path.join(folder, PREFS))) is not None
            ok = alive and "Unhandled exception" not in err and not leftovers(folder)
            row.add(ok, not saved, f"recovery {attempt}: alive={alive} saved={saved}")
            row.recovered += saved
        finally:
            subprocess.run(["umount", mount])
    return row


def read_only(save, live):
    """A read-only data folder (a tmpfs remounted read-only) holding a real save."""
    row = Row("read-only data folder")
    if os.geteuid() != 0:
        row.notes.append("skipped: needs root to mount tmpfs")
        return row
    mount = os.path.join(work, "readonly")
    os.makedirs(mount, exist_ok=True)
    data = save.encode("utf-8")
    for attempt in range(3):
        subprocess.run(["mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", mount], check=True)
        try:
            with open(os.path.join(mount, PREFS), "wb") as f:
                f.write(data)
            subprocess.run(["mount", "-o", "remount,ro", mount], check=True)
            code, err = run(mount)
            ok = survived(code, err)
            row.add(ok, not kept(mount, data, live), f"attempt {attempt}: exit {code}")
        finally:
            subprocess.run(["umount", mount])
    return row


def kills(save, live, count, rng):
    """SIGKILL at random moments of a session that saves once a game second; the next start must find a whole save."""
    row = Row("SIGKILL during a session")
    data = save.encode("utf-8")
    for i in range(count):
        folder = fresh_folder("kill")
        with open(os.path.join(folder, PREFS), "wb") as f:
            f.write(data)
        proc = subprocess.Popen(["dotnet", args.game, "--headless", "--autoplay", "--frames", "0", "--data-dir", folder],
                                stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, start_new_session=True)
        time.sleep(rng.uniform(0.05, 1.5))
        os.killpg(proc.pid, signal.SIGKILL)
        proc.wait()
        # The next start must read what is there and clear what the killed one left half-written.
        code, err = run(folder, frames=60, autoplay=False)
        ok = survived(code, err) and not leftovers(folder) and not any(".damaged-" in n for n in os.listdir(folder))
        # The session may have played on past the control run, so values change: lost means no whole save is left.
        whole = values_of(read_json(os.path.join(folder, PREFS))) is not None
        row.add(ok, not whole, f"kill {i}: exit {code} {err.strip()[:80]}")
    return row


def two_instances(save, live, quick):
    """A second start on a folder in use must refuse; in a race of many starts, no try-count raise may be lost."""
    row = Row("two instances on one folder")
    refused = 0
    for attempt in range(5 if quick else 20):
        folder = fresh_folder("two")
        with open(os.path.join(folder, PREFS), "w") as f:
            f.write(save)
        first = subprocess.Popen(["dotnet", args.game, "--headless", "--frames", "0", "--data-dir", folder],
                                 stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, start_new_session=True)
        time.sleep(0.5)
        code, err = run(folder, frames=60)
        alive = first.poll() is None
        os.killpg(first.pid, signal.SIGKILL)
        first.wait()
        ok = code == ALREADY_RUNNING and "already running" in err and len(err.strip().splitlines()) == 1 and alive
        refused += ok
        row.add(ok, not kept(folder, save.encode("utf-8"), live), f"second start: exit {code} {err.strip()[:80]}")

    # A stress of lost updates: pairs of games started together, each raising the try count by pressing Play.
    race = ["dotnet", args.game, "--headless", "--autoplay", "--frames", "900", "--data-dir"]
    control = fresh_folder("race-control")
    subprocess.run(race + [control], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, timeout=HANG_SECONDS)
    per_run = sum(v for k, v in (read_json(os.path.join(control, PREFS)) or {}).get("ints", {}).items() if k.endswith("Try"))
    folder = fresh_folder("race")
    pairs = 20 if quick else 100
    ran = 0
    for _ in range(pairs):
        procs = [subprocess.Popen(race + [folder], stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, start_new_session=True)
                 for _ in range(2)]
        for p in procs:
            _, err = p.communicate(timeout=HANG_SECONDS)
            if p.returncode == 0:
                ran += 1
            elif p.returncode != ALREADY_RUNNING:
                row.notes.append(f"race: exit {p.returncode}")
    doc = read_json(os.path.join(folder, PREFS)) or {}
    tries = sum(v for k, v in doc.get("ints", {}).items() if k.endswith("Try") and isinstance(v, int))
    row.race = (pairs * 2, ran, tries, per_run)
    row.add(True, ran * per_run != tries, f"race: {ran} games ran, try count {tries}")
    return row


def main():
    global args, work
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--game", default=DEFAULT_GAME)
    parser.add_argument("--quick", action="store_true", help="fewer cases, for a smoke run")
    parser.add_argument("--jobs", type=int, default=max(1, (os.cpu_count() or 2) // 2))
    parser.add_argument("--seed", type=int, default=9)
    args = parser.parse_args()
    if not os.path.exists(args.game):
        subprocess.run(["dotnet", "build", "-c", "Release", os.path.join(ROOT, "src", "Cellforge")], check=True,
                       stdout=subprocess.DEVNULL)
    work = tempfile.mkdtemp(prefix="cellforge-attack-")
    rng = random.Random(args.seed)
    started = time.time()
    try:
        save = real_save()
        live = live_keys(save)
        rows = []
        with concurrent.futures.ThreadPoolExecutor(args.jobs) as pool:
            rows.append(corruption(save, live, 60 if args.quick else 300, rng, pool))
            rows.append(hostile(save, live, pool, args.quick))
        rows.append(special(save, live))
        rows.append(full_disk(save, live, args.quick))
        rows.append(read_only(save, live))
        rows.append(kills(save, live, 10 if args.quick else 50, rng))
        rows.append(two_instances(save, live, args.quick))
    finally:
        for m in ("fulldisk", "readonly"):
            p = os.path.join(work, m)
            if os.path.ismount(p):
                subprocess.run(["umount", p])
        shutil.rmtree(work, ignore_errors=True)

    print(f"| attack | tried | survived | data lost |")
    print(f"|---|---|---|---|")
    for r in rows:
        print(f"| {r.name} | {r.tried} | {r.survived} | {r.lost} |")
    for r in rows:
        if hasattr(r, "race"):
            lost = r.race[1] * r.race[3] - r.race[2]
            print(f"race: {r.race[0]} starts, {r.race[1]} ran (the rest refused), try count raised {r.race[2]} times "
                  f"of {r.race[1] * r.race[3]} ({r.race[3]} per run): {lost} raises lost")
        if hasattr(r, "recovered"):
            print(f"full disk: saving resumed by itself in {r.recovered} of the recovery runs")
        if r.lost_by:
            print(f"  {r.name}: lost by key: " + ", ".join(f"{k} {n}" for k, n in sorted(r.lost_by.items())))
        for n in r.notes:
            print(f"  {r.name}: {n}")
    print(f"live keys left out of the value comparison: {', '.join(sorted(live))}")
    print(f"{time.time() - started:.0f} s")


if __name__ == "__main__":
    main()
