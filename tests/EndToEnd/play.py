#!/usr/bin/env python3
"""Plays the built game in a real window, the way a person would, and checks every step from the
game's own log and its saved progress.

Under a fresh Xvfb display, with a fresh data folder and the remote services pointed at a closed
loopback port, it presses Play, skips the intro story that plays once before level 1, wins level 1's first mini-level by dragging the joystick up and
flicking, takes the finish panel's plain reward, sees the next mini-level, runs off the island's
edge there, presses Retry on the die panel and sees the mini-level built again. Input goes through
xdotool as real X pointer and key events; click targets come from the window geometry and the UI
templates. Each step leaves a screenshot (F12) in the artifacts folder, which is printed.

Usage: play.py [--artifacts DIR] [--exe PROGRAM]
Needs: Xvfb, xdotool, dotnet; the game built in Debug (dotnet build -c Debug). With --exe it plays
that program instead (a release's launcher, say) and needs no dotnet.
"""
import argparse
import json
import os
import re
import shutil
import signal
import socket
import subprocess
import struct
import sys
import tempfile
import time
import zlib
from pathlib import Path

ROOT = Path(__file__).resolve().parents[2]
ASSETS = ROOT / "assets"
WINDOW_W, WINDOW_H = 540, 960
PACKAGE_ID = "com.kolabs.flickbomber"
HOLD = 0.15  # seconds a key or button stays down: several frames even at 20 fps
STEP = 0.04  # seconds between the moves of a drag


class Failure(Exception):
    pass


# ---- the game's log ----

class GameLog:
    """The game's console output, read as it grows; colour markup and the debug prefix stripped."""

    def __init__(self, path):
        self.path = path
        self.pos = 0  # where the next wait starts looking

    def text(self):
        raw = self.path.read_text(encoding="utf-8", errors="replace") if self.path.exists() else ""
        raw = re.sub(r"^\[debug\] ", "", raw, flags=re.M)  # --verbose traces, read like any line
        return re.sub(r"</?color[^>]*>", "", raw)

    def wait(self, pattern, timeout, what, game=None):
        """The first match of pattern after the last one waited for; fails after timeout seconds."""
        rx = re.compile(pattern, re.M)
        end = time.monotonic() + timeout
        while True:
            text = self.text()
            m = rx.search(text, self.pos)
            if m:
                self.pos = m.end()
                return m
            if game is not None and game.poll() is not None:
                raise Failure(f"the game exited (code {game.returncode}) while waiting for {what}")
            if time.monotonic() > end:
                raise Failure(f"no sign of {what} within {timeout:g} s (log pattern /{pattern}/)")
            time.sleep(0.05)

    def event(self, name, timeout, game):
        """The entries of the next analytics event of that name, as logged by the event call."""
        m = self.wait(r"^\[" + re.escape(name) + r"\]\n((?:[^\n\[]+ : [^\n]*\n)*)", timeout, f'the event "{name}"', game)
        return dict(line.split(" : ", 1) for line in m.group(1).splitlines())

    def tail(self, n=60):
        return [line for line in self.text().splitlines() if not line.startswith("ALSA lib")][-n:]


# ---- layout: canvas units to window pixels ----

def load_node(path):
    return json.loads(Path(path).read_text(encoding="utf-8"))


def child(node, name):
    for c in node.get("children", []):
        if c.get("name") == name:
            return c
    raise Failure(f'the layout has no node "{name}" under "{node.get("name")}"')


def rect_transform(node):
    for c in node.get("components", []):
        if c.get("type") == "RectTransform":
            return c
    return {}


def place(parent, node):
    """The node's rectangle (x0, y0, x1, y1, canvas units, origin bottom-left) inside its parent's."""
    rt = rect_transform(node)
    amin = rt.get("anchorMin", [0.5, 0.5])
    amax = rt.get("anchorMax", [0.5, 0.5])
    pivot = rt.get("pivot", [0.5, 0.5])
    pos = rt.get("anchoredPosition", [0, 0])
    size_delta = rt.get("sizeDelta", [100, 100])
    px0, py0, px1, py1 = parent
    pw, ph = px1 - px0, py1 - py0
    ax0, ay0 = px0 + amin[0] * pw, py0 + amin[1] * ph
    ax1, ay1 = px0 + amax[0] * pw, py0 + amax[1] * ph
    w, h = ax1 - ax0 + size_delta[0], ay1 - ay0 + size_delta[1]
    cx = ax0 + (ax1 - ax0) * pivot[0] + pos[0]
    cy = ay0 + (ay1 - ay0) * pivot[1] + pos[1]
    x0, y0 = cx - pivot[0] * w, cy - pivot[1] * h
    return (x0, y0, x0 + w, y0 + h)


