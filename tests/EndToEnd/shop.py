#!/usr/bin/env python3
"""Uses the shop and the progress view in a real window, the way a player would, and checks each
step from the game's log and its saved preferences.

The game starts over a data folder holding 1000 coins and progress at level 7 with stars kept for
levels 1 to 6. On the start screen: the progress view opens from its button (level 7 marked),
closes by its button; the shop opens, the "Grape" card is picked and bought (800 coins) and worn,
Esc closes the shop and the bomber is dressed in the skin; the saved preferences hold the skin,
the choice and 200 coins; Play, and in play the bomber on screen is purple. Each step leaves a screenshot (F12) in the artifacts folder.
Input, windows and the log are handled by play.py's helpers.

Usage: shop.py [--artifacts DIR] [--language NAME]
Needs: Xvfb, xdotool, dotnet; the game built in Debug (dotnet build -c Debug).
"""
import argparse
import json
import os
import shutil
import subprocess
import sys
import time
from pathlib import Path

sys.path.insert(0, str(Path(__file__).resolve().parent))
import play  # noqa: E402
from play import Failure, Layout, Window, place, walk, load_node, xdo  # noqa: E402

SKIN, SKIN_INDEX, PRICE = "Skin03", 3, 800  # "Grape", the last card of the first row: purple, which nothing else on screen is
COINS = 1000
LEVEL = 7
CARD_COLUMNS, CARD_SPACING_X, CARD_SPACING_Y = 4, 172, 214  # as ShopLayer lays out its cards
STARS = {1: 3, 2: 3, 3: 2, 4: 1, 5: 3, 6: 0}


def purple_pixels(path):
    """Pixels of the grape suit's purple (lit or shaded); grass, sky, guards and panels have none."""
    _, _, bpp, rows = play.read_png(path)
    n = 0
    for row in rows:
        for i in range(0, len(row), bpp):
            r, g, b = row[i], row[i + 1], row[i + 2]
            if b > 120 and r > g + 25 and b > g + 70:
                n += 1
    return n


