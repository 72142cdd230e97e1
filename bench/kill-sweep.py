#!/usr/bin/env python3
"""Kill sweep: plays the built game from a script and kills it at random moments, many times.

Each round starts the game on one data directory (the game goes on from round to round: it is
restored, played on, finished and started anew), lets it play scripted taps, and ends it at a random
moment, mostly with kill -9, sometimes with SIGHUP or SIGTERM. Then a short run of the game on the
same directory writes its state, and the sweep checks:

  - the restart ran cleanly (exit 0, no log line about an unreadable or refused file);
  - every file left behind is whole: prefs.json and saved.json parse as JSON, no temporary file
    of the atomic writer is left after the restart, every journal line but a torn last one parses;
  - a saved game that could be resumed was resumed: the board shows its cells, score and moves;
  - the best score never drops: not below the best of any earlier round, not below what was on
    disk at the kill, not below the score of the game restored.

Usage: bench/kill-sweep.py [--rounds N] [--seed S] [--keep DIR] [--max-play-seconds S] [--signals KILL,HUP,TERM]
(VANTLE_EXE: another build of the game). A game still running a while after its signal (one that
ignores SIGHUP, say) fails its round: its session is killed and the sweep goes on.
Needs the built game (dotnet build) and xvfb-run. Prints one line per round and a summary.
"""

import argparse
import json
import os
import random
import re
import shutil
import signal
import subprocess
import sys
import tempfile
import threading
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
EXE = os.environ.get("VANTLE_EXE") or os.path.join(ROOT, "src", "Vantle.Desktop", "bin", os.environ.get("CONFIGURATION", "Debug"), "net10.0", "vantle")
# -a searches for a free display upwards from -n: a random start keeps parallel runs apart.
# KILL_SWEEP_DISPLAY=none runs the executable as it is (a display of the caller's, or a stand-in game).
DISPLAY_WRAPPER = [] if os.environ.get("KILL_SWEEP_DISPLAY") == "none" else \
    ["xvfb-run", "-a", "-n", str(random.SystemRandom().randrange(100, 30000)), "-s", "-screen 0 1280x1024x24"]
BASE = DISPLAY_WRAPPER + [EXE, "--ping-host", "127.0.0.1"]
ENV = dict(os.environ, LIBGL_ALWAYS_SOFTWARE="1")
# Seconds a killed run may take to end, and a restart to run its 30 frames, before the round fails.
LIVE_TIMEOUT = float(os.environ.get("KILL_SWEEP_LIVE_TIMEOUT", "120"))
RESTART_TIMEOUT = float(os.environ.get("KILL_SWEEP_RESTART_TIMEOUT", "120"))
TEMP_NAME = re.compile(r"^\..+\.[0-9]+\.tmp$")
BAD_LINE = re.compile(r"unreadable|refused|not valid JSON|is not a regular file|is over [0-9]+ bytes|not written|cannot be|failed")


def play_script(rng, game_over_share):
    """
    Taps on every cell of the 19-cell board in a shuffled order, round after round; in a share of
    the rounds the debug console ends the game after a random number of taps, so kills also come
    right after game overs and new games start.
    """
    cells = ["grid0_1", "grid0_2", "grid0_3", "grid1_0", "grid1_1", "grid1_2", "grid1_3", "grid1_4", "grid2_0",
             "grid2_1", "grid2_2", "grid2_3", "grid2_4", "grid3_0", "grid3_1", "grid3_2", "grid3_3", "grid3_4", "grid4_2"]
    lines = ["wait 20"]
    end_at = rng.randrange(2, 40) if rng.random() < game_over_share else -1
    for tap in range(40 * len(cells)):
        if tap % len(cells) == 0:
            rng.shuffle(cells)
        lines.append("tap " + cells[tap % len(cells)])
        lines.append("wait " + str(rng.choice([2, 10, 30, 45])))
        if tap == end_at:
            lines.append("wait 60")
            lines.append("console Game Over")
    return "\n".join(lines) + "\n"


def read_json(path):
    with open(path, encoding="utf-8") as f:
        return json.load(f)


def best_on_disk(data):
    path = os.path.join(data, "prefs.json")
    if not os.path.exists(path):
        return 0
    texts = read_json(path).get("Texts") or {}
    try:
        return int(texts.get("meta_highScore", "0"))
    except ValueError:
        return 0


def saved_game(data):
    """The saved game at the kill, or None."""
    path = os.path.join(data, "saved.json")
    return read_json(path) if os.path.exists(path) else None


def resumable(game):
    """The saved game the next start must resume, or None."""
    if game is None or game.get("DataVersion") != 2 or game.get("IsGameOver"):
        return None
    return game


