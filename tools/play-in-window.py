#!/usr/bin/env python3
"""Plays Velmor Solitaire in a real window, as a person would, from the deal to the win.

It starts the game on folders of its own under --out (config, data and cache: nothing of the real
player's is read or written), reads the game's layout dump (--layout-dump) to see the table, and plays a
plain strategy of its own: a card to its foundation when that is safe, a run that uncovers a face-down
card, a column emptied for a waiting king, the waste's card onto the table, then Space for the stock.
Moves are made with the mouse (a drag onto the pile, a right-click to the foundation) and the keyboard
(Space draws, A accepts the offer to finish). A deal is given up when the stock has gone round three
times with nothing else to play; then it deals again (Ctrl+N, Enter), up to --deals deals. It does not
follow the game's hints: the hint list offers moves back and forth between two columns, and its
playback flies cards about while it shows them. Screenshots go to --out every 25 moves, at a lost deal
and at the end.

    tools/play-in-window.py --display :61 --out /tmp/play [--dll src/Velmor.Desktop/bin/Debug/net10.0/velmor-solitaire.dll]

The game deals from the Easy pool, in draw-one. Exit status 0 for a win, 1 when no deal was won, 2 when
the game did not start. Needs xdotool, xwd and ImageMagick's convert (the
window tests install them). It ends only the game it started.
"""
import argparse
import json
import os
import subprocess
import sys
import time

SUITS = {"club": ("black", 0), "diamond": ("red", 1), "heart": ("red", 2), "spade": ("black", 3)}


class Card:
    def __init__(self, name, rect, order):
        _, suit, rank = name.split("_")
        self.name, self.suit, self.rank = name, suit, int(rank)
        self.colour = SUITS[suit][0]
        self.x, self.y, self.w, self.h = rect["x"], rect["y"], rect["w"], rect["h"]
        self.order = order

    def centre(self):
        return self.x + self.w / 2, self.y + self.h / 2


class Table:
    """The piles as the layout dump shows them; face-up cards are the ones this player has seen open."""

    def __init__(self, views, face_up):
        self.views = views
        cards = [Card(k, v, i) for i, (k, v) in enumerate(views.items()) if is_card(k)]
        # A card belongs to the column it is nearest, so one that the idle hint shakes a few pixels aside
        # stays in its column (else the face-down card above it would look like the column's open one).
        slots = [views["BottomDeck_%d" % i] for i in range(1, 8)]
        self.columns = [[] for _ in slots]
        for c in cards:
            column = min(range(7), key=lambda i: abs(c.x - slots[i]["x"]))
            if abs(c.x - slots[column]["x"]) < slots[column]["w"] / 2 and c.y >= slots[column]["y"] - 3:
                self.columns[column].append(c)
        for pile in self.columns:
            pile.sort(key=lambda c: (c.y, c.order))
        self.foundations = []
        for i in range(1, 5):
            slot = views["AceDeck_%d" % i]
            self.foundations.append(sorted((c for c in cards if at(c, slot)), key=lambda c: c.rank))
        pack, waste = views["PackDeck"], views["WasteDeck"]
        self.stock = [c for c in cards if at(c, pack)]
        # Draw three fans the waste to the right; its top is the rightmost, drawn last.
        fan = [c for c in cards if near(c.y, waste["y"]) and waste["x"] - 3 <= c.x < waste["x"] + 2 * waste["w"] and not at(c, pack)]
        self.waste_top = max(fan, key=lambda c: (c.x, c.order)) if fan else None
        for pile in self.columns:
            if pile:
                face_up.add(pile[-1].name)
        if self.waste_top:
            face_up.add(self.waste_top.name)
        self.face_up = face_up

    def signature(self):
        return json.dumps([[c.name for c in p] for p in self.columns]
                          + [[c.name for c in p] for p in self.foundations]
                          + [self.waste_top.name if self.waste_top else None, len(self.stock)])

    def on_foundations(self):
        return sum(len(p) for p in self.foundations)

    def foundation_for(self, card):
        """The foundation the card can go on now, or None."""
        for i, pile in enumerate(self.foundations):
            if pile and pile[-1].suit == card.suit:
                return i if pile[-1].rank == card.rank - 1 else None
        if card.rank == 1:
            return next(i for i, pile in enumerate(self.foundations) if not pile)
        return None

    def safe_to_found(self, card):
        """Nothing on the table can still need it: both foundations of the other colour are close behind."""
        if card.rank <= 2:
            return True
        other_tops = [p[-1].rank for p in self.foundations if p and p[-1].colour != card.colour]
        return len(other_tops) == 2 and min(other_tops) >= card.rank - 1

    def takes(self, column, card):
        pile = self.columns[column]
        if not pile:
            return card.rank == 13
        top = pile[-1]
        return top.colour != card.colour and top.rank == card.rank + 1

    def first_face_up(self, column):
        pile = self.columns[column]
        for i, card in enumerate(pile):
            if card.name in self.face_up:
                return i
        return len(pile)


