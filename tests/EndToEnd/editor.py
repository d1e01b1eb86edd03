#!/usr/bin/env python3
"""Uses the story editor in a real window and checks the saved documents it writes.

Under a fresh Xvfb display and data folder it opens the editor (--scene EditorScene), adds two
stage items from the list and a Begin, moves them apart, connects Begin to one and that one to
the other with right-button drags, edits the first item's panel (delay, shake), saves under a
typed name, quits, starts again, loads the document from the list and saves it again under
another name: both files must be the same. Then it moves an entity, undoes the move with
Ctrl+Z and saves: the same document again. Last it selects the two items with shift-clicks and
moves them together by dragging one, checks the graph (the Tree leads nowhere: one problem, listed
and marked), and saves it with the problem. X input goes through xdotool; each step leaves a
screenshot in the artifacts folder. The helpers are the game test's (play.py).

Usage: editor.py [--artifacts DIR]
"""
import argparse
import json
import os
import shutil
import subprocess
import sys
import tempfile
import time
from pathlib import Path

sys.path.insert(0, str(Path(__file__).resolve().parent))
import play  # noqa: E402
from play import Failure, GameLog, f12_screenshot, xdo, stop, start_xvfb, free_port  # noqa: E402

W, H = play.WINDOW_W, play.WINDOW_H
UNITS = max(768 / W, 1280 / H)          # canvas units per pixel (CanvasScalerAdjust)
CANVAS_H = int(H * UNITS + 0.5)
PX_PER_WORLD = H / 10.0                  # the board camera shows 10 world units top to bottom


def ui(x, y):
    """Canvas point (origin bottom-left) to window pixels (origin top-left)."""
    return x / UNITS, (CANVAS_H - y) / UNITS


def board(x, y):
    """Board point (the editor root, not panned) to window pixels."""
    return W / 2 + x * PX_PER_WORLD, H / 2 - y * PX_PER_WORLD


# Where the editor's controls are, from its generated layout (tools/TemplateGen/Editor.cs).
SAVE, LOAD, NAME = ui(70, CANVAS_H - 44), ui(204, CANVAS_H - 44), ui(534, CANVAS_H - 44)
BEGIN = ui(74, CANVAS_H - 192 + 46)
ITEM = [ui(90 + i * 200, 110) for i in range(4)]   # 炸弹人, Sun, Tree, Bird
LOAD_ROW0 = ui(384, 722 + 360 - 130)
PANEL_TOP = 712 + (190 + 8 * 58) / 2               # the image panel
DELAY = ui(384 + 90, PANEL_TOP - 90 - 30)
SHAKE = ui(384 + 90 - 142, PANEL_TOP - 90 - 30 - 6 * 58)
BLANK = (30, (CANVAS_H - 300) / UNITS)              # board below the panels, above the list
CHECK = ui(384 - 20, CANVAS_H - 262)                # the tool bar's Check button


