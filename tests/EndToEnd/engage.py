#!/usr/bin/env python3
"""The panels around the levels in a real window: a first start shows the hint and no panel; the
same data folder a day later (its stored time stamps moved back 24 hours, as a day passing would
leave them) opens the offline coins and then the daily reward, one after the other, each taken
through its button with X input and checked in the game's log and its saved preferences.

Usage: engage.py [--artifacts DIR]
Needs: Xvfb, xdotool, dotnet; the game built in Debug (dotnet build -c Debug).
"""
import argparse
import json
import shutil
import subprocess
import sys
import time
from pathlib import Path

sys.path.insert(0, str(Path(__file__).resolve().parent))
from play import (ROOT, Failure, Layout, Run, Window, find_game_window, first_mini_level_built, free_port,  # noqa: E402
                  play_and_report, prepare_artifacts, stop, xdo)
import os  # noqa: E402

PANEL_EVENTS = ("UEvent_DailyReward", "UEvent_OfflineCoin", "UEvent_RatePrompt", "UEvent_LikePrompt")
STAMPS = ("DailyTimeCanGet", "DailyPopedLastTime", "ProduceTime")
DAY_TICKS = 24 * 3600 * 10_000_000


class EngageRun(Run):
    def _launch(self):
        shutil.rmtree(self.data_home, ignore_errors=True)
        return self._open()

    def _open(self):
        """Starts the game over the run's data folder as it stands (kept between the two starts)."""
        server = f"http://127.0.0.1:{free_port()}/"
        cmd = ["dotnet", "run", "--no-build", "-c", "Debug", "--project", str(ROOT / "src" / "Game"), "--",
               "--size", "540x960", "--server", server, "--verbose", "--language", "English"]
        self.log.pos = 0
        env = dict(os.environ, XDG_DATA_HOME=str(self.data_home), DOTNET_NOLOGO="1")
        print("Starting the game:", " ".join(cmd))
        with open(self.log.path, "wb") as out:
            self.game = subprocess.Popen(cmd, cwd=self.artifacts, env=env, stdout=out, stderr=subprocess.STDOUT, start_new_session=True)
        return first_mini_level_built(self.log, self.game, "1-1")

    def prefs(self):
        return json.loads((self.data / "prefs.json").read_text(encoding="utf-8"))

    def take(self, w, event, coins):
        shown = self.log.event(event, 10, self.game)
        if shown.get("action") != "show":
            raise Failure(f"{event}: expected the panel shown, got {shown}")
        time.sleep(0.6)  # the fade-in
        self.screenshot(w, event)
        rect = w.layout.panel_rect("EngagementLayer", "Panel", "OkBtn")
        # Away first: a synced move to where the pointer already is never reports its motion.
        xdo("mousemove", "1", "1")
        taken = self.press(w, rect, f"{event} collect", lambda t: self.log.event(event, t, self.game))
        if taken.get("action") != "take" or taken.get("coin") != str(coins):
            raise Failure(f"{event}: expected {coins} coins taken, got {taken}")
        print(f"  {event}: {coins} coins taken")

    def _play(self):
        print("1. First start: the hint, no panel")
        wid = find_game_window()
        root_id = xdo("search", "--maxdepth", "0", "--name", "").split()[0]
        w = Window(wid, Layout)
        w.focus()
        time.sleep(1.2)
        self.screenshot(w, "first-start")
        time.sleep(2.0)
        text = self.log.text()
        for name in PANEL_EVENTS:
            if f"[{name}]" in text:
                raise Failure(f"a first start opened a panel ({name})")
        self.saved(w, root_id, {"CoinCount": 0})
        # Leaving the window starts an offline period, written at once.
        end = time.monotonic() + 10
        while "ProduceTime" not in self.prefs():
            if time.monotonic() > end:
                raise Failure(f"losing focus stored no offline period: {self.prefs()}")
            xdo("windowfocus", "--sync", root_id)
            time.sleep(0.2)
        prefs = self.prefs()
        # A start alone teaches nothing: the level-1 hint marks the tutorial once both moves are done.
        if str(prefs.get("ShowTipState", "0")) == "1" or not prefs.get("DailyTimeCanGet"):
            raise Failure(f"after a first start the first reward's due time is stored and the tutorial still to learn: {prefs}")
        stop(self.game)
        # The game's own quit writes the store once more; the day is moved on after that.
        time.sleep(2.0)

        print("2. A day later: offline coins, then the daily reward")
        prefs = self.prefs()
        for key in STAMPS:
            if prefs.get(key):
                prefs[key] = str(int(prefs[key]) - DAY_TICKS)
        # The first day's play taught the two moves (the level-1 hint stores this when both are done).
        prefs["ShowTipState"] = 1
        (self.data / "prefs.json").write_text(json.dumps(prefs), encoding="utf-8")
        if not self._open():
            raise Failure("the game did not start again")
        wid = find_game_window()
        w = Window(wid, Layout)
        w.focus()
        time.sleep(1.2)
        self.take(w, "UEvent_OfflineCoin", 100)
        self.take(w, "UEvent_DailyReward", 50)
        self.saved(w, root_id, {"CoinCount": 150})
        prefs = self.prefs()
        if prefs.get("DailyCount") != 1:
            raise Failure(f"the daily reward is counted once: {prefs}")
        self.screenshot(w, "after-rewards")
        stop(self.game)


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--artifacts", help="folder for the log and screenshots (default: a new temporary folder)")
    args = ap.parse_args()
    for tool in ("Xvfb", "xdotool", "dotnet"):
        if shutil.which(tool) is None:
            sys.exit(f"Engagement end-to-end test: {tool} is not installed.")
    artifacts = prepare_artifacts(args.artifacts, "flickbomber-engage-", ".flickbomber-engage", "Engagement end-to-end test")
    run = EngageRun(artifacts)
    return play_and_report("Engagement end-to-end test", artifacts, lambda: run.log, run.play)


if __name__ == "__main__":
    sys.exit(main())