def is_card(name):
    parts = name.split("_")
    return len(parts) == 3 and parts[0] == "Card" and parts[1] in SUITS and parts[2].isdigit()


def near(a, b):
    return abs(a - b) < 3


def at(card, slot):
    return near(card.x, slot["x"]) and near(card.y, slot["y"])


class Window:
    def __init__(self, wid, dump, env):
        self.wid, self.dump, self.env = wid, dump, env

    def tool(self, *args):
        return subprocess.run(args, env=self.env, check=True, capture_output=True, text=True).stdout.strip()

    def read(self, with_frame=False):
        for _ in range(100):
            try:
                with open(self.dump, encoding="utf-8") as f:
                    dump = json.load(f)
                return (dump["frame"], dump["views"]) if with_frame else dump["views"]
            except (OSError, json.JSONDecodeError, KeyError):
                time.sleep(0.05)
        raise RuntimeError("no layout dump at " + self.dump)

    def settled(self, before=None, timeout=4.0):
        """The views once the cards have stopped moving (and, given the table before, once it changed).

        The dump is written every tenth frame while something moves, so two reads of one file prove
        nothing: the cards must lie still over half a second of dumps from different frames."""
        end = time.time() + timeout
        samples = []
        while True:
            frame, views = self.read(with_frame=True)
            cards = {k: v for k, v in views.items() if is_card(k)}
            now = time.time()
            samples = [s for s in samples if s[2] == cards and now - s[0] < 2.0] + [(now, frame, cards)]
            still = now - samples[0][0] >= 0.5 and len({s[1] for s in samples}) >= 2
            if still and (before is None or cards != before or now > end):
                return views
            if now > end + timeout:
                return views
            time.sleep(0.1)

    def key(self, keys):
        self.tool("xdotool", "key", "--window", self.wid, keys)

    def right_click(self, x, y):
        self.tool("xdotool", "mousemove", "--window", self.wid, str(int(x)), str(int(y)), "sleep", "0.05", "click", "3")

    def click(self, x, y):
        self.tool("xdotool", "mousemove", "--window", self.wid, str(int(x)), str(int(y)), "sleep", "0.05",
                  "mousedown", "1", "sleep", "0.1", "mouseup", "1")

    def drag(self, start, end, steps=8):
        args = ["xdotool", "mousemove", "--window", self.wid, str(int(start[0])), str(int(start[1])), "sleep", "0.05", "mousedown", "1", "sleep", "0.05"]
        for i in range(1, steps + 1):
            x = start[0] + (end[0] - start[0]) * i / steps
            y = start[1] + (end[1] - start[1]) * i / steps
            args += ["mousemove", "--window", self.wid, str(int(x)), str(int(y)), "sleep", "0.03"]
        args += ["sleep", "0.1", "mouseup", "1"]
        self.tool(*args)

    def shot(self, path):
        xwd = subprocess.run(["xwd", "-silent", "-id", self.wid], env=self.env, check=True, capture_output=True).stdout
        subprocess.run(["/usr/bin/convert", "xwd:-", path], input=xwd, env=self.env, check=True)


def grab_point(table, column, index):
    """Where to take hold of the card at index in the column: its uncovered strip, or its middle when on top."""
    card = table.columns[column][index]
    if index == len(table.columns[column]) - 1:
        return card.centre()
    below = table.columns[column][index + 1]
    return card.x + card.w / 2, card.y + min((below.y - card.y) / 2, card.h / 4)


def drop_point(table, column):
    pile = table.columns[column]
    if pile:
        return pile[-1].centre()
    slot = table.views["BottomDeck_%d" % (column + 1)]
    return slot["x"] + slot["w"] / 2, slot["y"] + slot["h"] / 2


