#!/usr/bin/env python3
"""Damages real saves that have a last good copy beside them and checks what the game starts with.

Usage: python3 tools/attack-backup.py [--game PATH-TO-Cellforge.dll] [--cases N] [--jobs N] [--seed N]

Each case is a folder holding prefs.json.bak (the last good copy, as the previous save left it) and prefs.json (the
newer save: more money and DNA), the latter damaged by 1-3 bytes replaced, bit-flipped, inserted or deleted, or cut
short. The real game starts on the folder headless, without the built-in player, and quits; then the money, DNA,
location and body it kept are compared with the two saves. A case holds when every value is the last good copy's or
the newer save's (the newer one wherever the damaged file could still be read).
"""

import argparse
import concurrent.futures
import json
import os
import random
import re
import shutil
import struct
import subprocess
import tempfile

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
DEFAULT_GAME = os.path.join(ROOT, "src", "Cellforge", "bin", "Release", "net10.0", "Cellforge.dll")
PREFS = "prefs.json"
KINDS = ["replaced", "bit-flipped", "inserted", "deleted", "cut short"]


def lenient(text):
    """What the store accepts beyond strict JSON: a byte order mark, // comments and trailing commas."""
    text = text.lstrip("\ufeff")
    text = re.sub(r"^\s*//.*$", "", text, flags=re.M)
    return re.sub(r",(\s*[}\]])", r"\1", text)


def values(path):
    """(section, key) -> number of a store file as the game reads it, or None when it reads as no store."""
    try:
        with open(path, "rb") as f:
            doc = json.loads(lenient(f.read().decode("utf-8")))
    except (OSError, ValueError):
        return None
    if not isinstance(doc, dict):
        return None
    out = {}
    for section in ("ints", "floats"):
        part = doc.get(section, {})
        if isinstance(part, dict):
            for k, v in part.items():
                if isinstance(v, (int, float)) and not isinstance(v, bool):
                    out[k] = float(v)
    return out


def watched(key):
    return key in ("Money", "Acid", "Location", "Size", "PointsCount", "IndicesCount") or \
        key.startswith("Points") or key.startswith("Indices")


def saves():
    """The last good copy and a newer save, as the game writes them: a real run's body and a player's balances."""
    folder = tempfile.mkdtemp(prefix="cellforge-backup-real-")
    try:
        subprocess.run(["dotnet", args.game, "--headless", "--autoplay", "--frames", "900", "--data-dir", folder],
                       stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, timeout=120, check=True)
        with open(os.path.join(folder, PREFS)) as f:
            doc = json.load(f)
    finally:
        shutil.rmtree(folder, ignore_errors=True)
    doc["ints"].update({"Location": 3, "Size": 5, "Money": 250, "Acid": 12, "Speed": 1, "Sound": 1, "Tutorial": 3})
    doc["floats"].update({"Time": 318.5, "FullTime": 300.25})
    old = text_of(doc)
    doc["ints"].update({"Money": 1375, "Acid": 19})
    doc["floats"].update({"Time": 362.5})
    return old, text_of(doc)


def text_of(doc):
    """The file as the game writes it: sections in key order, then the check sum of the keys and values."""
    ints = dict(sorted(doc["ints"].items()))
    floats = dict(sorted(doc["floats"].items()))
    out = {"ints": ints, "floats": floats, "check": f"{check_sum(ints, floats):08x}"}
    return (json.dumps(out, indent=2, ensure_ascii=False) + "\n").encode()


def check_sum(ints, floats):
    """The store's sum: FNV-1a over each key's UTF-16 units and its value's four bytes, ints then floats."""
    h = 2166136261

    def mix_key(h, key):
        for c in key:
            h = ((h ^ ord(c)) * 16777619) & 0xFFFFFFFF
        return ((h ^ 0x10000) * 16777619) & 0xFFFFFFFF

    def mix_value(h, v):
        for i in range(4):
            h = ((h ^ ((v >> (8 * i)) & 0xFF)) * 16777619) & 0xFFFFFFFF
        return h

    for k, v in ints.items():
        h = mix_value(mix_key(h, k), v & 0xFFFFFFFF)
    h = mix_value(h, 0xFFFFFFFF)
    for k, v in floats.items():
        h = mix_value(mix_key(h, k), struct.unpack("<I", struct.pack("<f", v))[0])
    return h


