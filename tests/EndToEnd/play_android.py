#!/usr/bin/env python3
"""Plays the built game in a real window on the Android bridge over the simulated host
(--platform android), and checks the test adverts a player sees and what they do to the game.

From level 4 (where the banner, the rewarded skip and the interstitial are all open in the
shipped ad-control document): the banner shows; Play; the bomber runs off the island; on the die
panel Skip opens the rewarded card, which is closed early: no skip, the die panel stays and the
progress does not move; Skip again, the card counts down to its reward, Close: the next
mini-level is built and the saved progress moved; that mini-level is won by running at the
house, the finish panel's plain reward is taken and the interstitial card shows, its close
button after the count; Close, and the next level is built. Screenshots of each advert go to the
artifacts folder. Input, windows and the log are handled by play.py's helpers.

Usage: play_android.py [--artifacts DIR] [--language NAME]
Needs: Xvfb, xdotool, dotnet; the game built in Debug (dotnet build -c Debug).
"""
import argparse
import re
import shutil
import sys
import time
from pathlib import Path

sys.path.insert(0, str(Path(__file__).resolve().parent))
import play  # noqa: E402
from play import Failure, Layout, Window, xdo  # noqa: E402

START_LEVEL = (4, 1)  # 4-1 and 4-2 are won by running straight at the house
REWARDED_SECONDS = 5  # the simulated host's default count to the reward


