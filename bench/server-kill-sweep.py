#!/usr/bin/env python3
"""Kill sweep of online submission: the game's queue and the games server, each killed at random.

The game's side is the real online games service, headless (vantle-server-load sweep-client): it
finishes a fixed list of recorded games one by one, queues each in its data directory as the game
does, and sends the queue. The server is the real server on SQLite. Round after round the sweep
kills one of the two with SIGKILL at a random moment and starts it again on the same directories.
At the end it checks that the server holds every game exactly once (no finished game lost, none
stored twice) and that the queue is empty with nothing set aside.

Usage: bench/server-kill-sweep.py [--games N] [--rounds N] [--seed S] [--pace-ms MS] [--keep DIR]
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

    def start_client():
        return subprocess.Popen(
            ["dotnet", CLIENT, "sweep-client", "--server", url, "--data", client_data,
             "--games", str(args.games), "--seed", str(args.seed * 100000), "--pace-ms", str(args.pace_ms)],
            stdout=client_log, stderr=client_log)

    kills = {"server": 0, "client": 0}
    server = start_server()
    client = start_client()
    done = False
    for round_number in range(args.rounds):
        time.sleep(chance.uniform(0.1, 1.5))
        if client.poll() == 0:
            done = True
            break
        victim = "server" if chance.random() < 0.4 else "client"
        if victim == "server":
            server.send_signal(signal.SIGKILL)
            server.wait()
            server = start_server()
        else:
            client.send_signal(signal.SIGKILL)
            client.wait()
            client = start_client()
        kills[victim] += 1

    if not done:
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
    played = int(open(os.path.join(client_data, "played.txt")).read()) if os.path.exists(os.path.join(client_data, "played.txt")) else 0

    print("kill sweep: %d games, %d kills of the client, %d of the server; client finished: %s"
          % (args.games, kills["client"], kills["server"], done))
    print("  played %d, stored on the server %d (distinct %d), players %d, waiting %d, set aside %d"
          % (played, stored, distinct, players, len(waiting), len(refused)))
    ok = done and played == args.games and stored == args.games and distinct == stored and not waiting and not refused
    print("  " + ("PASS: no game lost, none stored twice" if ok else "FAIL"))
    if not args.keep:
        shutil.rmtree(work, ignore_errors=True)
    return 0 if ok else 1


if __name__ == "__main__":
    sys.exit(main())