class Editor:
    def __init__(self, artifacts):
        self.artifacts = artifacts
        self.data_home = artifacts / "data"
        self.stories = self.data_home / play.PACKAGE_ID / "Stories"
        self.log = GameLog(artifacts / "editor.log")
        self.game = None
        self.shots = 0
        self.win = None

    def launch(self, run):
        log = self.log
        log.pos = 0
        env = dict(os.environ, XDG_DATA_HOME=str(self.data_home), DOTNET_NOLOGO="1")
        cmd = ["dotnet", "run", "--no-build", "-c", "Debug", "--project", str(play.ROOT / "src" / "Game"), "--",
               "--scene", "EditorScene", "--size", f"{W}x{H}", "--server", f"http://127.0.0.1:{free_port()}/"]
        print(f"Starting the editor ({run}):", " ".join(cmd))
        with open(log.path, "ab") as out:
            out.write(f"\n==== {run} ====\n".encode())
        log.pos = len(log.text())
        with open(log.path, "ab") as out:
            self.game = subprocess.Popen(cmd, cwd=self.artifacts, env=env, stdout=out, stderr=subprocess.STDOUT, start_new_session=True)
        wid, end = None, time.monotonic() + 60
        while wid is None:
            r = subprocess.run(["xdotool", "search", "--name", "^Flick Bomber$"], capture_output=True, text=True)
            wid = r.stdout.split()[0] if r.stdout.split() else None
            if wid is None:
                if self.game.poll() is not None or time.monotonic() > end:
                    raise Failure("the editor's window did not open")
                time.sleep(0.2)
        for attempt in range(10):
            # A window just found may not be mapped yet: focusing it fails until it is.
            try:
                xdo("windowfocus", "--sync", wid)
                break
            except Failure:
                if attempt == 9:
                    raise
                time.sleep(0.3)
        self.wait(r"^Story editor ready: 4 stage items$", "the editor scene", 60)
        time.sleep(2.0)  # the loading scene's fade back, which takes the clicks until it ends
        # Read where the window is only now: a new window may still be placed and sized after it shows.
        geo = dict(line.split("=", 1) for line in xdo("getwindowgeometry", "--shell", wid).split())
        if (int(geo["WIDTH"]), int(geo["HEIGHT"])) != (W, H):
            raise Failure(f"the window is {geo['WIDTH']}×{geo['HEIGHT']}, not {W}×{H}")
        self.win = (int(geo["X"]), int(geo["Y"]), wid)
        print(f"  window {wid} at {self.win[0]},{self.win[1]}")  # the loading scene's fade and the first frames

    def at(self, p):
        return round(self.win[0] + p[0]), round(self.win[1] + p[1])

    def click(self, p, what, button=1):
        x, y = self.at(p)
        print(f"  click {what} at {x},{y}")
        xdo("mousemove", x, y)
        time.sleep(play.HOLD)
        xdo("mousedown", button)
        time.sleep(play.HOLD)
        xdo("mouseup", button)
        time.sleep(play.HOLD)

    def press(self, p, what, pattern, reaction):
        """Clicks until the log shows the reaction: a click the editor missed (down and up in one
        slow frame) is clicked again, as a person would."""
        for attempt in range(1, 4):
            self.click(p, what)
            try:
                return self.wait(pattern, reaction, 4 if attempt < 3 else 10)
            except Failure:
                if attempt == 3:
                    raise
                print(f"  {what} did not react (attempt {attempt}); clicking again")

    def drag(self, a, b, what, button=1, steps=10):
        (x0, y0), (x1, y1) = self.at(a), self.at(b)
        print(f"  drag {what} from {x0},{y0} to {x1},{y1} (button {button})")
        xdo("mousemove", x0, y0)
        time.sleep(play.HOLD)
        xdo("mousedown", button)
        time.sleep(play.HOLD)
        for i in range(1, steps + 1):
            xdo("mousemove", round(x0 + (x1 - x0) * i / steps), round(y0 + (y1 - y0) * i / steps))
            time.sleep(play.STEP)
        time.sleep(play.HOLD)
        xdo("mouseup", button)
        time.sleep(play.HOLD)

    def key(self, *names):
        xdo("key", "--delay", "60", *names)
        time.sleep(play.HOLD)

    def wait(self, pattern, what, timeout=10):
        return self.log.wait(pattern, timeout, what, self.game)

    def type_name(self, name):
        self.click(NAME, "the document name")
        self.key(*(["BackSpace"] * 40))
        xdo("type", "--delay", "60", name)
        self.key("Return")

    def save(self, name):
        self.type_name(name)
        self.press(SAVE, "Save", rf"^Story saved: {name} \(3 entities\)$", f"the save of {name}")
        return (self.stories / f"{name}.json").read_text(encoding="utf-8")

    def hold_key(self, name):
        """Down and up a few frames apart, so a slow frame cannot miss the press."""
        xdo("keydown", name)
        time.sleep(play.HOLD)
        xdo("keyup", name)
        time.sleep(play.HOLD)

    def screenshot(self, name):
        self.shots += 1
        f12_screenshot(lambda: self.hold_key("F12"), self.log, self.game, self.artifacts / f"editor-{self.shots:02d}-{name}.png")

    def first_run(self):
        print("1. Build a graph")
        # Each new entity lands at the view's centre while that is free: these spots leave it free.
        sun, tree, begin = board(-2, 1.5), board(2, 1.5), board(0, -0.8)
        for item, spot, what in ((ITEM[1], sun, "Sun"), (ITEM[2], tree, "Tree")):
            self.press(item, f"the list's {what}", r"^Board changed: \d+ entities", f"{what} added")
            self.drag(board(0, 0), spot, f"the new {what}")
            self.wait(r"^Board changed: \d+ entities", f"{what} moved")
        self.press(BEGIN, "Begin", r"^Board changed: 3 entities", "Begin added")
        self.drag(board(0, 0), begin, "Begin")
        self.wait(r"^Board changed: 3 entities", "Begin moved")
        self.drag(begin, sun, "a line from Begin to Sun", button=3)
        self.wait(r"^Connected: Begin to Sun ID:\d+ to \d+$", "Begin connected to Sun")
        self.drag(sun, tree, "a line from Sun to Tree", button=3)
        self.wait(r"^Connected: Sun to Tree ID:\d+ to \d+$", "Sun connected to Tree")

        print("2. Edit the Sun's panel")
        self.click(sun, "Sun")
        time.sleep(0.5)
        self.click(DELAY, "the delay field")
        self.key(*(["BackSpace"] * 8))
        xdo("type", "--delay", "60", "2.5")
        self.click(SHAKE, "the shake toggle")
        self.screenshot("panel")
        self.click(BLANK, "the empty board")
        self.wait(r"^Save Params \.\.\.$", "the panel stored")

        print("3. Save")
        text = self.save("Chapter1")
        doc = json.loads(text)
        kinds = [e["type"] for e in doc["entities"]]
        if kinds != ["Image", "Image", "Begin"]:
            raise Failure(f"saved kinds {kinds}")
        sun_e = doc["entities"][0]
        if (sun_e["delay"], sun_e["shake"], sun_e["px"], sun_e["py"]) != ("2.5", "1", "-2", "1.5"):
            raise Failure(f"the Sun was saved as {sun_e}")
        if doc["entities"][2]["connectedEntitiesID"] != [sun_e["id"]] or sun_e["connectedEntitiesID"] != [doc["entities"][1]["id"]]:
            raise Failure(f"the connections were saved as {text}")
        self.screenshot("saved")
        return text

    def second_run(self, saved):
        print("4. Load after a restart")
        self.press(LOAD, "Load", r"^Load list: [1-9]\d* saved stories$", "the load list")
        time.sleep(0.3)
        self.screenshot("load-list")
        self.press(LOAD_ROW0, "the first saved story", r"^Story loaded: Chapter1 \(3 entities\)$", "the load")
        self.screenshot("loaded")
        if self.save("Chapter1 again") != saved:
            raise Failure("the loaded board saves differently from the document it was loaded from")

        print("5. Move and undo")
        self.drag(board(2, 1.5), board(2, -1.5), "Tree")
        self.wait(r"^Board changed: 3 entities", "the move")
        xdo("keydown", "ctrl")
        self.hold_key("z")
        xdo("keyup", "ctrl")
        self.wait(r"^Undone: back to step \d+$", "the undo")
        self.screenshot("undone")
        if self.save("After undo") != saved:
            raise Failure("the undone move did not bring the board back")

        print("6. Select both items and move them together")
        sun, tree = board(-2, 1.5), board(2, 1.5)
        xdo("keydown", "shift")
        time.sleep(play.HOLD)
        self.click(sun, "Sun, with Shift")
        self.click(tree, "Tree, with Shift")
        xdo("keyup", "shift")
        time.sleep(play.HOLD)
        # Held half way for the picture of the selection on its way.
        (x0, y0), (x1, y1) = self.at(sun), self.at(board(-2, -0.5))
        xdo("mousemove", x0, y0)
        time.sleep(play.HOLD)
        xdo("mousedown", 1)
        for i in range(1, 11):
            xdo("mousemove", x0, round(y0 + (y1 - y0) * i / 20))
            time.sleep(play.STEP)
        time.sleep(0.3)
        self.screenshot("several-moving")
        for i in range(11, 21):
            xdo("mousemove", x0, round(y0 + (y1 - y0) * i / 20))
            time.sleep(play.STEP)
        time.sleep(play.HOLD)
        xdo("mouseup", 1)
        self.wait(r"^Board changed: 3 entities", "the move of both")
        moved = json.loads(self.save("Moved together"))
        ys = [e["py"] for e in moved["entities"][:2]]
        # Both by the same step, most of the way down (a picture taken mid-drag may cost a step of it).
        if ys[0] != ys[1] or not -0.6 < float(ys[0]) < 0.5:
            raise Failure(f"the two items were saved at y {ys}, not moved together from 1.5 towards -0.5")

        print("7. Check the graph")
        self.press(CHECK, "Check", r"^Checks: 1 problems$", "the checks")
        time.sleep(0.3)
        self.screenshot("checks")
        self.type_name("With a problem")
        self.press(SAVE, "Save", r"^Story saved: With a problem \(3 entities\)$", "the save with a problem")
        if not (self.stories / "With a problem.json").exists():
            raise Failure("the graph with a problem was not saved")

        print("8. Pan any way (Space held): the minimap shows where the view went")
        xdo("keydown", "space")
        time.sleep(play.HOLD)
        self.drag(BLANK, (BLANK[0] + 160, BLANK[1] - 120), "the empty board, with Space")
        xdo("keyup", "space")
        time.sleep(0.3)
        self.screenshot("minimap")


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--artifacts", help="folder for the log and screenshots (default: a new temporary folder)")
    args = ap.parse_args()
    for tool in ("Xvfb", "xdotool", "dotnet"):
        if shutil.which(tool) is None:
            sys.exit(f"Editor end-to-end test: {tool} is not installed.")
    artifacts = Path(args.artifacts or tempfile.mkdtemp(prefix="flickbomber-editor-")).resolve()
    artifacts.mkdir(parents=True, exist_ok=True)
    shutil.rmtree(artifacts / "data", ignore_errors=True)
    ed = Editor(artifacts)
    xvfb, display = start_xvfb(artifacts)
    os.environ["DISPLAY"] = display
    try:
        ed.launch("first run")
        saved = ed.first_run()
        stop(ed.game)
        ed.launch("second run")
        ed.second_run(saved)
        if "[error]" in ed.log.text():
            raise Failure("the editor logged an error")
    except Failure as e:
        print(f"FAILED: {e}\nLast lines of the log:\n" + "\n".join(ed.log.text().splitlines()[-30:]))
        print(f"Artifacts: {artifacts}")
        return 1
    finally:
        stop(ed.game)
        stop(xvfb)
    print(f"The editor end-to-end test passed. Artifacts: {artifacts}")
    return 0


if __name__ == "__main__":
    sys.exit(main())
