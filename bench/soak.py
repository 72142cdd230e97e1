#!/usr/bin/env python3
"""Soak: plays the built game for a long while on one data directory and watches what it keeps.

Runs of a few minutes each play scripted taps, end games through the debug console (each game
over submits its score to the local games service, a write to games.db), open the leaderboard
screen (a read of it) and start anew; between them a short run is killed with kill -9 at a random
moment. Every ten seconds the game's resident memory is sampled. After each run the sweep checks
that it ended with exit 0 (the killed ones aside), that it wrote no error line, that the best score
never dropped and that the leaderboard kept every score it had.

Usage: bench/soak.py [--minutes M] [--run-minutes R] [--seed S]   (VANTLE_EXE: another build)
Needs the built game (dotnet build) and xvfb-run. Prints one line per run and a summary.
"""

import argparse
import json
import os
import random
import re
import shutil
import signal
import sqlite3
import subprocess
import sys
import tempfile
import threading
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
EXE = os.environ.get("VANTLE_EXE") or os.path.join(ROOT, "src", "Vantle.Desktop", "bin", os.environ.get("CONFIGURATION", "Debug"), "net10.0", "vantle")
BASE = ["xvfb-run", "-a", "-n", str(random.SystemRandom().randrange(100, 30000)), "-s", "-screen 0 1280x1024x24", EXE,
        "--ping-host", "127.0.0.1", "--debug", "--verbose"]
ENV = dict(os.environ, LIBGL_ALWAYS_SOFTWARE="1")
CELLS = ["grid0_1", "grid0_2", "grid0_3", "grid1_0", "grid1_1", "grid1_2", "grid1_3", "grid1_4", "grid2_0",
         "grid2_1", "grid2_2", "grid2_3", "grid2_4", "grid3_0", "grid3_1", "grid3_2", "grid3_3", "grid3_4", "grid4_2"]


def play_script(rng, seconds):
    """About `seconds` of play at 60 frames a second: taps, a game over now and then, the leaderboard, a new game."""
    lines = ["wait 30"]
    frames = 30
    cells = list(CELLS)
    while frames < seconds * 60:
        rng.shuffle(cells)
        for cell in cells[: rng.randrange(5, len(cells))]:
            wait = rng.choice([6, 12, 30])
            lines += ["tap " + cell, "wait %d" % wait]
            frames += wait
        lines += ["wait 60", "console Game Over", "wait 240", "press GameOverLeaderboardButton", "wait 150",
                  "key Escape", "wait 120", "press PlayAgainButton", "wait 60"]
        frames += 630
    return "\n".join(lines) + "\n"


def rss_mib(pid):
    try:
        with open("/proc/%d/status" % pid) as f:
            for line in f:
                if line.startswith("VmRSS:"):
                    return int(line.split()[1]) / 1024.0
    except OSError:
        pass
    return None


def leaderboard(data):
    """The scores in games.db (a copy, so the running game is never held up), or None."""
    path = os.path.join(data, "games.db")
    if not os.path.exists(path):
        return None
    work = tempfile.mkdtemp(prefix="vantle-soak-db-")
    try:
        for suffix in ("", "-wal"):
            if os.path.exists(path + suffix):
                shutil.copy(path + suffix, os.path.join(work, "games.db" + suffix))
        connection = sqlite3.connect(os.path.join(work, "games.db"))
        try:
            return sorted(v for (v,) in connection.execute("SELECT value FROM scores"))
        finally:
            connection.close()
    finally:
        shutil.rmtree(work, ignore_errors=True)


def best_on_disk(data):
    try:
        with open(os.path.join(data, "prefs.json"), encoding="utf-8") as f:
            return int((json.load(f).get("Texts") or {}).get("meta_highScore", "0"))
    except (OSError, ValueError):
        return 0


