#!/usr/bin/env python3
"""Seconds from starting the game to its first drawn frame, as the game itself stamps it (CELLFORGE_FIRST_FRAME_FILE):
one cold run, then the median of the rest. Needs a display (run under xvfb-run on a machine without one).

    tools/first-frame.py [--runs N] -- COMMAND [ARGS...]

The game is started with --frames 3 and a fresh --data-dir added to the command."""
import os, statistics, subprocess, sys, tempfile, time

args = sys.argv[1:]
runs = 6
if args[:1] == ["--runs"]:
    runs, args = int(args[1]), args[2:]
if args[:1] == ["--"]:
    args = args[1:]
if not args:
    sys.exit(__doc__)

times = []
for i in range(runs):
    with tempfile.TemporaryDirectory() as tmp:
        stamp = os.path.join(tmp, "first-frame.txt")
        env = dict(os.environ, CELLFORGE_FIRST_FRAME_FILE=stamp)
        # The game stamps DateTime.UtcNow.Ticks: 100 ns steps from 0001-01-01.
        start = time.time()
        done = subprocess.run(args + ["--frames", "3", "--data-dir", os.path.join(tmp, "data")], env=env,
                              stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True, timeout=120)
        if not os.path.exists(stamp):
            sys.exit(f"no frame was drawn (exit code {done.returncode}): {done.stderr.strip()[-400:]}")
        shown = int(open(stamp).read()) / 1e7 - 62135596800
        times.append(shown - start)
cold, warm = times[0], times[1:] or times
print(f"first_frame_cold {cold:.3f} s")
print(f"first_frame_median {statistics.median(warm):.3f} s (of {len(warm)})")