def walk(rect, node, names):
    for name in names:
        node = child(node, name)
        rect = place(rect, node)
    return rect, node


class Layout:
    """Where the buttons are: the game scene's canvas (sized by CanvasScalerAdjust to show at
    least 768 × 1280 units at the window's aspect) and the panel templates placed in PopLayer1."""

    def __init__(self, win_w, win_h):
        scene = load_node(ASSETS / "Scenes" / "GameScene.json")
        root = next(n for n in scene["nodes"] if n.get("name") == "GameScene")
        canvas = child(root, "Canvas")
        adjust = next((c for c in canvas.get("components", []) if c.get("type") == "CanvasScalerAdjust"), {})
        min_w, min_h = adjust.get("MinWidth", 768), adjust.get("MinHeight", 1280)
        self.units_per_px = max(min_w / win_w, min_h / win_h)
        self.canvas = (0.0, 0.0, float(int(win_w * self.units_per_px + 0.5)), float(int(win_h * self.units_per_px + 0.5)))
        self.canvas_node = canvas
        # The desktop has no unsafe margins, so ScreenAdapterNode keeps the whole canvas.
        self.pop_layer, _ = walk(self.canvas, canvas, ["ScreenAdapterNode", "PopLayer1"])

    def scene_rect(self, *names):
        return walk(self.canvas, self.canvas_node, names)[0]

    def story_rect(self, *names):
        """A node of the story player's canvas, which is scaled as the scene's."""
        node = load_node(ASSETS / "UI" / "Prefabs" / "Story" / "StoryPlayer.json")
        return walk(self.canvas, child(node, "StoryCanvas"), names)[0]

    def panel_rect(self, template, *names):
        node = load_node(ASSETS / "UI" / "Prefabs" / "GameScene" / f"{template}.json")
        return walk(place(self.pop_layer, node), node, names)[0]

    def to_window(self, x, y):
        """Canvas point to window pixels (origin top-left)."""
        return x / self.units_per_px, (self.canvas[3] - y) / self.units_per_px

    def centre(self, rect):
        return self.to_window((rect[0] + rect[2]) / 2, (rect[1] + rect[3]) / 2)


# ---- X input ----

def xdo(*args, timeout=10):
    r = subprocess.run(["xdotool", *map(str, args)], capture_output=True, text=True, timeout=timeout, env=os.environ)
    if r.returncode != 0:
        raise Failure(f"xdotool {' '.join(map(str, args))} failed: {r.stderr.strip()}")
    return r.stdout


class Window:
    def __init__(self, wid, layout_for):
        self.id = wid
        geo = dict(line.split("=", 1) for line in xdo("getwindowgeometry", "--shell", wid).split())
        self.x, self.y, self.w, self.h = (int(geo[k]) for k in ("X", "Y", "WIDTH", "HEIGHT"))
        if (self.w, self.h) != (WINDOW_W, WINDOW_H):
            raise Failure(f"the window is {self.w}×{self.h}, not the {WINDOW_W}×{WINDOW_H} asked for")
        self.layout = layout_for(self.w, self.h)

    def focus(self):
        xdo("windowfocus", "--sync", self.id)

    def screen(self, wx, wy):
        return round(self.x + wx), round(self.y + wy)

    def click(self, rect, what):
        sx, sy = self.screen(*self.layout.centre(rect))
        print(f"  press {what} at {sx},{sy}")
        xdo("mousemove", "--sync", sx, sy)
        time.sleep(HOLD)
        xdo("mousedown", 1)
        time.sleep(HOLD)
        xdo("mouseup", 1)

    def key(self, name):
        xdo("keydown", name)
        time.sleep(HOLD)
        xdo("keyup", name)

    def joystick_point(self):
        """A free spot of the touch layer: the lower middle, below every button."""
        c = self.layout.canvas
        return self.screen(*self.layout.to_window(c[2] / 2, c[3] * 0.3))

    def drag_start(self, dy_units):
        """Presses on the touch layer and deflects the knob dy_units up (negative: down), in steps."""
        sx, sy = self.joystick_point()
        xdo("mousemove", "--sync", sx, sy)
        xdo("mousedown", 1)
        time.sleep(HOLD)
        steps = 8
        step_px = -dy_units / self.layout.units_per_px / steps
        for _ in range(steps):
            xdo("mousemove_relative", "--", 0, round(step_px))
            time.sleep(STEP)

    def flick_release(self, dy_units):
        """A fast last move and the release in the same frame: the flick."""
        xdo("mousemove_relative", "--", 0, round(-dy_units / self.layout.units_per_px), "mouseup", 1)

    def release(self):
        xdo("mouseup", 1)


