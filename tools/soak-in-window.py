#!/usr/bin/env python3
"""Plays Velmor Solitaire in a real window for a while and samples its memory, for docs/performance.md.

The player taps the stock twice a second, opens and closes the Settings and Play panels every 20 seconds
and resizes the window every minute (1600x900, 1024x768, 1280x720 in turn). Every 30 seconds it prints the
resident memory from /proc; the game's own --perf lines (textures, sprites made, managed heap, working set,
allocation and gen-0 collections per 600 frames) are in the game's log, printed at the end.

    tools/soak-in-window.py --display :61 --exe /tmp/velmor/velmor-solitaire --cache /tmp/soak-cache \\
        --out /tmp/soak --seconds 600

With --panels it only opens each panel once (Settings, Statistics from it, Play) and prints the frames that
spent long making sprites: run it twice with the same --cache to see a first and a returning start.

Needs xdotool (the window tests install it). It ends only the game it started.
"""
import argparse
import json
import os
import subprocess
import time

SIZES = [(1600, 900), (1024, 768), (1280, 720)]


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--display", required=True)
    parser.add_argument("--exe", required=True, help="the published velmor-solitaire")
    parser.add_argument("--cache", help="--cache-dir for the game (default: a fresh one in --out)")
    parser.add_argument("--out", required=True)
    parser.add_argument("--seconds", type=float, default=600)
    parser.add_argument("--panels", action="store_true")
    args = parser.parse_args()

    env = dict(os.environ, DISPLAY=args.display)
    config, data, dump = os.path.join(args.out, "c"), os.path.join(args.out, "d"), os.path.join(args.out, "layout.json")
    subprocess.run(["rm", "-rf", config, data], check=True)
    os.makedirs(config)
    with open(os.path.join(config, "preferences.json"), "w", encoding="utf-8") as f:
        # A returning player: past the tutorial and the weekly event's introduction.
        f.write('{"FirstPlay":{"int":1},"CardEvent_FirstLaunch":{"int":1}}')
    cache = args.cache or os.path.join(args.out, "cache")
    game = subprocess.Popen([args.exe, "--config-dir", config, "--data-dir", data, "--cache-dir", cache,
                             "--window-size", "1280x720", "--layout-dump", dump, "--mute", "--perf"],
                            env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)

    def xdotool(*words):
        return subprocess.run(["xdotool", *words], env=env, capture_output=True, text=True).stdout.strip()

    def views():
        for _ in range(40):
            try:
                with open(dump, encoding="utf-8") as f:
                    return json.load(f)["views"]
            except (OSError, ValueError, KeyError):
                time.sleep(0.05)
        return {}

    def click(rect):
        x, y = rect["x"] + rect["w"] / 2, rect["y"] + rect["h"] / 2
        xdotool("mousemove", "--window", window, str(int(x)), str(int(y)), "mousedown", "1")
        time.sleep(0.08)
        xdotool("mouseup", "1")

    def open_and_close(button, inner=None):
        click(views()[button])
        shown = wait_for("CloseButton")
        if inner and inner in shown:
            click(shown[inner])
            time.sleep(1.0)
            inside = wait_for("CloseButton")
            if "CloseButton" in inside:
                click(inside["CloseButton"])
                time.sleep(1.0)
            shown = wait_for("CloseButton")
        if "CloseButton" in shown:
            click(shown["CloseButton"])
        time.sleep(1.0)

    def wait_for(name):
        for _ in range(8):
            time.sleep(0.4)
            found = views()
            if name in found:
                return found
        return {}

    def rss_mb():
        with open("/proc/%d/status" % game.pid, encoding="utf-8") as f:
            for line in f:
                if line.startswith("VmRSS"):
                    return int(line.split()[1]) // 1024
        return -1

    window = ""
    for _ in range(100):
        window = xdotool("search", "--pid", str(game.pid), "--name", "Velmor")
        if window:
            window = window.split()[0]
            break
        time.sleep(0.1)
    time.sleep(2.5)  # the loading cover

    try:
        if args.panels:
            open_and_close("SettingsButton", inner="StatisticsButton")
            open_and_close("PlayButton")
        else:
            soak(args.seconds, views, click, open_and_close, xdotool, window, rss_mb)
    finally:
        game.terminate()
        game.wait()

    with open(os.path.join(data, "velmor.log"), encoding="utf-8") as f:
        for line in f:
            if "making" in line or "Perf over" in line or "First frame" in line or "Art cache:" in line:
                print(line.rstrip())


def soak(seconds, views, click, open_and_close, xdotool, window, rss_mb):
    start = time.time()
    next_panels, next_resize, next_sample, resizes, taps = 10.0, 30.0, 0.0, 0, 0
    while time.time() - start < seconds:
        t = time.time() - start
        if t >= next_sample:
            print("t=%4.0f s  resident %d MB  stock taps %d" % (t, rss_mb(), taps), flush=True)
            next_sample += 30
        if t >= next_panels:
            next_panels += 20
            open_and_close("SettingsButton")
            open_and_close("PlayButton")
        elif t >= next_resize:
            next_resize += 60
            w, h = SIZES[resizes % len(SIZES)]
            resizes += 1
            xdotool("windowsize", window, str(w), str(h))
            time.sleep(1.0)
        else:
            shown = views()
            if "PackDeck" in shown:
                click(shown["PackDeck"])
                taps += 1
        time.sleep(0.5)
    print("t=%4.0f s  resident %d MB  stock taps %d" % (time.time() - start, rss_mb(), taps), flush=True)


if __name__ == "__main__":
    main()