def run_live(data, script, seed, rng, debug, max_play, signals):
    """Starts the game, waits for its first frame, then ends it at a random moment; returns how."""
    # A session of its own: a game that outlives its time (one that ignores SIGHUP, started under
    # nohup) is ended with its whole group, the virtual display with it.
    proc = subprocess.Popen(BASE + ["--data-dir", data, "--seed", str(seed), "--script", script] + (["--debug"] if debug else []),
                            stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, env=ENV, text=True, start_new_session=True)
    pid = [None]
    started = threading.Event()

    def reader():
        for line in proc.stderr:
            m = re.search(r", process ([0-9]+),", line)
            if m and pid[0] is None:
                pid[0] = int(m.group(1))
            if "event : game_start" in line:
                started.set()
        started.set()

    thread = threading.Thread(target=reader, daemon=True)
    thread.start()
    started.wait(120)
    # A random moment of play: in a move, in a save, at a game over, between taps.
    time.sleep(rng.uniform(0.0, max_play))
    weights = {"KILL": 8, "HUP": 1, "TERM": 1}
    kinds = [k for k in weights if k in signals]
    how = rng.choices(kinds, weights=[weights[k] for k in kinds])[0]
    if pid[0] is None:
        # Builds whose first log line does not name the process: the game is the wrapper's child.
        pid[0] = child_named(proc.pid, "vantle")
    if pid[0] is not None and proc.poll() is None:
        try:
            os.kill(pid[0], getattr(signal, "SIG" + how))
        except ProcessLookupError:
            how = "ended"
    else:
        how = "ended"
    try:
        code = proc.wait(LIVE_TIMEOUT)
    except subprocess.TimeoutExpired:
        end_group(proc)
        code = "timeout"
    thread.join(10)
    return how, code


def end_group(proc):
    """Kills the process's whole session (the wrapper, the display, the game) and reaps it."""
    try:
        os.killpg(proc.pid, signal.SIGKILL)
    except ProcessLookupError:
        pass
    try:
        proc.wait(30)
    except subprocess.TimeoutExpired:
        pass


def child_named(parent, name):
    """A descendant process of parent with that command name, or None (Linux /proc)."""
    pending = [parent]
    while pending:
        current = pending.pop()
        try:
            with open("/proc/%d/task/%d/children" % (current, current)) as f:
                children = [int(c) for c in f.read().split()]
        except OSError:
            continue
        for child in children:
            try:
                with open("/proc/%d/comm" % child) as f:
                    if f.read().strip() == name:
                        return child
            except OSError:
                pass
            pending.append(child)
    return None


def lost_the_display(run):
    """The virtual display went away before the window opened (parallel xvfb-runs on one machine)."""
    return run.returncode != 0 and ("GLFW: Failed to initialize GLFW" in run.stderr
                                    or "could not open a window: the X display" in run.stderr)


def restart(data, work):
    state = os.path.join(work, "state.json")
    for _ in range(3):
        if os.path.exists(state):
            os.remove(state)
        proc = subprocess.Popen(BASE + ["--data-dir", data, "--frames", "30", "--state", state],
                                stdout=subprocess.PIPE, stderr=subprocess.PIPE, env=ENV, text=True, start_new_session=True)
        try:
            out, err = proc.communicate(timeout=RESTART_TIMEOUT)
            run = subprocess.CompletedProcess(proc.args, proc.returncode, out, err)
        except subprocess.TimeoutExpired:
            end_group(proc)
            out, err = proc.communicate()
            run = subprocess.CompletedProcess(proc.args, "timeout", out or "", (err or "") + "\nthe restart did not end in %d s" % RESTART_TIMEOUT)
            break
        if not lost_the_display(run):
            break
    return run, (read_json(state) if os.path.exists(state) else None)


def journal_problems(data):
    problems = []
    folder = os.path.join(data, "analytics")
    if not os.path.isdir(folder):
        return problems
    for name in sorted(os.listdir(folder)):
        with open(os.path.join(folder, name), encoding="utf-8", errors="replace") as f:
            lines = f.read().split("\n")
        # The last element is "" after a final newline, or a line torn by the kill.
        for number, line in enumerate(lines[:-1], start=1):
            try:
                json.loads(line)
            except ValueError:
                # A line torn by an earlier kill is closed by the next write; it stays unreadable.
                problems.append(name + ":" + str(number))
    return problems


