#!/usr/bin/env python3
"""The promotion card in a real window: the built game against the development server shows the
"home" site's advert on the start screen with its video playing, and a click on the card opens
the advert's link and is reported to the server.

Under a fresh Xvfb display, with a fresh data folder, it starts tools/DevServer on a free loopback
port and the game pointed at it, waits for the card's display report, takes two screenshots (F12)
a second apart and checks that the card's video area differs between them, clicks the card and
waits for the click report (site and advert ids checked) and for the link to reach the system's
URL opener (a stand-in xdg-open that only writes the URL down). Screenshots and logs stay in the
artifacts folder, which is printed.

Usage: promo.py [--artifacts DIR]
Needs: Xvfb, xdotool, dotnet, ffmpeg; the solution built in Debug (dotnet build -c Debug).
"""
import argparse
import json
import os
import re
import shutil
import subprocess
import sys
import time
import urllib.request
from pathlib import Path

sys.path.insert(0, str(Path(__file__).resolve().parent))
from play import (ASSETS, ROOT, f12_screenshot, read_png, find_game_window, first_mini_level_built, on_fresh_display, prepare_artifacts, play_and_report, WINDOW_W, WINDOW_H, Failure, GameLog, Layout, Window, free_port,  # noqa: E402
                  load_node, place, stop, xdo)

HOME_SITE_ID, HOME_AD_ID = 101, 500001  # the development server's "home" advert


def changed_pixels(shot_a, shot_b, box):
    """Pixels inside box (x0, y0, x1, y1, window pixels) whose colour moved by more than 24 in a channel."""
    wa, ha, bpa, ra = read_png(shot_a)
    wb, hb, bpb, rb = read_png(shot_b)
    x0, y0, x1, y1 = (int(round(v)) for v in box)
    changed = total = 0
    for y in range(max(0, y0), min(ha, hb, y1)):
        for x in range(max(0, x0), min(wa, wb, x1)):
            pa = ra[y][x * bpa:x * bpa + 3]
            pb = rb[y][x * bpb:x * bpb + 3]
            total += 1
            if max(abs(pa[k] - pb[k]) for k in range(3)) > 24:
                changed += 1
    return changed, total