class ShopRun(play.Run):
    def __init__(self, artifacts, language):
        super().__init__(artifacts)
        self.language = language

    def _launch(self):
        server = f"http://127.0.0.1:{play.free_port()}/"  # nothing listens: the game plays offline
        cmd = ["dotnet", "run", "--no-build", "-c", "Debug", "--project", str(play.ROOT / "src" / "Game"), "--",
               "--size", f"{play.WINDOW_W}x{play.WINDOW_H}", "--server", server, "--verbose"]
        if self.language:
            cmd += ["--language", self.language]
        log = self.log
        log.pos = 0
        shutil.rmtree(self.data_home, ignore_errors=True)
        self.data.mkdir(parents=True)
        prefs = {"LevelIndex": LEVEL, "MiniLevel": 1, "CoinCount": COINS}
        prefs.update({f"LevelStars_{level}": stars for level, stars in STARS.items()})
        (self.data / "prefs.json").write_text(json.dumps(prefs), encoding="utf-8")
        env = dict(os.environ, XDG_DATA_HOME=str(self.data_home), DOTNET_NOLOGO="1")
        print("Starting the game:", " ".join(cmd))
        with open(log.path, "wb") as out:
            self.game = subprocess.Popen(cmd, cwd=self.artifacts, env=env, stdout=out, stderr=subprocess.STDOUT, start_new_session=True)
        return play.first_mini_level_built(log, self.game, f"{LEVEL}-1")

    def _play(self):
        log, game = self.log, self.game
        event = lambda name: (lambda t: log.event(name, t, game))  # noqa: E731
        wid = play.find_game_window()
        root_id = xdo("search", "--maxdepth", "0", "--name", "").split()[0]
        w = Window(wid, Layout)
        w.focus()
        time.sleep(1.0)  # the loading scene's fade from white and a few frames
        L = w.layout
        self.screenshot(w, "start-screen")

        print("1. The progress view")
        shown = self.press(w, self.home_button(L, "ProgressBtn"), "Levels", event("UEvent_ProgressShow"))
        if shown.get("level") != str(LEVEL):
            raise Failure(f"the progress view opened at level {shown.get('level')}, not {LEVEL}")
        time.sleep(0.5)
        self.screenshot(w, "progress-view")
        self.press(w, L.panel_rect("ProgressLayer", "Panel", "CloseBtn"), "the progress view's close button", event("UEvent_ProgressClose"))
        time.sleep(0.5)

        print("2. The shop: pick, buy and wear a skin")
        shown = self.press(w, self.home_button(L, "ShopBtn"), "Shop", event("UEvent_ShopShow"))
        if shown.get("coins") != str(COINS):
            raise Failure(f"the shop opened with {shown.get('coins')} coins, not {COINS}")
        time.sleep(0.5)
        self.screenshot(w, "shop")
        self.press(w, self.card_rect(L, SKIN_INDEX), f"the card of {SKIN}",
                   lambda t: log.wait(rf"^Shop: picked {SKIN}$", t, f"{SKIN} picked", game))
        time.sleep(0.3)
        self.screenshot(w, "shop-picked")
        bought = self.press(w, L.panel_rect("ShopLayer", "Sheet", "ActionBtn"), "Buy", event("UEvent_ShopBuy"))
        if (bought.get("skin"), bought.get("price"), bought.get("coins")) != (SKIN, str(PRICE), str(COINS - PRICE)):
            raise Failure(f"the purchase was reported as {bought}")
        worn = log.event("UEvent_ShopWear", 4, game)
        if worn.get("skin") != SKIN:
            raise Failure(f"the skin worn after the purchase is {worn.get('skin')}")
        time.sleep(0.3)
        self.screenshot(w, "shop-bought")
        for attempt in range(3):
            w.key("Escape")
            try:
                # Closing dresses the bomber in the skin worn, then reports the close.
                log.wait(rf"^The bomber wears {SKIN}$", 4, f"the shop closed and the bomber dressed in {SKIN}", game)
                log.event("UEvent_ShopClose", 4, game)
                break
            except Failure:
                if attempt == 2:
                    raise
        time.sleep(0.5)
        prefs = play.saved_prefs(self.data, w, root_id)
        got = (prefs.get(f"SkinOwned_{SKIN}"), prefs.get("SkinWorn"), prefs.get("CoinCount"))
        if got != (1, SKIN, COINS - PRICE):
            raise Failure(f"saved skin, choice and coins are {got}, expected (1, {SKIN!r}, {COINS - PRICE}) (prefs.json: {prefs})")
        print(f"  saved: owned {SKIN}, wearing {prefs['SkinWorn']}, {prefs['CoinCount']} coins")

        print("3. Play in the skin")
        self.press(w, L.scene_rect("ScreenAdapterNode", "HomeLayer", "StartBtn"), "Play",
                   lambda t: log.wait(r"^Play: the start screen closes$", t, "Play pressed", game))
        w.drag_start(60)
        time.sleep(0.5)
        shot = self.screenshot(w, "in-play")
        w.release()
        purple = purple_pixels(shot)
        if purple < 400:
            raise Failure(f"only {purple} purple pixels in play: the bomber does not wear {SKIN} ({shot})")
        print(f"  {purple} purple pixels: the bomber in play wears {SKIN}")

    @staticmethod
    def home_button(layout, name):
        """A button of the start screen's HomeButtons template, which the scene builds under its home layer."""
        home = layout.scene_rect("ScreenAdapterNode", "HomeLayer")
        node = load_node(play.ASSETS / "UI" / "Prefabs" / "GameScene" / "HomeButtons.json")
        return walk(place(home, node), node, [name])[0]

    @staticmethod
    def card_rect(layout, index):
        node = load_node(play.ASSETS / "UI" / "Prefabs" / "GameScene" / "ShopLayer.json")
        cards, _ = walk(place(layout.pop_layer, node), node, ["Sheet", "Cards"])
        card = load_node(play.ASSETS / "UI" / "Prefabs" / "GameScene" / "ShopCard.json")
        x0, y0, x1, y1 = place(cards, card)
        row, col = divmod(index, CARD_COLUMNS)
        dx = (col - (CARD_COLUMNS - 1) / 2) * CARD_SPACING_X
        dy = -row * CARD_SPACING_Y
        return (x0 + dx, y0 + dy, x1 + dx, y1 + dy)


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--artifacts", help="folder for the log and screenshots (default: a new temporary folder)")
    ap.add_argument("--language", help="the game's language (English by default)")
    args = ap.parse_args()
    for tool in ("Xvfb", "xdotool", "dotnet"):
        if shutil.which(tool) is None:
            sys.exit(f"Shop end-to-end test: {tool} is not installed.")
    artifacts = play.prepare_artifacts(args.artifacts, "flickbomber-shop-", ".flickbomber-shop", "Shop end-to-end test")
    run = ShopRun(artifacts, args.language)
    return play.play_and_report("Shop end-to-end test", artifacts, lambda: run.log, run.play)


if __name__ == "__main__":
    sys.exit(main())
