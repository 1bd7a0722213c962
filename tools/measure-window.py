#!/usr/bin/env python3
"""Measures Velmor Solitaire in a real window beside two yardsticks, on a private Xvfb display.

    tools/measure-window.py [--runs 5] [--out /tmp/velmor-measure] [--size 1280x720] [--skip-publish]

What it does, in order:
  1. publishes the game (ReadyToRun, Release, linux-x64) and the smallest MonoGame DesktopGL window that
     clears itself every frame (tools/Velmor.BareWindow), both the same way;
  2. installs Aisleriot from Debian when `sol` is missing (apt-get update first; root only);
  3. starts its own Xvfb and, interleaved (game, bare window, Aisleriot, game, ...), launches each program
     --runs times with fresh home folders, and measures per launch:
       - launch -> window mapped (xdotool sees the program's window),
       - launch -> first drawn frame (the window's pixels first show the program's picture: for the game its
         loading cover, for Aisleriot its table with cards, for the bare window its clear colour),
       - whole-process CPU over 30 s of idle (from 30 s to 60 s after launch; utime+stime of all threads),
       - resident memory (VmRSS) at 60 s; the game is played first: 110 stock taps between 5 s and 30 s;
  4. runs the game alone with --perf while idle (90 s: the automatic hint shakes a few times, then rests
     until the next input, and the whole process's CPU is read over the last 30 s), while a card is dragged
     back and forth, and during the win celebration (a saved game one card from won; one click on the king),
     and reads its frame timings;
  5. prints one table of figures (median, and min..max over the runs) with the ratios to the yardsticks.

Needs: Xvfb, xdotool, xwd (x11-apps), the .NET SDK. It ends only the processes it started, by PID.
"""
import argparse
import json
import os
import re
import shutil
import statistics
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
CLK_TCK = os.sysconf("SC_CLK_TCK")
IDLE_FROM, IDLE_TO = 30.0, 60.0
TAPS, TAPS_FROM, TAPS_TO = 110, 5.0, 30.0


def say(*parts):
    print("measure:", *parts, flush=True)


def run(*args, env=None, check=True, timeout=None):
    return subprocess.run(args, env=env, check=check, capture_output=True, text=True, timeout=timeout)


# --- building -----------------------------------------------------------------------------------------------

def publish(project, out):
    say("publishing", project, "to", out)
    run("dotnet", "publish", os.path.join(ROOT, project), "-c", "Release", "-r", "linux-x64",
        "-p:PublishReadyToRun=true", "--self-contained", "false", "-o", out, "-nologo")


def ensure_aisleriot():
    sol = shutil.which("sol") or ("/usr/games/sol" if os.path.exists("/usr/games/sol") else None)
    if sol:
        return sol
    if os.geteuid() != 0:
        sys.exit("measure: Aisleriot (sol) is missing and this is not root: apt-get install aisleriot")
    say("installing Aisleriot from Debian")
    env = dict(os.environ, DEBIAN_FRONTEND="noninteractive")
    run("apt-get", "update", "-q", env=env)
    run("apt-get", "install", "-y", "-q", "aisleriot", env=env)
    return "/usr/games/sol"


# --- the X display ------------------------------------------------------------------------------------------