class AndroidRun(play.Run):
    def __init__(self, artifacts, language):
        super().__init__(artifacts)
        self.language = language

    def _launch(self):
        server = f"http://127.0.0.1:{play.free_port()}/"  # nothing listens: the shipped ad-control document holds
        cmd = ["dotnet", "run", "--no-build", "-c", "Debug", "--project", str(play.ROOT / "src" / "Game"), "--",
               "--size", f"{play.WINDOW_W}x{play.WINDOW_H}", "--server", server, "--platform", "android",
               "--level", f"{START_LEVEL[0]}.{START_LEVEL[1]}", "--verbose"]  # the steps read the traces
        if self.language:
            cmd += ["--language", self.language]
        return self._start(cmd, f"{START_LEVEL[0]}-{START_LEVEL[1]}")

    def click_window(self, w, x, y, what, react=None, tries=3):
        """Clicks a point of the window (pixels, origin top-left); with react, again until it sees the answer."""
        sx, sy = w.screen(x, y)
        for attempt in range(1, tries + 1):
            print(f"  press {what} at {sx},{sy}")
            # No --sync: it waits for a motion that never comes when the pointer is there already.
            xdo("mousemove", sx, sy)
            time.sleep(play.HOLD)
            xdo("mousedown", 1)
            time.sleep(play.HOLD)
            xdo("mouseup", 1)
            if react is None:
                return None
            try:
                return react(4 if attempt < tries else 10)
            except Failure:
                if attempt == tries:
                    raise
                print(f"  {what} did not react (attempt {attempt}); pressing again")

    def card(self, kind, timeout=10):
        """Waits for the card's line; the close button's window position."""
        m = self.log.wait(r"^Test advert: " + kind + r" card shown, close button at (\d+),(\d+) \(window pixels\)$",
                          timeout, f"the {kind} card", self.game)
        return int(m.group(1)), int(m.group(2))

    def skip(self, w):
        click = self.press(w, w.layout.panel_rect("DieLayer", "Panel", "AdsBtn"), "Skip",
                           lambda t: self.log.event("UEvent_DieClick", t, self.game))
        if click.get("type") != "skip":
            raise Failure(f"expected a skip click, got UEvent_DieClick {click}")
        return self.card("rewarded")

    def _play(self):
        log, game = self.log, self.game
        level, mini = START_LEVEL
        print("1. Start screen with the banner")
        wid = play.find_game_window()
        root_id = xdo("search", "--maxdepth", "0", "--name", "").split()[0]
        w = Window(wid, Layout)
        w.focus()
        if not re.search(r"^Platform: Android bridge over the simulated host", log.text(), re.M):
            raise Failure("the game did not choose the Android bridge")
        log.wait(r"^NAV-callback_bannerWasShowed$", 10, "the banner shown", game)
        time.sleep(1.0)
        self.screenshot(w, "banner")
        self.saved(w, root_id, {"LevelIndex": level, "MiniLevel": mini, "CoinCount": 0})

        print("2. Play, and run off the island")
        self.press(w, w.layout.scene_rect("ScreenAdapterNode", "HomeLayer", "StartBtn"), "Play",
                   lambda t: log.wait(r"^Play: the start screen closes$", t, "Play pressed", game))
        w.drag_start(-80)
        try:
            log.wait(r"^The player is lost; the die panel follows in [\d.]+ s$", 15, "the player falling off", game)
        finally:
            w.release()
        log.wait(r"^Die panel shown$", 10, "the die panel", game)
        time.sleep(0.8)

        print("3. Skip, and close the rewarded card early")
        close = self.skip(w)
        log.wait(r"^NAV-callback_didShowAdWithTag$", 5, "the show report", game)
        time.sleep(1.0)
        self.screenshot(w, "rewarded-card")
        self.click_window(w, *close, "Close early", lambda t: log.wait(r"^Test advert: rewarded closed early$", t, "the early close", game))
        log.wait(r"^NAV-callback_didHideAdWithTag$", 5, "the close report", game)
        log.wait(r"^NAV-callback_didFailToCompleteAdWithTag$", 5, "the failed reward report", game)
        time.sleep(1.0)  # nothing follows: the die panel stays
        if re.search(r"^Mini-level 4-2 built", log.text(), re.M):
            raise Failure("the early close skipped the mini-level")
        self.screenshot(w, "die-panel-after-early-close")
        self.saved(w, root_id, {"LevelIndex": level, "MiniLevel": mini, "CoinCount": 0})

        print("4. Skip again, watch to the reward, close")
        close = self.skip(w)
        log.wait(r"^NAV-callback_didCompleteAdWithTag$", REWARDED_SECONDS + 5, "the completed reward report", game)
        time.sleep(0.3)
        self.screenshot(w, "rewarded-earned")
        self.click_window(w, *close, "Close",
                          lambda t: log.wait(r"^Test advert: rewarded closed, reward earned$", t, "the close after the reward", game))
        log.wait(r"^NAV-callback_didHideAdWithTag$", 5, "the close report", game)
        log.wait(r"^Mini-level 4-2 built \(", 10, "the next mini-level built", game)
        time.sleep(1.0)
        self.screenshot(w, "skipped")
        self.saved(w, root_id, {"LevelIndex": level, "MiniLevel": mini + 1, "CoinCount": 0})

        print("5. Win 4-2 by running at the house; the plain reward; the interstitial")
        w.drag_start(80)
        try:
            won = log.event("UEvent_LevelEnd", 20, game)
        finally:
            w.release()
        if won.get("result") != "Success" or won.get("miniId") != "2":
            raise Failure(f"expected a won mini-level 4-2, got UEvent_LevelEnd {won}")
        log.wait(r"^Finish panel shown$", 10, "the finish panel", game)
        time.sleep(0.8)
        self.press(w, w.layout.panel_rect("FinishLayer", "OKBtn"), "OK",
                   lambda t: log.wait(r"^Finish panel: OK, (\d+) coins, balance (\d+)$", t, "OK pressed", game))
        close = self.card("interstitial")
        time.sleep(0.5)
        self.screenshot(w, "interstitial-count")
        self.click_window(w, *close, "the close button's place before it shows")
        time.sleep(3.0)
        if re.search(r"^Test advert: interstitial closed$", log.text(), re.M):
            raise Failure("the interstitial closed before its close button showed")
        self.screenshot(w, "interstitial-close")
        self.click_window(w, *close, "Close", lambda t: log.wait(r"^Test advert: interstitial closed$", t, "the interstitial closed", game))
        log.wait(r"^NAV-callback_didHideAdWithTag$", 5, "the close report", game)
        log.wait(r"^Mini-level 5-1 built \(", 10, "the next level built", game)
        self.saved(w, root_id, {"LevelIndex": level + 1, "MiniLevel": 1, "CoinCount": 100})

        errors = [line for line in log.text().splitlines() if line.startswith("[error]")]
        if errors:
            raise Failure("the game logged errors:\n" + "\n".join(errors))


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--artifacts", help="folder for the log and screenshots (default: a new temporary folder)")
    ap.add_argument("--language", help="language of the game's texts (default: English)", default="English")
    args = ap.parse_args()
    for tool in ("Xvfb", "xdotool", "dotnet"):
        if shutil.which(tool) is None:
            sys.exit(f"End-to-end test: {tool} is not installed.")
    artifacts = play.prepare_artifacts(args.artifacts, "flickbomber-e2e-android-", ".flickbomber-e2e", "End-to-end test")
    run = AndroidRun(artifacts, args.language)
    return play.play_and_report("End-to-end test", artifacts, lambda: run.log, run.play)


if __name__ == "__main__":
    sys.exit(main())
