#!/usr/bin/env python3
"""Plays Velmor Solitaire in a real window with the mouse, to watch a whole game from deal to win.

It starts the game under the given X display, reads the game's layout dump to find the cards, and plays
like an impatient player: it taps every face-up card it can see (a tap sends a card to its best place),
and taps the stock when no tap changed the table. Screenshots of the window go to the output folder every
few moves and at the end. It stops at a win, or after a number of moves without progress.

    tools/play-in-window.py --display :61 --out /tmp/play [--dll src/Velmor.Desktop/bin/Debug/net10.0/velmor-solitaire.dll]

Needs xdotool, xwd and ImageMagick's convert (the window tests install them). It ends only the game it started.
"""
import argparse
import json
import os
import subprocess
import sys
import time


def run(*args, env):
    return subprocess.run(args, env=env, check=True, capture_output=True, text=True).stdout.strip()


def layout(path):
    for _ in range(50):
        try:
            with open(path, encoding="utf-8") as f:
                return json.load(f)
        except (OSError, json.JSONDecodeError):
            time.sleep(0.05)
    raise RuntimeError("no layout dump at " + path)


def click(wid, x, y, env):
    run("xdotool", "mousemove", "--window", wid, str(int(x)), str(int(y)), "mousedown", "1", env=env)
    time.sleep(0.1)
    run("xdotool", "mouseup", "1", env=env)


def shot(wid, path, env):
    xwd = subprocess.run(["xwd", "-silent", "-id", wid], env=env, check=True, capture_output=True).stdout
    subprocess.run(["/usr/bin/convert", "xwd:-", path], input=xwd, env=env, check=True)


def cards(views):
    return {k: v for k, v in views.items() if k.startswith("Card_") and k[5:6].isalpha()}


def visible_tops(views):
    """Column tops (the lowest card in each column) and the waste's rightmost fanned card."""
    found = []
    allcards = cards(views)
    for i in range(1, 8):
        col = views.get("BottomDeck_%d" % i)
        if not col:
            continue
        cx = col["x"] + col["w"] / 2
        inside = [(k, v) for k, v in allcards.items() if abs(v["x"] + v["w"] / 2 - cx) < 3 and v["y"] >= col["y"] - 3]
        if inside:
            found.append(max(inside, key=lambda kv: kv[1]["y"]))
    waste = views.get("WasteDeck")
    if waste:
        fan = [(k, v) for k, v in allcards.items() if abs(v["y"] - waste["y"]) < 3 and waste["x"] - 3 <= v["x"] < waste["x"] + 2 * waste["w"]]
        if fan:
            found.append(max(fan, key=lambda kv: kv[1]["x"]))
    return found


def shaking_card(dump, seconds=1.2):
    """The card the idle hint shakes: the one whose position wobbles over a moment of layout dumps."""
    first = cards(layout(dump)["views"])
    moved = {}
    end = time.time() + seconds
    while time.time() < end:
        time.sleep(0.05)
        now = cards(layout(dump)["views"])
        for name, rect in now.items():
            if name in first and abs(rect["x"] - first[name]["x"]) > 1.5:
                moved[name] = first[name]
    return moved