def start_xvfb():
    for n in range(120, 200):
        if os.path.exists(f"/tmp/.X11-unix/X{n}") or os.path.exists(f"/tmp/.X{n}-lock"):
            continue
        proc = subprocess.Popen(["Xvfb", f":{n}", "-screen", "0", "1920x1080x24", "-nolisten", "tcp"],
                                stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        for _ in range(100):
            if proc.poll() is not None:
                break
            if run("xdotool", "getdisplaygeometry", env=dict(os.environ, DISPLAY=f":{n}"), check=False).returncode == 0:
                return proc, f":{n}"
            time.sleep(0.05)
        stop(proc)
    sys.exit("measure: no free X display for Xvfb")


def stop(proc):
    if proc.poll() is None:
        proc.terminate()
        try:
            proc.wait(10)
        except subprocess.TimeoutExpired:
            proc.kill()
            proc.wait()


# --- one launch ---------------------------------------------------------------------------------------------

def window_of(pid, env):
    out = run("xdotool", "search", "--onlyvisible", "--pid", str(pid), env=env, check=False).stdout.split()
    return out[-1] if out else None


def picture_shown(wid, env, rule):
    """Reads the window with xwd and tells whether it shows the program's picture yet."""
    raw = subprocess.run(["xwd", "-id", wid, "-silent"], env=env, capture_output=True).stdout
    if len(raw) < 100:
        return False
    header = int.from_bytes(raw[0:4], "big")
    ncolors = int.from_bytes(raw[76:80], "big")
    pixels = raw[header + ncolors * 12:]
    sample = {pixels[i:i + 3] for i in range(0, len(pixels) - 4, 4 * 97)}
    if rule == "clear":
        return any(p != b"\x00\x00\x00" for p in sample)
    return len(sample) >= 12


def cpu_seconds(pid):
    with open(f"/proc/{pid}/stat") as f:
        fields = f.read().rsplit(")", 1)[1].split()
    return (int(fields[11]) + int(fields[12])) / CLK_TCK


def rss_mb(pid):
    with open(f"/proc/{pid}/status") as f:
        for line in f:
            if line.startswith("VmRSS:"):
                return int(line.split()[1]) / 1024.0
    return float("nan")


def launch(name, argv, env, rule, taps_at=None, log_path=None):
    """One launch, one minute: mapped and first-frame times, idle CPU, RSS at one minute."""
    log = open(log_path, "w") if log_path else subprocess.DEVNULL
    t0 = time.monotonic()
    proc = subprocess.Popen(argv, env=env, stdout=log, stderr=subprocess.STDOUT, stdin=subprocess.DEVNULL)
    result = {"name": name}
    try:
        wid = None
        while wid is None and time.monotonic() - t0 < 60:
            wid = window_of(proc.pid, env)
        result["mapped_ms"] = (time.monotonic() - t0) * 1000
        while wid and not picture_shown(wid, env, rule) and time.monotonic() - t0 < 60:
            pass
        result["first_frame_ms"] = (time.monotonic() - t0) * 1000
        if taps_at is not None:
            time.sleep(max(0, TAPS_FROM - (time.monotonic() - t0)))
            x, y = taps_at()
            for i in range(TAPS):
                due = t0 + TAPS_FROM + i * (TAPS_TO - TAPS_FROM) / TAPS
                time.sleep(max(0, due - time.monotonic()))
                run("xdotool", "mousemove", "--window", wid, str(x), str(y), "click", "1", env=env, check=False)
        time.sleep(max(0, IDLE_FROM - (time.monotonic() - t0)))
        c0 = cpu_seconds(proc.pid)
        time.sleep(max(0, IDLE_TO - (time.monotonic() - t0)))
        result["idle_cpu_pct"] = (cpu_seconds(proc.pid) - c0) / (IDLE_TO - IDLE_FROM) * 100
        result["rss_mb"] = rss_mb(proc.pid)
    finally:
        stop(proc)
        if log_path:
            log.close()
    return result


# --- the game's own figures ---------------------------------------------------------------------------------

PERF = re.compile(r"Perf over (\d+) frames \((\d+) run\) in ([\d.]+) s: update ([\d.]+) ms \(max [\d.]+\), "
                  r"draw ([\d.]+) ms \(max [\d.]+\) CPU per frame; allocated (\d+) B per frame")


def perf_lines(path):
    rows = []
    with open(path, errors="replace") as f:
        for line in f:
            m = PERF.search(line)
            if m:
                drawn, ran, secs, upd, drw, alloc = m.groups()
                rows.append({"drawn": int(drawn), "run": int(ran), "secs": float(secs), "update": float(upd),
                             "draw": float(drw), "alloc": int(alloc)})
    return rows


def game_log_first_frame(path):
    with open(path, errors="replace") as f:
        for line in f:
            m = re.search(r"First frame drawn after (\d+) ms", line)
            if m:
                return float(m.group(1))
    return float("nan")


def layout(path):
    for _ in range(200):
        try:
            with open(path) as f:
                return json.load(f)
        except (OSError, ValueError):
            time.sleep(0.05)
    raise RuntimeError("no layout dump at " + path)


def centre(rect):
    return int(rect["x"] + rect["w"] / 2), int(rect["y"] + rect["h"] / 2)


def fresh_game_folders(base):
    config, data = os.path.join(base, "config"), os.path.join(base, "data")
    os.makedirs(config)
    os.makedirs(data)
    with open(os.path.join(config, "preferences.json"), "w") as f:
        # A returning player: the tutorial and the weekly event's introduction have been seen.
        json.dump({"FirstPlay": {"int": 1}, "CardEvent_FirstLaunch": {"int": 1}}, f)
    return config, data


def one_card_from_won(data):
    """A saved game whose foundations hold every card but the king of the fourth suit, which lies in column 1."""
    def card(suit, rank, pile):
        return {"CardType": suit, "CardNumber": suit * 13 + rank - 1, "Number": rank, "CardStatus": 1,
                "CardColor": suit % 2, "IsDraggable": True, "IndexZ": 0, "SiblingIndex": 0, "DeckNum": pile,
                "Position": {"x": 0, "y": 0, "z": 0}}
    decks = [{"cardRecords": []} for _ in range(13)]
    for suit in range(4):
        for rank in range(1, 14 if suit < 3 else 13):
            decks[suit]["cardRecords"].append(card(suit, rank, suit))
    decks[4]["cardRecords"].append(card(3, 13, 4))
    save = {"IsCountable": False, "AvailableUndoCounts": 3, "Score": 500, "Steps": 120, "TotalSteps": 120, "Time": 300,
            "CardDrawOnlyAutoHintCycle": False, "States": [],
            "LastState": {"DecksRecord": decks, "ScoreCount": 500}, "CardsNums": list(range(52))}
    with open(os.path.join(data, "save.sv"), "w") as f:
        json.dump(save, f)


def probe(game, env, out, size, near_won=False):
    """Where things are on a fresh table (or on the saved table one card from won), from one start with the
    layout dump. The measured starts go without it: writing the dump is work the game does not do for a player."""
    base = tempfile.mkdtemp(prefix="probe-", dir=out)
    config, data = fresh_game_folders(base)
    if near_won:
        one_card_from_won(data)
    dump = os.path.join(base, "layout.json")
    argv = [game, "--config-dir", config, "--data-dir", data, "--window-size", size, "--mute", "--layout-dump", dump]
    proc = subprocess.Popen(argv, env=env, stdout=subprocess.DEVNULL, stderr=subprocess.STDOUT, stdin=subprocess.DEVNULL)
    try:
        deadline = time.monotonic() + 60
        while time.monotonic() < deadline:
            time.sleep(0.5)
            views = layout(dump)["views"]
            if "PackDeck" in views and "LoadingScreen" not in views and "BottomDeck_7" in views:
                break
        time.sleep(1)
        views = layout(dump)["views"]
    finally:
        stop(proc)
    cards = {k: v for k, v in views.items() if k.startswith("Card_") and k[5].isalpha()}

    def top_of(column):
        slot = views[column]
        on = [k for k in cards if abs(centre(cards[k])[0] - centre(slot)[0]) <= 2 and cards[k]["y"] >= slot["y"] - 2]
        return centre(cards[max(on, key=lambda k: cards[k]["y"])]) if on else None
    return {"stock": centre(views["PackDeck"]), "column7": top_of("BottomDeck_7"), "column1": top_of("BottomDeck_1")}


def game_scenario(game, env, out, size, scenario, still_cpu, rest_cpu, where):
    """The game alone with --perf: idle for 90 s (the whole process's CPU over its last 30 s, once the
    automatic hint rests, into rest_cpu), dragging for about 25 s, or the win celebration, after which the
    won game's panel stands still and the whole process's CPU is read over 10 s into still_cpu."""
    base = tempfile.mkdtemp(prefix=scenario + "-", dir=out)
    config, data = fresh_game_folders(base)
    if scenario == "celebration":
        one_card_from_won(data)
    log = os.path.join(base, "game.log")
    argv = [game, "--config-dir", config, "--data-dir", data, "--window-size", size, "--mute", "--perf"]
    proc = subprocess.Popen(argv, env=env, stdout=open(log, "w"), stderr=subprocess.STDOUT, stdin=subprocess.DEVNULL)
    try:
        time.sleep(5)
        wid = window_of(proc.pid, env)
        if scenario == "drag":
            x, y = where["column7"]
            end = time.monotonic() + 22
            while time.monotonic() < end:
                steps = ["mousemove", "--window", wid, str(x), str(y), "mousedown", "1"]
                for i in range(1, 31):
                    steps += ["mousemove", "--window", wid, str(x - 8 * i), str(y + 4 * i), "sleep", "0.016"]
                for i in range(29, -1, -1):
                    steps += ["mousemove", "--window", wid, str(x - 8 * i), str(y + 4 * i), "sleep", "0.016"]
                steps += ["mouseup", "1", "sleep", "0.1"]
                run("xdotool", *steps, env=env, check=False)
        elif scenario == "celebration":
            x, y = where["column1"]  # the king of the fourth suit, alone in column 1
            time.sleep(max(0, 10.2 - 5))  # start the celebration as a perf window begins
            run("xdotool", "mousemove", "--window", wid, str(x), str(y), "click", "1", env=env, check=False)
            time.sleep(21)
            c0 = cpu_seconds(proc.pid)
            time.sleep(10)
            still_cpu.append(cpu_seconds(proc.pid) - c0)
        else:
            # Left alone: the automatic hint shakes a few times, then rests until the next input; the whole
            # process's CPU is read over 30 s once it rests (from 60 to 90 s after launch).
            time.sleep(60 - 5)
            c0 = cpu_seconds(proc.pid)
            time.sleep(30)
            rest_cpu.append(cpu_seconds(proc.pid) - c0)
    finally:
        stop(proc)
    return perf_lines(log)


# --- the table ----------------------------------------------------------------------------------------------

def spread(values, fmt):
    values = [v for v in values if v == v]
    if not values:
        return "n/a"
    med = statistics.median(values)
    return f"{fmt.format(med)} ({fmt.format(min(values))}..{fmt.format(max(values))})"


def ratio(a, b):
    a = [v for v in a if v == v]
    b = [v for v in b if v == v]
    if not a or not b or statistics.median(b) == 0:
        return "n/a"
    return f"{statistics.median(a) / statistics.median(b):.2f}x"


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--runs", type=int, default=5)
    parser.add_argument("--out", default=os.path.join(tempfile.gettempdir(), "velmor-measure"))
    parser.add_argument("--size", default="1280x720")
    parser.add_argument("--skip-publish", action="store_true", help="reuse the programs published in --out")
    args = parser.parse_args()

    os.makedirs(args.out, exist_ok=True)
    game_dir, bare_dir = os.path.join(args.out, "game"), os.path.join(args.out, "bare")
    if not args.skip_publish:
        publish("src/Velmor.Desktop", game_dir)
        publish("tools/Velmor.BareWindow", bare_dir)
    game, bare = os.path.join(game_dir, "velmor-solitaire"), os.path.join(bare_dir, "velmor-bare-window")
    sol = ensure_aisleriot()
    xvfb, display = start_xvfb()
    say("Xvfb (PID", xvfb.pid, ") serves", display)
    try:
        probe_env = dict(os.environ, DISPLAY=display)
        fresh = probe(game, probe_env, args.out, args.size)
        won = probe(game, probe_env, args.out, args.size, near_won=True)
        say("a fresh table's stock is at", fresh["stock"], "; column 7's top card at", fresh["column7"])
        results = {"game": [], "bare": [], "aisleriot": []}
        game_first_frame_logged = []
        tap_rows = []
        for n in range(1, args.runs + 1):
            base = tempfile.mkdtemp(prefix=f"run{n}-", dir=args.out)
            home = os.path.join(base, "home")
            os.makedirs(home)
            env = dict(os.environ, DISPLAY=display, HOME=home, XDG_CONFIG_HOME=os.path.join(home, ".config"),
                       XDG_DATA_HOME=os.path.join(home, ".local", "share"), NO_AT_BRIDGE="1", GSETTINGS_BACKEND="memory")
            env.pop("DBUS_SESSION_BUS_ADDRESS", None)

            config, data = fresh_game_folders(os.path.join(base, "velmor"))
            log = os.path.join(base, "game.log")
            say(f"run {n}: game")
            results["game"].append(launch("game", [game, "--config-dir", config, "--data-dir", data, "--window-size", args.size,
                                                   "--mute", "--perf"], env, "picture", taps_at=lambda: fresh["stock"], log_path=log))
            game_first_frame_logged.append(game_log_first_frame(log))
            # The perf windows end at about 10, 20, 30 ... s: the second and third fall in the stock taps.
            tap_rows.extend(perf_lines(log)[1:3])
            say(f"run {n}: bare window")
            results["bare"].append(launch("bare", [bare, args.size], env, "clear"))
            say(f"run {n}: Aisleriot")
            results["aisleriot"].append(launch("aisleriot", [sol, "--variation", "klondike"], env, "picture"))
            for name in results:
                r = results[name][-1]
                say(f"  {name}: mapped {r['mapped_ms']:.0f} ms, first frame {r['first_frame_ms']:.0f} ms, "
                    f"idle CPU {r['idle_cpu_pct']:.1f} %, RSS {r['rss_mb']:.0f} MB")

        env = dict(os.environ, DISPLAY=display)
        scenarios = {"stock taps (2 a second)": tap_rows}
        still_cpu = []
        rest_cpu = []
        for scenario in ("idle", "drag", "celebration"):
            say("game alone:", scenario)
            scenarios[scenario] = game_scenario(game, env, args.out, args.size, scenario, still_cpu, rest_cpu,
                                                won if scenario == "celebration" else fresh)
    finally:
        stop(xvfb)

    def col(name, key):
        return [r[key] for r in results[name]]

    print()
    print(f"Runs: {args.runs} launches of each, interleaved; window {args.size}; Xvfb, Mesa llvmpipe; median (min..max).")
    print()
    print("| figure | game | bare MonoGame window | Aisleriot | game / Aisleriot | game / bare |")
    print("|---|---:|---:|---:|---:|---:|")
    for key, label, fmt in (("mapped_ms", "launch -> window mapped (ms)", "{:.0f}"),
                            ("first_frame_ms", "launch -> first drawn frame (ms)", "{:.0f}"),
                            ("idle_cpu_pct", "whole-process CPU, 30 s idle (% of a core)", "{:.1f}"),
                            ("rss_mb", "resident memory at 60 s (MB)", "{:.0f}")):
        print(f"| {label} | {spread(col('game', key), fmt)} | {spread(col('bare', key), fmt)} | "
              f"{spread(col('aisleriot', key), fmt)} | {ratio(col('game', key), col('aisleriot', key))} | "
              f"{ratio(col('game', key), col('bare', key))} |")
    print(f"| game's own log: first frame drawn after (ms, from Main) | {spread(game_first_frame_logged, '{:.0f}')} | | | | |")
    if rest_cpu:
        print(f"| whole-process CPU, 30 s of a table left alone a minute (the automatic hint resting; % of a core) | {rest_cpu[0] * 100 / 30:.1f} | | | | |")
    if still_cpu:
        print(f"| whole-process CPU, 10 s of a still picture (the won game's panel; % of a core) | {still_cpu[0] * 10:.1f} | | | | |")
    rss_gap = statistics.median(col("game", "rss_mb")) - statistics.median(col("bare", "rss_mb"))
    print(f"| resident memory above the bare window (MB) | {rss_gap:.0f} | | | | |")
    print()
    print("The game's frame timings (--perf windows of 10 s; game-thread CPU):")
    print()
    print("| while | frames run / drawn per s | update ms per frame run | draw ms per frame drawn | allocated B per frame run |")
    print("|---|---:|---:|---:|---:|")
    for scenario, rows in scenarios.items():
        if scenario in ("idle", "drag", "celebration"):
            rows = rows[1:] or rows  # the first window holds the start-up
        for r in rows:
            print(f"| {scenario} | {r['run'] / r['secs']:.1f} / {r['drawn'] / r['secs']:.1f} | {r['update']:.3f} | "
                  f"{r['draw']:.3f} | {r['alloc']} |")


if __name__ == "__main__":
    main()
