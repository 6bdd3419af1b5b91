#!/usr/bin/env python3
"""Fills a local back-end (on loopback) with two weeks of made-up players, for a look at its page.

Usage: tools/seed-backend.py URL [PLAYERS]   e.g. tools/seed-backend.py http://127.0.0.1:5280/ 400

Every player asks for its configuration (so the back-end records its app version and cohort),
then plays sessions over the days after its install: levels won or lost with a chance that grows
harder with the level, interstitials after won levels, a rewarded video now and then, pings with
frame rates, and a few crashes. Device ids beginning "sim-" are simulated players. The events are
posted with their own (past) times, in batches, with the packaged development token, which a
back-end accepts only on loopback.
"""
import json
import random
import sys
import time
import urllib.request
from pathlib import Path

base = sys.argv[1].rstrip("/") + "/"
players = int(sys.argv[2]) if len(sys.argv) > 2 else 400
token = json.loads((Path(__file__).resolve().parent.parent / "src/Sdk/Platform/Backend/BackendDefaults.json").read_text())["token"]
if not base.startswith(("http://127.", "http://[::1]", "http://localhost")):
    sys.exit("only a back-end on this machine's loopback address is seeded")

rng = random.Random(7)
now_ms = int(time.time() * 1000)
day = 86_400_000


def call(method, path, body=None):
    data = None if body is None else json.dumps(body).encode()
    request = urllib.request.Request(base + path, data=data, method=method, headers={"Authorization": "Bearer " + token, "Content-Type": "application/json"})
    with urllib.request.urlopen(request, timeout=30) as response:
        return json.loads(response.read() or b"{}")


serial = 0
pending = []


def send(device, version, name, at, level=0, context="", fps=""):
    global serial
    serial += 1
    pending.append({"id": f"seed-{device}-{serial}", "name": name, "time": at, "level": level, "stage": 0, "context": context,
                    "app_version": version, "device": "PC", "device_id": device, "device_os": "Linux", "fps": fps, "game_id": "starhive"})
    if len(pending) >= 500:
        flush()


def flush():
    if pending:
        call("POST", "events", {"events": pending})
        pending.clear()


crashes = ["NullReferenceException: Object reference not set to an instance of an object", "IndexOutOfRangeException: Index was outside the bounds of the array",
           "InvalidOperationException: Collection was modified; enumeration operation may not execute"]
for p in range(players):
    simulated = p % 10 == 9
    device = ("sim-" if simulated else "") + f"{rng.getrandbits(64):016x}"
    app = rng.choice(["1.0.0", "1.0.0", "1.0.1"])
    config = call("GET", f"mobile/configs/starhive/{app}?request_id=123456789&device_idfa=&device_id={device}")
    version = config.get("version", "")
    easy = version.endswith("easy")
    install = now_ms - rng.randint(0, 13) * day - rng.randint(1, 20) * 3_600_000
    level, alive, d = 1, True, 0
    while alive and install + d * day < now_ms:
        t = install + d * day + rng.randint(0, 8) * 3_600_000
        if t >= now_ms:
            break
        send(device, version, "app_start", t)
        for _ in range(rng.randint(1, 5)):
            t += rng.randint(20_000, 60_000)
            send(device, version, "level_start", t, level)
            hard = 0.12 * level + (0.25 if level in (5, 9) else 0) - (0.18 if easy and level == 5 else 0)
            t += rng.randint(40_000, 240_000)
            if rng.random() > min(0.85, hard):
                send(device, version, "level_complete", t, level)
                if level >= 3 and level % 2 == 1:
                    send(device, version, "int_shown", t + 5_000, level, "interstitial_win")
                level += 1
            else:
                send(device, version, "level_fail", t, level, json.dumps({"moveCount": rng.randint(0, 4)}))
                if rng.random() < 0.3:
                    send(device, version, "rew_shown", t + 3_000, level, json.dumps({"placement": "revive", "revenue": round(rng.uniform(0.004, 0.03), 4)}))
                if rng.random() < 0.18:
                    alive = False
                    break
            base_fps = 60 if app == "1.0.1" else 57
            send(device, version, "ping", t + 10_000, level, fps=json.dumps([max(5, int(rng.gauss(base_fps, 4 if app == "1.0.1" else 9))) for _ in range(20)]).replace(" ", ""))
            if rng.random() < 0.02:
                send(device, version, "engine_exception", t + 12_000, level, json.dumps({"scene": "Game", "exception": rng.choice(crashes), "stackTrace": "at Game.Update()"}))
        d += rng.choice([1, 1, 1, 2, 3])
        if rng.random() < 0.22 + 0.02 * d:
            alive = False
flush()
call("POST", "exceptions", {"message": crashes[0], "stack_trace": "at Ship.Fire()", "app_version": "1.0.0", "client_id": "report-1"})
print("seeded", players, "players")