def follow_hints(wid, dump, env, args):
    moves = idle = 0
    while idle < args.max_idle:
        views = layout(dump)["views"]
        if not cards(views):
            break
        for button in ("TutorialPlayButton", "FinishButton", "AutoCompleteButton"):
            if button in views:
                rect = views[button]
                click(wid, rect["x"] + rect["w"] / 2, rect["y"] + rect["h"] / 2, env)
                time.sleep(1.0)
        # The idle hint comes five seconds after the last move at level 1 and shakes for half a second;
        # with the 0.8 s pause after a tap, watching from 4.2 s to 6.7 s catches it.
        time.sleep(3.4)
        moved = shaking_card(dump, seconds=2.5)
        pack = views["PackDeck"]
        stock_top = [n for n, r in moved.items() if abs(r["x"] - pack["x"]) < 3 and abs(r["y"] - pack["y"]) < 3]
        waste = views["WasteDeck"]
        # The turn-back hint flies the whole waste to the stock and back: several waste cards move.
        turn_back = len(moved) > 1 and all(abs(r["y"] - waste["y"]) < 3 for r in moved.values())
        if not moved or stock_top or turn_back:
            # The draw hint shakes the stock's card; the turn-back hint moves the waste: both are a stock tap.
            click(wid, pack["x"] + pack["w"] / 2, pack["y"] + pack["h"] / 2, env)
            idle = idle + 1 if not moved else 0
        else:
            # Of the cards that shake (a run shakes together), the lowest in the pile is the one to tap.
            name, rect = min(moved.items(), key=lambda kv: kv[1]["y"])
            click(wid, rect["x"] + rect["w"] / 2, rect["y"] + min(rect["h"] * 0.25, 20), env)
            moves += 1
            idle = 0
        time.sleep(0.8)
        if moves and moves % 20 == 0:
            shot(wid, os.path.join(args.out, "move-%03d.png" % moves), env)
    return moves, idle


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--display", required=True)
    parser.add_argument("--out", required=True)
    parser.add_argument("--dll", default="src/Velmor.Desktop/bin/Debug/net10.0/velmor-solitaire.dll")
    parser.add_argument("--max-idle", type=int, default=60, help="stock taps in a row without progress before giving up")
    parser.add_argument("--tutorial-seen", action="store_true", help="start past the tutorial, on a dealt table")
    parser.add_argument("--follow-hints", action="store_true",
                        help="play the move the game itself suggests: wait for the idle hint, tap the card that shakes")
    args = parser.parse_args()
    os.makedirs(args.out, exist_ok=True)
    env = dict(os.environ, DISPLAY=args.display)
    dump = os.path.join(args.out, "layout.json")
    if args.tutorial_seen:
        os.makedirs(os.path.join(args.out, "config"), exist_ok=True)
        with open(os.path.join(args.out, "config", "preferences.json"), "w", encoding="utf-8") as f:
            json.dump({"FirstPlay": {"int": 1}}, f)
    log = open(os.path.join(args.out, "game.log"), "w", encoding="utf-8")
    game = subprocess.Popen(["dotnet", args.dll, "--config-dir", os.path.join(args.out, "config"), "--data-dir", os.path.join(args.out, "data"),
                             "--window-size", "1280x720", "--layout-dump", dump, "--mute"], env=env, stdout=log, stderr=log)
    try:
        wid = run("xdotool", "search", "--sync", "--pid", str(game.pid), env=env).splitlines()[0]
        time.sleep(1.5)
        moves = idle = shots = 0
        seen = set()
        if args.follow_hints:
            moves, idle = follow_hints(wid, dump, env, args)
        while idle < args.max_idle and not args.follow_hints:
            views = layout(dump)["views"]
            if not cards(views):
                break  # the table is cleared for the win sequence
            for button in ("TutorialPlayButton", "FinishButton", "AutoCompleteButton"):
                if button in views:
                    rect = views[button]
                    click(wid, rect["x"] + rect["w"] / 2, rect["y"] + rect["h"] / 2, env)
                    time.sleep(1.0)
            views = layout(dump)["views"]
            if not cards(views):
                break
            before = json.dumps(cards(views), sort_keys=True)
            seen.add(before)
            progressed = False
            for name, rect in visible_tops(views):
                click(wid, rect["x"] + rect["w"] / 2, rect["y"] + rect["h"] * 0.75, env)
                # Long enough for a flight or a refused card's shake to end, so only real moves count.
                time.sleep(1.0)
                after = json.dumps(cards(layout(dump)["views"]), sort_keys=True)
                if after != before and after not in seen:
                    progressed, moves = True, moves + 1
                    break
                if after != before:
                    before = after  # a move back to a table already seen: try the next card from here
            if not progressed:
                pack = views["PackDeck"]
                click(wid, pack["x"] + pack["w"] / 2, pack["y"] + pack["h"] / 2, env)
                time.sleep(0.5)
                idle += 1
            else:
                idle = 0
            if moves and moves % 15 == 0 and progressed:
                shots += 1
                shot(wid, os.path.join(args.out, "move-%03d.png" % moves), env)
        # The win sequence: the celebration, then the win panel.
        for i in range(12):
            time.sleep(1.0)
            shot(wid, os.path.join(args.out, "end-%02d.png" % i), env)
        print("moves:", moves, "idle stock taps at the end:", idle)
    finally:
        game.terminate()
        game.wait(timeout=30)
        log.close()


if __name__ == "__main__":
    sys.exit(main())