def damage(data, kind, rng):
    data = bytearray(data)
    if kind == "cut short":
        cut = rng.randrange(len(data))
        return bytes(data[:cut]), f"cut to {cut} of {len(data)} bytes"
    what = []
    for _ in range(rng.randint(1, 3)):
        i = rng.randrange(len(data))
        if kind == "replaced":
            b = rng.choice([x for x in range(256) if x != data[i]])
            what.append(f"{i}:{data[i]:#04x}->{b:#04x}")
            data[i] = b
        elif kind == "bit-flipped":
            bit = 1 << rng.randrange(8)
            what.append(f"{i}:{data[i]:#04x}^{bit:#04x}")
            data[i] ^= bit
        elif kind == "inserted":
            b = rng.randrange(256)
            what.append(f"{i}:+{b:#04x}")
            data.insert(i, b)
        else:
            what.append(f"{i}:-{data[i]:#04x}")
            del data[i]
    return bytes(data), " ".join(what)


def case(n, old, new, damaged, what):
    folder = os.path.join(work, f"case-{n}")
    os.makedirs(folder)
    with open(os.path.join(folder, PREFS + ".bak"), "wb") as f:
        f.write(old)
    with open(os.path.join(folder, PREFS), "wb") as f:
        f.write(damaged)
    proc = subprocess.run(["dotnet", args.game, "--headless", "--frames", "60", "--data-dir", folder],
                          stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, timeout=60)
    err = proc.stderr.decode("utf-8", "replace")
    got = values(os.path.join(folder, PREFS))
    before, after = values_of_bytes(old), values_of_bytes(new)
    bad = []
    if proc.returncode != 0 or "Unhandled exception" in err:
        bad.append(f"exit {proc.returncode}")
    if got is None:
        bad.append("prefs.json reads as no save")
    else:
        for k in sorted(set(before) | set(after)):
            if watched(k) and got.get(k) not in (before.get(k), after.get(k)):
                bad.append(f"{k}={got.get(k)} (copy {before.get(k)}, newer {after.get(k)})")
    restored = "restored" in err
    return not bad, restored, f"{what}: {'; '.join(bad)}"


def values_of_bytes(data):
    path = os.path.join(work, "probe-" + str(os.getpid()) + "-" + str(random.random()))
    with open(path, "wb") as f:
        f.write(data)
    try:
        return values(path)
    finally:
        os.remove(path)


def main():
    global args, work
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--game", default=DEFAULT_GAME)
    parser.add_argument("--cases", type=int, default=350)
    parser.add_argument("--jobs", type=int, default=max(1, (os.cpu_count() or 2) // 2))
    parser.add_argument("--seed", type=int, default=28)
    args = parser.parse_args()
    if not os.path.exists(args.game):
        subprocess.run(["dotnet", "build", "-c", "Release", os.path.join(ROOT, "src", "Cellforge")], check=True,
                       stdout=subprocess.DEVNULL)
    work = tempfile.mkdtemp(prefix="cellforge-backup-attack-")
    try:
        old, new = saves()
        ok, restored, what = case("control", old, new, new, "undamaged")
        if not ok or restored:
            raise SystemExit(f"the undamaged save does not start clean: {what} (restored: {restored})")
        rng = random.Random(args.seed)
        cases = []
        for n in range(args.cases):
            kind = KINDS[n % len(KINDS)]
            damaged, what = damage(new, kind, rng)
            cases.append((n, kind, damaged, what))
        rows = {k: [0, 0, 0, []] for k in KINDS}
        with concurrent.futures.ThreadPoolExecutor(args.jobs) as pool:
            futures = [(kind, pool.submit(case, n, old, new, damaged, what)) for n, kind, damaged, what in cases]
            for kind, fut in futures:
                ok, restored, what = fut.result()
                row = rows[kind]
                row[0] += 1
                row[1] += ok
                row[2] += restored
                if not ok and len(row[3]) < 6:
                    row[3].append(what)
    finally:
        shutil.rmtree(work, ignore_errors=True)
    print("| damage | cases | every value the copy's or the newer one | restored from the copy |")
    print("|---|---|---|---|")
    for kind in KINDS:
        r = rows[kind]
        print(f"| {kind} | {r[0]} | {r[1]} | {r[2]} |")
    total = [sum(rows[k][i] for k in KINDS) for i in range(3)]
    print(f"| all | {total[0]} | {total[1]} | {total[2]} |")
    for kind in KINDS:
        for what in rows[kind][3]:
            print(f"  {kind}: {what}")


if __name__ == "__main__":
    main()