# ---- the run ----

def f12_screenshot(press_f12, log, game, dest):
    """Presses F12 until the game logs the screenshot it wrote (a press lost in a slow frame is
    made again, three at most), copies the picture to dest and returns dest."""
    for attempt in range(1, 4):
        press_f12()
        try:
            m = log.wait(r"^Screenshot written to (.+) \(\d+×\d+\)\.$", 4 if attempt < 3 else 10, "the F12 screenshot", game)
            break
        except Failure:
            if attempt == 3:
                raise
    shutil.copyfile(m.group(1), dest)
    print(f"  screenshot {dest.name}")
    return dest


def read_png(path):
    """(width, height, rows of RGB(A) bytes) of an 8-bit RGB or RGBA PNG."""
    data = Path(path).read_bytes()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise Failure(f"{path} is not a PNG file")
    pos, idat, w, h, bpp = 8, b"", 0, 0, 4
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            w, h, depth, ctype = struct.unpack(">IIBB", body[:10])
            if depth != 8 or ctype not in (2, 6):
                raise Failure(f"{path}: expected 8-bit RGB(A), got depth {depth} type {ctype}")
            bpp = 4 if ctype == 6 else 3
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    raw = zlib.decompress(idat)
    stride = w * bpp
    prev = bytearray(stride)
    rows = []
    for y in range(h):
        f = raw[y * (stride + 1)]
        row = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            a = row[i - bpp] if i >= bpp else 0
            b = prev[i]
            c = prev[i - bpp] if i >= bpp else 0
            if f == 1: row[i] = (row[i] + a) & 255
            elif f == 2: row[i] = (row[i] + b) & 255
            elif f == 3: row[i] = (row[i] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                row[i] = (row[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(row)
        prev = row
    return w, h, bpp, rows


def on_fresh_display(artifacts, launch, go, stop_game, failed_log=None):
    """Runs go() once launch() has the game's window up on a new Xvfb display, then stops both.
    A launch that could not open its window (another server took the display at the same moment)
    starts the display and the game again, three times at most; failed_log, when given, is kept
    from each failed start."""
    for attempt in range(1, 4):
        xvfb, display = start_xvfb(artifacts)
        try:
            os.environ["DISPLAY"] = display
            if launch():
                go()
                return
        finally:
            stop_game()
            stop(xvfb)
        if failed_log:
            shutil.copyfile(failed_log, artifacts / f"game-failed-start-{attempt}.log")
        print(f"The game could not open its window on {display} (attempt {attempt}); starting again")
        time.sleep(2)
    raise Failure("the game could not open its window three times" + ("; see game-failed-start-*.log" if failed_log else ""))


def first_mini_level_built(log, game, mini_level):
    """Waits until the game has built its first mini-level ("1-1") under the start screen; False
    when its window could not open on the display."""
    no_window = r"Failed to open display|Failed to initialize GLFW"
    try:
        m = log.wait(rf"^Mini-level {mini_level} built \(|" + no_window, 90, "the first mini-level built under the start screen", game)
    except Failure:
        # Exit code 3: the game found no usable display.
        if game.poll() == 3 or re.search(no_window, log.text()):
            return False
        raise
    return m.group(0).startswith("Mini-level")


def free_port():
    s = socket.socket()
    s.bind(("127.0.0.1", 0))
    port = s.getsockname()[1]
    s.close()
    return port


def start_xvfb(artifacts):
    """A fresh display; -displayfd lets Xvfb pick a free number. A start that fails (a display
    taken at the same moment by another server) is tried again."""
    for attempt in range(1, 4):
        rfd, wfd = os.pipe()
        log = open(artifacts / "xvfb.log", "ab")
        # -noreset: the game's display probe is a client that connects and leaves; without it
        # the server resets as that last client goes, and the window's connection can fail.
        proc = subprocess.Popen(["Xvfb", "-displayfd", str(wfd), "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset"],
                                pass_fds=(wfd,), stdout=log, stderr=log, start_new_session=True)
        os.close(wfd)
        with os.fdopen(rfd) as r:
            number = r.readline().strip()
        if number and proc.poll() is None:
            return proc, f":{number}"
        proc.wait()
        print(f"Xvfb did not start (attempt {attempt}); trying again")
        time.sleep(2)
    raise Failure("Xvfb would not start; see xvfb.log")


def stop(proc, grace=5):
    if proc is None or proc.poll() is not None:
        return
    try:
        os.killpg(proc.pid, signal.SIGTERM)
        proc.wait(grace)
    except subprocess.TimeoutExpired:
        os.killpg(proc.pid, signal.SIGKILL)
        proc.wait()
    except ProcessLookupError:
        pass



def saved_prefs(data, window, root_id):
    """prefs.json in the data folder after the game saved it on losing focus (as when the player
    switches to another window); the game's window gets the focus back."""
    prefs = data / "prefs.json"
    before = prefs.stat().st_mtime_ns if prefs.exists() else 0
    xdo("windowfocus", "--sync", root_id)
    end = time.monotonic() + 10
    while not (prefs.exists() and prefs.stat().st_mtime_ns != before):
        if time.monotonic() > end:
            raise Failure("prefs.json was not saved when the window lost focus")
        time.sleep(0.05)
    window.focus()
    return json.loads(prefs.read_text(encoding="utf-8"))

class Run:
    def __init__(self, artifacts, exe=None):
        self.artifacts = artifacts
        self.exe = exe
        self.data_home = artifacts / "data"
        self.data = self.data_home / PACKAGE_ID
        self.log = GameLog(artifacts / "game.log")
        self.game = None
        self.shots = 0

    # saved progress: the store is written when the game loses focus, as when the player
    # switches to another window; prefs.json is read after such a save
    def saved(self, window, root_id, expect):
        values = saved_prefs(self.data, window, root_id)
        got = {
            "LevelIndex": values.get("LevelIndex", 1),  # unset until a level is completed: the game reads 1
            "MiniLevel": values.get("MiniLevel", 1),
            "CoinCount": values.get("CoinCount", 0),
        }
        for key, want in expect.items():
            if got[key] != want:
                raise Failure(f'saved "{key}" is {got[key]}, expected {want} (prefs.json: {values})')
        print(f"  saved progress: {got}")
        return got

    def press(self, window, rect, what, react, tries=3, wait=4):
        """Clicks until react(timeout) sees the game's answer: a press the game missed (down and
        up in one slow frame) is pressed again, as a person would."""
        for attempt in range(1, tries + 1):
            window.click(rect, what)
            try:
                return react(wait if attempt < tries else 10)
            except Failure:
                if attempt == tries:
                    raise
                print(f"  {what} did not react (attempt {attempt}); pressing again")

    def screenshot(self, window, name):
        self.shots += 1
        return f12_screenshot(lambda: window.key("F12"), self.log, self.game, self.artifacts / f"{self.shots:02d}-{name}.png")

    def play(self):
        # A display that another server takes at the same moment fails the game's window: the
        # display and the game start again (with a fresh data folder), up to three times.
        on_fresh_display(self.artifacts, self._launch, self._play, lambda: stop(self.game), failed_log=self.log.path)

    def _launch(self):
        """Starts the game; False when its window could not open on the display."""
        server = f"http://127.0.0.1:{free_port()}/"  # nothing listens: the game plays offline
        game = [self.exe] if self.exe else ["dotnet", "run", "--no-build", "-c", "Debug", "--project", str(ROOT / "src" / "Game"), "--"]
        cmd = game + ["--size", f"{WINDOW_W}x{WINDOW_H}", "--server", server, "--verbose"]  # the steps read the traces
        return self._start(cmd, "1-1")

    def _start(self, cmd, mini_level):
        """Starts cmd over a fresh data folder, its output in the run's log, and waits until it has
        built its first mini-level ("4-1"); False when its window could not open on the display."""
        log = self.log
        log.pos = 0
        shutil.rmtree(self.data_home, ignore_errors=True)
        env = dict(os.environ, XDG_DATA_HOME=str(self.data_home), DOTNET_NOLOGO="1")
        print("Starting the game:", " ".join(cmd))
        with open(log.path, "wb") as out:
            # Run from the artifacts folder: raylib's own F12 capture also writes a
            # screenshotNNN.png into the working directory.
            self.game = subprocess.Popen(cmd, cwd=self.artifacts, env=env, stdout=out, stderr=subprocess.STDOUT, start_new_session=True)
        return first_mini_level_built(log, self.game, mini_level)

    def _play(self):
        log, game = self.log, self.game
        print("1. Start screen")
        wid = find_game_window()
        root_id = xdo("search", "--maxdepth", "0", "--name", "").split()[0]
        w = Window(wid, Layout)
        w.focus()
        print(f"  window {wid} at {w.x},{w.y}, {w.w}×{w.h}; {w.layout.units_per_px:.4f} canvas units per pixel")
        time.sleep(1.0)  # the loading scene's fade from white (0.3 s) and a few frames
        self.screenshot(w, "start-screen")
        start = self.saved(w, root_id, {"LevelIndex": 1, "MiniLevel": 1, "CoinCount": 0})

        print("2. Play: the intro story first, skipped")
        self.press(w, w.layout.scene_rect("ScreenAdapterNode", "HomeLayer", "StartBtn"), "Play",
                   lambda t: log.wait(r"^Story before level 1: Intro$", t, "Play pressed (the intro)", game))
        log.wait(r"^Story beat: ", 10, "the intro's first beat", game)
        time.sleep(1.0)  # the camera's move to the first beat
        self.screenshot(w, "intro-story")
        self.press(w, w.layout.story_rect("SkipBtn"), "Skip",
                   lambda t: log.wait(r"^Story skipped at ", t, "the intro skipped", game))
        log.wait(r"^Play: the start screen closes$", 4, "play after the intro", game)

        print("3. Drag up and flick at the house")
        won = None
        for attempt in range(1, 4):
            w.drag_start(80)
            time.sleep(0.5)  # running toward the house
            w.flick_release(100)
            m = log.wait(r"^Release: flick ([\d.]+)(, jump ratio [\d.]+| is short, the player stops)$", 10, "the release", game)
            print(f"  release: flick {m.group(1)} canvas units{m.group(2)}")
            if "jump" in m.group(2):
                break
            # The move and the release fell into different frames; a person would flick again.
            print(f"  the flick was read as a plain release (attempt {attempt}); flicking again")
        else:
            raise Failure("three flicks in a row were read as plain releases")
        try:
            won = log.event("UEvent_LevelEnd", 8, game)
        except Failure:
            # Landed short of the house: run the rest of the way.
            print("  the jump landed short; running on")
            w.drag_start(80)
            try:
                won = log.event("UEvent_LevelEnd", 20, game)
            finally:
                w.release()
        if won.get("result") != "Success" or won.get("levelid") != "1" or won.get("miniId") != "1":
            raise Failure(f"expected a won level 1-1, got UEvent_LevelEnd {won}")
        print(f"  won: {won}")
        self.screenshot(w, "house-destroyed")

        print("4. Finish panel, OK")
        log.wait(r"^Finish panel shown$", 10, "the finish panel", game)
        time.sleep(0.8)  # its fade-in (0.3 s, unscaled)
        self.screenshot(w, "finish-panel")
        m = self.press(w, w.layout.panel_rect("FinishLayer", "OKBtn"), "OK",
                       lambda t: log.wait(r"^Finish panel: OK, (\d+) coins, balance (\d+)$", t, "OK pressed", game))
        if int(m.group(1)) != 100 or int(m.group(2)) != start["CoinCount"] + 100:
            raise Failure(f"the plain reward paid {m.group(1)} coins to a balance of {m.group(2)}; expected 100 to {start['CoinCount'] + 100}")
        log.wait(r"^Mini-level 1-2 built \(", 10, "the next mini-level built", game)
        time.sleep(1.0)  # the panel's fade-out and the coins' flight
        self.screenshot(w, "next-mini-level")
        self.saved(w, root_id, {"LevelIndex": 1, "MiniLevel": 2, "CoinCount": start["CoinCount"] + 100})

        print("5. Run off the island's edge")
        w.drag_start(-80)
        try:
            log.wait(r"^The player is lost; the die panel follows in [\d.]+ s$", 15, "the player falling off", game)
            self.screenshot(w, "falling")
        finally:
            w.release()
        log.wait(r"^Die panel shown$", 10, "the die panel", game)
        time.sleep(0.8)  # its fade-in
        self.screenshot(w, "die-panel")
        self.saved(w, root_id, {"LevelIndex": 1, "MiniLevel": 2, "CoinCount": start["CoinCount"] + 100})

        print("6. Retry")
        click = self.press(w, w.layout.panel_rect("DieLayer", "Panel", "RetryBtn"), "Retry",
                           lambda t: log.event("UEvent_DieClick", t, game))
        if click.get("type") != "restart" or click.get("miniId") != "2":
            raise Failure(f"expected a restart click on mini-level 2, got UEvent_DieClick {click}")
        failed = log.event("UEvent_LevelEnd", 10, game)
        if failed.get("result") != "Failed" or failed.get("miniId") != "2":
            raise Failure(f"expected a failed level end of mini-level 2, got UEvent_LevelEnd {failed}")
        log.wait(r"^Mini-level 1-2 built \(", 10, "the mini-level built again", game)
        time.sleep(1.0)
        self.screenshot(w, "restarted")
        self.saved(w, root_id, {"LevelIndex": 1, "MiniLevel": 2, "CoinCount": start["CoinCount"] + 100})

        errors = [line for line in log.text().splitlines() if line.startswith("[error]")]
        if errors:
            raise Failure("the game logged errors:\n" + "\n".join(errors))


def find_game_window(seconds=30):
    """The X id of the game's window, waited for up to the given seconds."""
    end = time.monotonic() + seconds
    while True:
        r = subprocess.run(["xdotool", "search", "--name", "^Flick Bomber$"], capture_output=True, text=True)
        ids = r.stdout.split()
        if ids:
            return ids[0]
        if time.monotonic() > end:
            raise Failure('no window named "Flick Bomber"')
        time.sleep(0.2)


def prepare_artifacts(path, prefix, marker_name, label):
    """The artifacts folder: the one given (emptied only when an earlier run made it) or a new one."""
    artifacts = Path(path) if path else Path(tempfile.mkdtemp(prefix=prefix))
    marker = artifacts / marker_name
    if artifacts.exists() and any(artifacts.iterdir()):
        # Only a folder an earlier run made is emptied; anything else is left alone.
        if not marker.exists():
            sys.exit(f"{label}: {artifacts} is not empty and not an earlier run's artifacts folder.")
        shutil.rmtree(artifacts)
    artifacts.mkdir(parents=True, exist_ok=True)
    marker.touch()
    artifacts = artifacts.resolve()
    print(f"{label.replace(' test', '')} artifacts: {artifacts}")
    return artifacts


def play_and_report(label, artifacts, log, play):
    """Runs play(); on a failure prints it with the game log's tail. The exit code."""
    began = time.monotonic()
    try:
        play()
    except (Failure, subprocess.TimeoutExpired) as e:
        print(f"\n{label.upper()} FAILED: {e}", file=sys.stderr)
        print("---- game log (tail) ----", file=sys.stderr)
        print("\n".join(log().tail()), file=sys.stderr)
        print(f"---- artifacts: {artifacts}", file=sys.stderr)
        return 1
    print(f"{label} passed in {time.monotonic() - began:.1f} s; artifacts: {artifacts}")
    return 0


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--artifacts", help="folder for the log and screenshots (default: a new temporary folder)")
    ap.add_argument("--exe", help="the program to play instead of the Debug build (a release's launcher)")
    args = ap.parse_args()
    exe = str(Path(args.exe).resolve()) if args.exe else None
    if exe and not os.access(exe, os.X_OK):
        sys.exit(f"End-to-end test: {exe} is not an executable program.")
    for tool in ("Xvfb", "xdotool") + (() if exe else ("dotnet",)):
        if shutil.which(tool) is None:
            sys.exit(f"End-to-end test: {tool} is not installed.")
    artifacts = prepare_artifacts(args.artifacts, "flickbomber-e2e-", ".flickbomber-e2e", "End-to-end test")
    run = Run(artifacts, exe)
    return play_and_report("End-to-end test", artifacts, lambda: run.log, run.play)


if __name__ == "__main__":
    sys.exit(main())