def run(data, script, seed, kill_after=None):
    """One run; returns (exit code, error lines, memory samples in MiB, seconds)."""
    proc = subprocess.Popen(BASE + ["--data-dir", data, "--seed", str(seed), "--script", script],
                            stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, env=ENV, text=True, start_new_session=True)
    pid = [None]
    errors = []

    def reader():
        for line in proc.stderr:
            m = re.search(r", process ([0-9]+),", line)
            if m and pid[0] is None:
                pid[0] = int(m.group(1))
            if line.startswith("[error]"):
                errors.append(line.rstrip())

    thread = threading.Thread(target=reader, daemon=True)
    thread.start()
    started = time.time()
    samples = []
    killed = False
    while proc.poll() is None:
        time.sleep(1)
        elapsed = time.time() - started
        if pid[0] is not None and int(elapsed) % 10 == 0:
            value = rss_mib(pid[0])
            if value is not None:
                samples.append(value)
        if kill_after is not None and not killed and elapsed >= kill_after and pid[0] is not None:
            os.kill(pid[0], signal.SIGKILL)
            killed = True
        if elapsed > 3600:
            os.killpg(proc.pid, signal.SIGKILL)
            break
    code = proc.wait()
    thread.join(10)
    return code, errors, samples, time.time() - started


def main():
    parser = argparse.ArgumentParser(description=__doc__.split("\n")[0])
    parser.add_argument("--minutes", type=float, default=20)
    parser.add_argument("--run-minutes", type=float, default=4)
    parser.add_argument("--seed", type=int, default=1)
    args = parser.parse_args()
    if not os.path.exists(EXE):
        sys.exit("soak: build the game first (dotnet build): " + EXE)

    rng = random.Random(args.seed)
    work = tempfile.mkdtemp(prefix="vantle-soak-")
    data = os.path.join(work, "data")
    script = os.path.join(work, "play.txt")
    os.makedirs(data)
    with open(os.path.join(data, "prefs.json"), "w", encoding="utf-8") as f:
        f.write('{"Ints":{"meta_session":2},"Texts":{}}')

    failures = []
    started = time.time()
    best = 0
    scores = []
    runs = kills = 0
    peak = 0.0
    long_runs = []
    while time.time() - started < args.minutes * 60:
        runs += 1
        killing = runs % 2 == 0
        seconds = 20 if killing else args.run_minutes * 60
        with open(script, "w", encoding="utf-8") as f:
            f.write(play_script(rng, seconds))
        code, errors, samples, took = run(data, script, rng.randrange(1 << 30), rng.uniform(5, 18) if killing else None)
        kills += killing
        problems = []
        if not killing and code != 0:
            problems.append("exit %s" % code)
        problems += ["logged: " + e for e in errors]
        now = best_on_disk(data)
        if now < best:
            problems.append("best score dropped from %d to %d" % (best, now))
        best = max(best, now)
        board = leaderboard(data)
        if board is None:
            problems.append("no games.db")
        else:
            missing = [s for s in scores if s not in board]
            if missing:
                problems.append("the leaderboard lost %d score(s)" % len(missing))
            scores = board
        if samples:
            peak = max(peak, max(samples))
            if not killing:
                long_runs.append(samples)
        print("run %3d: %-6s %5.0f s, exit %s, %d scores in games.db, best %d, memory %s MiB%s"
              % (runs, "kill" if killing else "played", took, code, len(scores), best,
                 ("%.0f -> %.0f (peak %.0f)" % (samples[0], samples[-1], max(samples))) if samples else "-",
                 "" if not problems else ": FAIL " + "; ".join(problems[:5])), flush=True)
        if problems:
            failures.append((runs, problems))

    for i, samples in enumerate(long_runs, start=1):
        per_minute = samples[::6]
        print("played run %d, memory each minute (MiB): %s" % (i, " ".join("%.0f" % s for s in per_minute)))
    print("soak: %.1f minutes, %d runs (%d killed with kill -9), %d scores in games.db, best score %d, peak memory %.0f MiB; %d run(s) failed"
          % ((time.time() - started) / 60, runs, kills, len(scores), best, peak, len(failures)))
    shutil.rmtree(work, ignore_errors=True)
    sys.exit(1 if failures else 0)


if __name__ == "__main__":
    main()
