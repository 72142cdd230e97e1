#!/usr/bin/env python3
"""Kill sweep of online submission: the game's queue and the games server, each killed at random.

The game's side is the real online games service, headless (vantle-server-load sweep-client): it
finishes a fixed list of recorded games one by one, queues each in its data directory as the game
does, and sends the queue. The server is the real server on SQLite. Round after round the sweep
kills one of the two with SIGKILL at a random moment and starts it again on the same directories.
At the end it checks that the server holds every game exactly once (no finished game lost, none
stored twice) and that the queue is empty with nothing set aside.

With --real-game the game's side is the built game itself in a virtual display (xvfb-run): before
each of its launches the sweep writes a few finished games' records into its replays/ folder, as
the game does at each game's end, and the game queues and sends them; it is killed (its whole
process group) or the server is, at random moments of the sending.

Usage: bench/server-kill-sweep.py [--games N] [--rounds N] [--seed S] [--pace-ms MS] [--real-game] [--keep DIR]
Needs the built solution (dotnet build Vantle.sln). Binds only 127.0.0.1.
"""

import argparse
import os
import random
import shutil
import signal
import socket
import sqlite3
import subprocess
import sys
import tempfile
import time
import urllib.request

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
SERVER = os.path.join(ROOT, "src/Vantle.Server/bin/Debug/net10.0/vantle-server.dll")
CLIENT = os.path.join(ROOT, "bench/Vantle.ServerLoad/bin/Debug/net10.0/vantle-server-load.dll")
GAME = os.path.join(ROOT, "src/Vantle.Desktop/bin/Debug/net10.0/Vantle.Desktop.dll")