class PromoRun:
    def __init__(self, artifacts):
        self.artifacts = artifacts
        self.data_home = artifacts / "data"
        self.log = GameLog(artifacts / "game.log")
        self.opened = artifacts / "opened-urls.txt"
        self.game = None
        self.server = None
        self.port = None
        self.shots = 0

    # ---- the development server ----

    def start_server(self):
        self.port = free_port()
        out = open(self.artifacts / "devserver.log", "wb")
        self.server = subprocess.Popen(
            ["dotnet", "run", "--no-build", "-c", "Debug", "--project", str(ROOT / "tools" / "DevServer"), "--", "--port", str(self.port)],
            stdout=out, stderr=subprocess.STDOUT, start_new_session=True, cwd=ROOT)
        end = time.monotonic() + 60
        while True:
            try:
                with urllib.request.urlopen(f"http://127.0.0.1:{self.port}/_dev/", timeout=2):
                    return
            except OSError:
                if self.server.poll() is not None:
                    raise Failure("the development server exited; see devserver.log")
                if time.monotonic() > end:
                    raise Failure("the development server did not answer within 60 s")
                time.sleep(0.2)

    def requests(self, route):
        with urllib.request.urlopen(f"http://127.0.0.1:{self.port}/_dev/log", timeout=5) as r:
            return [e for e in json.load(r) if e.get("route") == route]

    def wait_request(self, route, timeout, what):
        end = time.monotonic() + timeout
        while True:
            found = self.requests(route)
            if found:
                return found
            if self.game is not None and self.game.poll() is not None:
                raise Failure(f"the game exited (code {self.game.returncode}) while waiting for {what}")
            if time.monotonic() > end:
                raise Failure(f"no {what} reached the server within {timeout:g} s")
            time.sleep(0.1)

    # ---- the game ----

    def launch(self):
        log = self.log
        log.pos = 0
        shutil.rmtree(self.data_home, ignore_errors=True)
        # A stand-in for the system's URL opener: writes the URL down instead of starting a browser.
        bin_dir = self.artifacts / "bin"
        bin_dir.mkdir(exist_ok=True)
        opener = bin_dir / "xdg-open"
        opener.write_text(f'#!/bin/sh\nprintf "%s\\n" "$1" >> "{self.opened}"\n')
        opener.chmod(0o755)
        env = dict(os.environ, XDG_DATA_HOME=str(self.data_home), DOTNET_NOLOGO="1",
                   PATH=f"{bin_dir}{os.pathsep}{os.environ.get('PATH', '')}")
        with open(log.path, "wb") as out:
            # From the artifacts folder: raylib's own F12 capture writes into the working directory too.
            self.game = subprocess.Popen(
                ["dotnet", "run", "--no-build", "-c", "Debug", "--project", str(ROOT / "src" / "Game"), "--",
                 "--server", f"http://127.0.0.1:{self.port}/", "--size", f"{WINDOW_W}x{WINDOW_H}", "--verbose"],  # the steps read the traces
                stdout=out, stderr=subprocess.STDOUT, env=env, start_new_session=True, cwd=self.artifacts)
        if not first_mini_level_built(log, self.game, "1-1"):
            return False
        wid = find_game_window()
        self.window = Window(wid, Layout)
        self.window.focus()
        return True

    def screenshot(self, name):
        self.shots += 1
        return f12_screenshot(lambda: self.window.key("F12"), self.log, self.game, self.artifacts / f"{self.shots:02d}-{name}.png")

    def card_rects(self):
        """The card and its video area on the start screen, in canvas units."""
        layout = self.window.layout
        card = layout.scene_rect("ScreenAdapterNode", "HomeLayer", "MoreGameCard")
        template = load_node(ASSETS / "Prefabs" / "MoreGameTemplate.json")
        view = place(card, template)
        video = place(view, next(c for c in template["children"] if c["name"] == "VideoPlayer"))
        return card, video

    def to_window_box(self, rect):
        layout = self.window.layout
        x0, y0 = layout.to_window(rect[0], rect[3])
        x1, y1 = layout.to_window(rect[2], rect[1])
        return (x0, y0, x1, y1)

    def run(self):
        self.start_server()
        on_fresh_display(self.artifacts, self.launch, self.check_card, lambda: stop(self.game))

    def check_card(self):
        print("The start screen's promotion card")
        display = self.wait_request("display", 60, 'the "display" report')[0]
        body = json.loads(display["body"])
        if (body.get("siteId"), body.get("adId")) != (HOME_SITE_ID, HOME_AD_ID):
            raise Failure(f"the display report names site {body.get('siteId')} advert {body.get('adId')}, not the home advert")
        print(f"  display reported: site {body['siteId']}, advert {body['adId']}")
        time.sleep(1.0)  # the first frames reach the texture
        first = self.screenshot("card-a")
        time.sleep(1.0)
        second = self.screenshot("card-b")
        card, video = self.card_rects()
        changed, total = changed_pixels(first, second, self.to_window_box(video))
        print(f"  video area: {changed} of {total} pixels changed in a second")
        if total == 0 or changed < total * 0.01:
            raise Failure(f"the card's video did not move: {changed} of {total} pixels changed between two screenshots a second apart")

        print("A click on the card")
        self.window.click(card, "the promotion card")
        clicks = self.wait_request("click", 15, 'the "click" report')
        body = json.loads(clicks[0]["body"])
        if (body.get("siteId"), body.get("adId")) != (HOME_SITE_ID, HOME_AD_ID):
            raise Failure(f"the click report names site {body.get('siteId')} advert {body.get('adId')}, not the home advert")
        print(f"  click reported: site {body['siteId']}, advert {body['adId']}")
        end = time.monotonic() + 10
        while not (self.opened.exists() and self.opened.read_text().strip()):
            if time.monotonic() > end:
                raise Failure("the advert's link did not reach the URL opener")
            time.sleep(0.1)
        url = self.opened.read_text().split()[0]
        want = f"http://127.0.0.1:{self.port}/store/{HOME_AD_ID}"
        if url != want:
            raise Failure(f"the URL opened is {url}, not {want}")
        print(f"  opened {url}")
        self.screenshot("after-click")
        errors = [line for line in self.log.text().splitlines() if line.startswith("[error]")]
        if errors:
            raise Failure("the game logged errors:\n" + "\n".join(errors))


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--artifacts", help="folder for the logs and screenshots (default: a new temporary folder)")
    args = ap.parse_args()
    for tool in ("Xvfb", "xdotool", "dotnet", "ffmpeg"):
        if shutil.which(tool) is None:
            sys.exit(f"Promotion end-to-end test: {tool} is not installed.")
    artifacts = prepare_artifacts(args.artifacts, "flickbomber-promo-", ".flickbomber-promo", "Promotion end-to-end test")
    run = PromoRun(artifacts)
    try:
        return play_and_report("Promotion end-to-end test", artifacts, lambda: run.log, run.run)
    finally:
        stop(run.server)


if __name__ == "__main__":
    sys.exit(main())