def main():
    parser = argparse.ArgumentParser(description=__doc__.split("\n")[0])
    parser.add_argument("--rounds", type=int, default=100)
    parser.add_argument("--seed", type=int, default=1)
    parser.add_argument("--keep", help="keep the data directory here")
    parser.add_argument("--max-play-seconds", type=float, default=10.0, help="longest play before the signal")
    parser.add_argument("--signals", default="KILL,HUP,TERM", help="the signals to end the game with, of KILL, HUP and TERM")
    parser.add_argument("--game-over-share", type=float, default=0.25,
                        help="share of rounds whose script ends the game through the debug console (0 for builds without one)")
    args = parser.parse_args()
    if not os.path.exists(EXE):
        sys.exit("kill-sweep: build the game first (dotnet build): " + EXE)

    # Information lines go to standard error with --verbose (older builds print them always).
    if "--verbose" in subprocess.run([EXE, "--help"], capture_output=True, text=True).stdout:
        BASE.append("--verbose")
    rng = random.Random(args.seed)
    work = tempfile.mkdtemp(prefix="vantle-kill-sweep-")
    data = os.path.join(work, "data")
    script = os.path.join(work, "play.txt")
    # A returning player: the first session's tutorial would cover the board.
    os.makedirs(data)
    with open(os.path.join(data, "prefs.json"), "w", encoding="utf-8") as f:
        f.write('{"Ints":{"meta_session":2},"Texts":{}}')

    failures = []
    kills = {"KILL": 0, "HUP": 0, "TERM": 0, "ended": 0}
    resumed = finished = torn = 0
    best = 0
    started = time.time()
    for round_number in range(1, args.rounds + 1):
        with open(script, "w", encoding="utf-8") as f:
            f.write(play_script(rng, args.game_over_share))
        how, code = run_live(data, script, rng.randrange(1 << 30), rng, args.game_over_share > 0, args.max_play_seconds, args.signals.split(","))
        kills[how] += 1
        problems = []
        if code == "timeout":
            problems.append("the game was still running %d s after SIG%s; its session was killed" % (LIVE_TIMEOUT, how))
        elif how in ("HUP", "TERM") and code != 0:
            problems.append("ended by SIG" + how + " with exit " + str(code))

        try:
            on_disk = best_on_disk(data)
            at_kill = saved_game(data)
            expected = resumable(at_kill)
            if at_kill is not None and at_kill.get("IsGameOver"):
                finished += 1
        except ValueError as e:
            on_disk, expected = 0, None
            problems.append("a file left by the kill does not parse: " + str(e))

        leftovers = [n for n in os.listdir(data) if TEMP_NAME.match(n)] if os.path.isdir(data) else []
        run, state = restart(data, work)
        if run.returncode != 0 or state is None:
            tail = [l for l in run.stderr.splitlines() if not l.startswith("[info]")][-3:]
            problems.append("restart exit " + str(run.returncode) + " (" + " | ".join(tail) + ")")
        bad = [l for l in run.stderr.splitlines() if l.startswith("[error]") and BAD_LINE.search(l)]
        problems += ["restart logged: " + l for l in bad]
        if any(TEMP_NAME.match(n) for n in os.listdir(data)):
            problems.append("temporary files left after the restart")
        for name in ("prefs.json", "saved.json"):
            path = os.path.join(data, name)
            if os.path.exists(path):
                try:
                    read_json(path)
                except ValueError:
                    problems.append(name + " does not parse after the restart")

        if state is not None:
            high = state["highScore"]
            if high < best or high < on_disk:
                problems.append("best score dropped: %d after %d (on disk at the kill: %d)" % (high, best, on_disk))
            best = max(best, high)
            if expected is not None:
                resumed += 1
                cells = {c["name"]: c["colorIndex"] for c in state["cells"]}
                saved_cells = {c["CellName"]: c["CellColor"] for c in expected["HexList"]}
                if cells != saved_cells or state["moveCount"] != expected["Move"] or state["score"] != abs(expected["Score"]):
                    problems.append("the saved game (move %d, score %d) was not restored (move %d, score %d)"
                                    % (expected["Move"], expected["Score"], state["moveCount"], state["score"]))
                if high < abs(expected["Score"]):
                    problems.append("best score %d below the restored game's score %d" % (high, expected["Score"]))

        torn_now = journal_problems(data)
        torn = len(torn_now)
        status = "ok" if not problems else "FAIL"
        print("round %3d: %-5s exit %4s, %d temp file(s) before the restart, best %d, %s%s"
              % (round_number, how, code, len(leftovers), best,
                 "resumed move %d" % expected["Move"] if expected else "fresh start", "" if not problems else ": " + "; ".join(problems)),
              flush=True)
        if problems:
            failures.append((round_number, problems))

    elapsed = time.time() - started
    print("kill-sweep: %d rounds in %.0f s: %d kill -9, %d SIGHUP, %d SIGTERM, %d ended by themselves; "
          "%d restarts resumed a saved game, %d kills came after a game over, best score %d, %d torn journal line(s) in all; %d round(s) failed"
          % (args.rounds, elapsed, kills["KILL"], kills["HUP"], kills["TERM"], kills["ended"], resumed, finished, best, torn, len(failures)))
    if args.keep:
        shutil.copytree(data, args.keep, dirs_exist_ok=True)
    shutil.rmtree(work, ignore_errors=True)
    sys.exit(1 if failures else 0)


if __name__ == "__main__":
    main()