def choose(table, refused, refused_always):
    """The next move: (kind, description, action arguments), or None when only the stock is left."""
    moves = []
    # 1. A card to its foundation, when nothing on the table can still need it.
    tops = [(c, pile[-1]) for c, pile in enumerate(table.columns) if pile]
    for column, card in tops:
        if table.foundation_for(card) is not None and table.safe_to_found(card):
            moves.append(("found", card.name, card.centre()))
    if table.waste_top and table.foundation_for(table.waste_top) is not None and table.safe_to_found(table.waste_top):
        moves.append(("found", table.waste_top.name, table.waste_top.centre()))
    # 2. A run that uncovers a face-down card, biggest pile of face-down cards first.
    reveals = []
    for column in range(7):
        first = table.first_face_up(column)
        pile = table.columns[column]
        if first == 0 or first >= len(pile):
            continue
        card = pile[first]
        for target in range(7):
            if target != column and table.takes(target, card):
                reveals.append((first, ("move", card.name + " to column %d" % (target + 1), (grab_point(table, column, first), drop_point(table, target)))))
                break
    moves += [m for _, m in sorted(reveals, key=lambda r: -r[0])]
    # 2b. A column with nothing face down moved away whole, when a king is waiting for the empty column.
    king_waiting = (table.waste_top is not None and table.waste_top.rank == 13) or any(
        0 < table.first_face_up(c) < len(table.columns[c]) and table.columns[c][table.first_face_up(c)].rank == 13 for c in range(7))
    if king_waiting:
        for column in range(7):
            pile = table.columns[column]
            if not pile or table.first_face_up(column) != 0 or pile[0].rank == 13:
                continue
            for target in range(7):
                if target != column and table.columns[target] and table.takes(target, pile[0]):
                    moves.append(("move", pile[0].name + " to column %d" % (target + 1), (grab_point(table, column, 0), drop_point(table, target))))
                    break
    # 3. The waste's card onto the table.
    if table.waste_top:
        for target in range(7):
            if table.takes(target, table.waste_top):
                moves.append(("move", table.waste_top.name + " to column %d" % (target + 1), (table.waste_top.centre(), drop_point(table, target))))
                break
    # 4. A card to its foundation even when it is not safe.
    for column, card in tops:
        if table.foundation_for(card) is not None:
            moves.append(("found", card.name, card.centre()))
    if table.waste_top and table.foundation_for(table.waste_top) is not None:
        moves.append(("found", table.waste_top.name, table.waste_top.centre()))
    # 5. Part of a run onto another column, so that the card it uncovers goes to its foundation.
    for column in range(7):
        pile = table.columns[column]
        for index in range(max(table.first_face_up(column), 1), len(pile)):
            if table.foundation_for(pile[index - 1]) is None:
                continue
            for target in range(7):
                if target != column and table.columns[target] and table.takes(target, pile[index]):
                    moves.append(("move", pile[index].name + " to column %d" % (target + 1), (grab_point(table, column, index), drop_point(table, target))))
    for move in moves:
        if (table.signature(), move[1]) not in refused and move[1] not in refused_always:
            return move
    return None


def won(views, face_up):
    """All four foundations full, or the table already cleared away for the win sequence."""
    if not any(is_card(k) for k in views) or any("BottomDeck_%d" % i not in views for i in range(1, 8)):
        return True
    return Table(views, face_up).on_foundations() == 52


def wait_for_deal(window):
    """Waits until a fresh deal has landed: the columns hold one to seven cards and nothing moves. Only
    then is the last card of each column the one face up."""
    deadline = time.time() + 60
    while time.time() < deadline:
        views = window.settled()
        if "PackDeck" in views and "LoadingScreen" not in views and [len(p) for p in Table(views, set()).columns] == list(range(1, 8)):
            return
        time.sleep(0.2)
    raise RuntimeError("no fresh deal on the table within 60 s")


