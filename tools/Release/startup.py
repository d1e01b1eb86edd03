#!/usr/bin/env python3
"""Start-up of the published build against `dotnet run`, measured in one run, rounds interleaved.

For each way of starting, the wall time from launching the command to the game's "First
interactive frame" log line (so `dotnet run`'s own work counts), and the game's own figure (from
its process start). Medians of N rounds (default 5), each start with a fresh data folder, all on
one virtual display. Run it under xvfb-run -a.

Usage: startup.py LAUNCHER [ROUNDS]   (the Debug and Release builds must be built already)
"""
import os
import signal
import re
import statistics
import subprocess
import sys
import tempfile
import time
from pathlib import Path

ROOT = Path(__file__).resolve().parents[2]
PATTERN = re.compile(r"First interactive frame after (\d+) ms")


def once(cmd):
    with tempfile.TemporaryDirectory() as data:
        env = dict(os.environ, XDG_DATA_HOME=data, DOTNET_NOLOGO="1")
        began = time.monotonic()
        p = subprocess.Popen(cmd + ["--frames", "600", "--verbose"], stdout=subprocess.PIPE, stderr=subprocess.STDOUT, env=env, cwd=data,
                             start_new_session=True)
        try:
            for line in p.stdout:
                m = PATTERN.search(line.decode("utf-8", "replace"))
                if m:
                    return (time.monotonic() - began) * 1000, int(m.group(1))
            raise SystemExit(f"{' '.join(cmd)}: no interactive frame")
        finally:
            # `dotnet run` starts the game as its child: the whole group goes, or the games left
            # running would share the display and the cores with the later rounds.
            try:
                os.killpg(p.pid, signal.SIGKILL)
            except ProcessLookupError:
                pass
            p.wait()
            gone(p.pid, cmd)


def gone(group, cmd):
    """Waits until no process of the group is left (a killed one still has to be reaped by init)."""
    deadline = time.monotonic() + 10
    while time.monotonic() < deadline:
        try:
            os.killpg(group, 0)
        except ProcessLookupError:
            return
        time.sleep(0.05)
    raise SystemExit(f"{' '.join(cmd)}: a process of the run is still alive after it was killed")


def main():
    if len(sys.argv) < 2:
        sys.exit(__doc__)
    rounds = int(sys.argv[2]) if len(sys.argv) > 2 else 5
    project = str(ROOT / "src" / "Game")
    ways = {
        "published (launcher)": [sys.argv[1]],
        "dotnet run -c Release --no-build": ["dotnet", "run", "--no-build", "-c", "Release", "--project", project, "--"],
        "dotnet run --no-build (Debug)": ["dotnet", "run", "--no-build", "-c", "Debug", "--project", project, "--"],
    }
    got = {k: [] for k in ways}
    for _ in range(rounds):
        for name, cmd in ways.items():
            got[name].append(once(cmd))
    for name, runs in got.items():
        wall = statistics.median(r[0] for r in runs)
        own = statistics.median(r[1] for r in runs)
        print(f"{name:34} launch to first interactive frame {wall:5.0f} ms (game's own figure {own:4.0f} ms), {rounds} rounds")


if __name__ == "__main__":
    main()