def free_port():
    with socket.socket() as s:
        s.bind(("127.0.0.1", 0))
        return s.getsockname()[1]


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--games", type=int, default=60)
    parser.add_argument("--rounds", type=int, default=40)
    parser.add_argument("--seed", type=int, default=1)
    parser.add_argument("--pace-ms", type=int, default=100, help="pause between two games of the client")
    parser.add_argument("--real-game", action="store_true")
    parser.add_argument("--keep")
    args = parser.parse_args()
    chance = random.Random(args.seed)

    work = args.keep or tempfile.mkdtemp(prefix="vantle-sweep-")
    server_data = os.path.join(work, "server")
    client_data = os.path.join(work, "client")
    os.makedirs(server_data, exist_ok=True)
    port = free_port()
    url = "http://127.0.0.1:%d/" % port
    server_log = open(os.path.join(work, "server.log"), "ab")
    client_log = open(os.path.join(work, "client.log"), "ab")

    def start_server():
        p = subprocess.Popen(
            ["dotnet", SERVER, "--urls", url.rstrip("/"), "--data-dir", server_data,
             "--Vantle:RateLimits:TokenPerMinute=1000000", "--Vantle:RateLimits:TokenBurst=100000",
             "--Vantle:RateLimits:AddressPerMinute=1000000", "--Vantle:RateLimits:AddressBurst=100000",
             "--Vantle:RequestLog=false"],
            stdout=server_log, stderr=server_log)
        for _ in range(200):
            try:
                urllib.request.urlopen(url + "health", timeout=1).read()
                return p
            except OSError:
                if p.poll() is not None:
                    sys.exit("the server did not start; see " + server_log.name)
                time.sleep(0.05)
        sys.exit("the server did not answer")

    written = [0]

    def start_game():
        # A few more games finished (their records in replays/), then the game is started on them.
        if written[0] < args.games:
            count = min(chance.randint(1, 6), args.games - written[0])
            subprocess.run(["dotnet", CLIENT, "write-records", "--dir", os.path.join(client_data, "replays"),
                            "--from", str(written[0] + 1), "--count", str(count), "--seed", str(args.seed * 100000)],
                           check=True, stdout=client_log, stderr=client_log)
            written[0] += count
        return subprocess.Popen(
            ["xvfb-run", "-a", "-s", "-screen 0 640x480x24", "dotnet", GAME, "--data-dir", client_data,
             "--ping-host", "127.0.0.1", "--games-server", url, "--window", "320x480", "--frames", "240"],
            stdout=client_log, stderr=client_log, start_new_session=True)

    def start_client():
        if args.real_game:
            return start_game()
        return subprocess.Popen(
            ["dotnet", CLIENT, "sweep-client", "--server", url, "--data", client_data,
             "--games", str(args.games), "--seed", str(args.seed * 100000), "--pace-ms", str(args.pace_ms)],
            stdout=client_log, stderr=client_log)

    def waiting_records():
        outbox = os.path.join(client_data, "outbox")
        queued = [f for f in os.listdir(outbox) if f.endswith(".json")] if os.path.isdir(outbox) else []
        mark_path = os.path.join(outbox, "fed.txt")
        mark = int(open(mark_path).read().strip() or 0) if os.path.exists(mark_path) else 0
        return queued or mark < written[0]

    kills = {"server": 0, "client": 0}
    server = start_server()
    client = start_client()
    done = False
    for round_number in range(args.rounds):
        time.sleep(chance.uniform(0.1, 1.5))
        if args.real_game:
            if client.poll() is not None:
                if written[0] >= args.games and not waiting_records():
                    done = True
                    break
                client = start_client()
                continue
        elif client.poll() == 0:
            done = True
            break
        victim = "server" if chance.random() < 0.4 else "client"
        if victim == "server":
            server.send_signal(signal.SIGKILL)
            server.wait()
            server = start_server()
        else:
            if args.real_game:
                try:
                    os.killpg(client.pid, signal.SIGKILL)
                except ProcessLookupError:
                    pass
            else:
                client.send_signal(signal.SIGKILL)
            client.wait()
            client = start_client()
        kills[victim] += 1

    if not done and args.real_game:
        # The last launches run to their end without a kill, until every record is sent.
        client.wait(timeout=120)
        for _ in range(10):
            if written[0] >= args.games and not waiting_records():
                done = True
                break
            client = start_client()
            client.wait(timeout=120)
    elif not done:
        # The last round runs to its end without a kill.
        if client.poll() is not None and client.returncode != 0:
            client = start_client()
        done = client.wait(timeout=300) == 0

    server.send_signal(signal.SIGTERM)
    server.wait(timeout=30)

    db = sqlite3.connect(os.path.join(server_data, "vantle-server.db"))
    stored, distinct = db.execute("SELECT count(*), count(DISTINCT record_hash) FROM games").fetchone()
    players = db.execute("SELECT count(*) FROM players").fetchone()[0]
    outbox = os.path.join(client_data, "outbox")
    waiting = [f for f in os.listdir(outbox) if f.endswith(".json")] if os.path.isdir(outbox) else []
    refused_dir = os.path.join(outbox, "refused")
    refused = os.listdir(refused_dir) if os.path.isdir(refused_dir) else []
    played_path = os.path.join(client_data, "played.txt")
    played = written[0] if args.real_game else (int(open(played_path).read()) if os.path.exists(played_path) else 0)

    print("kill sweep%s: %d games, %d kills of the %s, %d of the server; finished: %s"
          % (" (the real game)" if args.real_game else "", args.games, kills["client"], "game" if args.real_game else "client", kills["server"], done))
    print("  played %d, stored on the server %d (distinct %d), players %d, waiting %d, set aside %d"
          % (played, stored, distinct, players, len(waiting), len(refused)))
    ok = done and played == args.games and stored == args.games and distinct == stored and not waiting and not refused
    print("  " + ("PASS: no game lost, none stored twice" if ok else "FAIL"))
    if not args.keep:
        shutil.rmtree(work, ignore_errors=True)
    return 0 if ok else 1


if __name__ == "__main__":
    sys.exit(main())