def play(window, args, started):
    face_up = set()
    moves = passes = 0
    refused, refused_always, misses = set(), set(), {}
    views = window.settled()
    while time.time() - started < args.time_limit:
        if won(views, face_up):
            return True, moves
        table = Table(views, face_up)
        if "FinishButton" in views or "AutoCompleteButton" in views:
            window.key("a")
            time.sleep(1.0)
            deadline = time.time() + 30
            while time.time() < deadline:
                views = window.settled()
                if won(views, face_up):
                    return True, moves + 1
            continue
        before = {k: v for k, v in views.items() if is_card(k)}
        move = choose(table, refused, refused_always)
        if move is None:
            # Nothing but the stock: Space draws, or turns the waste back over.
            if not table.stock:
                passes += 1
                if passes > 3:
                    return False, moves
            window.key("space")
            views = window.settled(before, timeout=1.5)
            continue
        kind, what, where = move
        if kind == "found":
            window.right_click(*where)
        else:
            window.drag(*where)
        views = window.settled(before)
        after = Table(views, face_up)
        if after.signature() == table.signature():
            # Refused (or it missed): not tried again on this table, nor at all after three misses.
            refused.add((table.signature(), what))
            misses[what] = misses.get(what, 0) + 1
            if misses[what] >= 3:
                refused_always.add(what)
            print("no change: %s%s" % ("to the foundation: " if kind == "found" else "", what), flush=True)
            continue
        moves += 1
        passes = 0
        print("move %d: %s%s" % (moves, "to the foundation: " if kind == "found" else "", what), flush=True)
        if moves % 25 == 0:
            window.shot(os.path.join(args.out, "move-%03d.png" % moves))
    return False, moves


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--display", default=os.environ.get("DISPLAY"), help="the X display to play on (default $DISPLAY)")
    parser.add_argument("--out", required=True, help="a folder for the game's own folders, its log, the layout dump and the screenshots")
    parser.add_argument("--dll", default="src/Velmor.Desktop/bin/Debug/net10.0/velmor-solitaire.dll")
    parser.add_argument("--time-limit", type=float, default=900, help="seconds of play before giving up")
    parser.add_argument("--deals", type=int, default=3, help="deals to try: a deal it cannot win is followed by a new one")
    args = parser.parse_args()
    if not args.display:
        parser.error("no display: give --display or set DISPLAY")
    os.makedirs(args.out, exist_ok=True)
    env = dict(os.environ, DISPLAY=args.display, SDL_VIDEODRIVER="x11")
    folders = {name: os.path.join(args.out, name) for name in ("config", "data", "cache")}
    # A fresh deal every time: a game left by an earlier run is not carried on.
    if os.path.exists(os.path.join(folders["data"], "save.sv")):
        os.remove(os.path.join(folders["data"], "save.sv"))
    prefs = os.path.join(folders["config"], "preferences.json")
    if not os.path.exists(prefs):
        # A returning player: the tutorial and the weekly event's introduction were seen before.
        os.makedirs(folders["config"], exist_ok=True)
        with open(prefs, "w", encoding="utf-8") as f:
            json.dump({"FirstPlay": {"int": 1}, "CardEvent_FirstLaunch": {"int": 1}}, f)
    dump = os.path.join(args.out, "layout.json")
    log = open(os.path.join(args.out, "game.log"), "w", encoding="utf-8")
    game = subprocess.Popen(["dotnet", args.dll, "--config-dir", folders["config"], "--data-dir", folders["data"], "--cache-dir", folders["cache"],
                             "--window-size", "1280x720", "--layout-dump", dump, "--mute"], env=env, stdout=log, stderr=log)
    started = time.time()
    try:
        try:
            wid = subprocess.run(["xdotool", "search", "--sync", "--onlyvisible", "--pid", str(game.pid)], env=env, check=True,
                                 capture_output=True, text=True, timeout=90).stdout.split()[0]
        except (subprocess.SubprocessError, IndexError):
            print("the game's window did not appear; see", os.path.join(args.out, "game.log"), file=sys.stderr)
            return 2
        window = Window(wid, dump, env)
        wait_for_deal(window)
        deals = 1
        won, moves = play(window, args, started)
        while not won and deals < args.deals and time.time() - started < args.time_limit:
            # Lost: a new deal (Ctrl+N asks first, as the game has moves; Enter answers yes).
            window.shot(os.path.join(args.out, "lost-%d.png" % deals))
            print("deal %d not won after %d moves; dealing again" % (deals, moves), flush=True)
            window.key("ctrl+n")
            time.sleep(1.0)
            window.key("Return")
            wait_for_deal(window)
            deals += 1
            won, moves = play(window, args, started)
        time.sleep(3)
        window.shot(os.path.join(args.out, "end.png"))
        print("%s after %d moves of deal %d, %.0f s in all" % ("won" if won else "not won", moves, deals, time.time() - started))
        return 0 if won else 1
    finally:
        game.terminate()
        game.wait(timeout=30)
        log.close()


if __name__ == "__main__":
    sys.exit(main())
