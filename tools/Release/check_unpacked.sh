#!/usr/bin/env bash
# Plays a linux-x64 archive as a player gets it: unpacked into an empty folder and started through
# its launcher, with no dotnet on PATH and a fresh data folder for each step:
#   the 120-frame smoke test (a screenshot that is not blank, no error logged), --about (the
#   archive's version, our licence, the data folder, the licence texts), the forced
#   fault of --crash-test (report, saved progress, one mention at the next start), --install and
#   --uninstall of the menu entry (also from a folder with odd characters, read by GLib), the
#   no-display message, and the end-to-end play of tests/EndToEnd/play.py.
# Usage: tools/Release/check_unpacked.sh ARCHIVE [WORK_DIR]
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
archive="$(realpath "$1")"
work="${2:-$(mktemp -d)}"
mkdir -p "$work"
work="$(realpath "$work")"
fail() { echo "Unpacked archive: $*" >&2; exit 1; }

unpacked="$work/unpacked"
rm -rf "$unpacked"
mkdir "$unpacked"
tar -C "$unpacked" -xzf "$archive"
launcher="$(echo "$unpacked"/FlickBomber-*/flickbomber)"
[ -x "$launcher" ] || fail "no launcher in $archive"

# Every program on PATH but dotnet, so nothing can reach an SDK or a shared runtime by name.
bin="$work/bin-without-dotnet"
rm -rf "$bin"
mkdir "$bin"
IFS=: read -ra dirs <<< "$PATH"
for d in "${dirs[@]}"; do
  for f in "$d"/*; do
    n="${f##*/}"
    [ "$n" = dotnet ] || [ -e "$bin/$n" ] || [ ! -x "$f" ] || ln -s "$f" "$bin/$n"
  done
done
export PATH="$bin"
unset DOTNET_ROOT DOTNET_HOST_PATH MSBuildExtensionsPath MSBUILD_EXE_PATH
! command -v dotnet >/dev/null || fail "dotnet is still on PATH"

# A display taken by another Xvfb at the same moment fails the start: try again.
# xvfb-run is given an authority file of ours: removing a temporary folder of its own at the end
# now and then fails on a busy machine ("problem while cleaning up temporary directory", exit 5),
# which would hide the game's own exit status.
windowed() {
  local log="$1" rc=0; shift
  for attempt in 1 2 3; do
    rc=0
    xvfb-run -a -f "$work/Xauthority" -s "-screen 0 1280x1024x24" "$launcher" "$@" > "$log" 2>&1 || rc=$?
    grep -q "Failed to open display\|Failed to initialize GLFW" "$log" || return $rc
    sleep 2
  done
  return $rc
}
fresh_data() { rm -rf "$work/data"; export XDG_DATA_HOME="$work/data"; data="$XDG_DATA_HOME/com.kolabs.flickbomber"; }

echo "Smoke test of $(basename "$archive")"
fresh_data
cd "$work"
windowed "$work/smoke.log" --frames 120 --screenshot "$work/shot.png" || { cat "$work/smoke.log"; fail "the smoke run failed"; }
! grep -F "[error]" "$work/smoke.log" || fail "the game logged errors"
python3 "$root/.ci/check_screenshot.py" "$work/shot.png" 540 960
grep -q "\] Flick Bomber " "$data/log.txt" || fail "no log file in the data folder"

about="$("$launcher" --about)"
# The archive's name and --about tell one version.
version="$(basename "$archive" .tar.gz)"; version="${version#FlickBomber-}"; version="${version%-linux-x64}"
[ "$(head -1 <<< "$about")" = "Flick Bomber $version" ] || fail "--about tells another version than the archive ($version): $(head -1 <<< "$about")"
grep -qF "Flick Bomber's own code: MIT, Copyright (c) 2027 Kolabs" <<< "$about" || fail "--about names not the game's own licence: $about"
grep -qF "Data folder (progress, preferences, screenshots, crash reports): $data" <<< "$about" || fail "--about: $about"
grep -qF "Their full texts are in $(dirname "$launcher")/licenses" <<< "$about" || fail "--about names no licences: $about"

# The game needs no ICU (its globalization is invariant): with the system's libicu hidden it still
# starts (--about; a window would not, as Mesa's driver loads libicu through libxml2), and every
# language draws its texts in a window (a glyph missing from the font logs an error).
echo "Each language, and a start without ICU"
if unshare -m true 2>/dev/null; then
  no_icu="$(unshare -m sh -c 'for f in /usr/lib/*/libicu* /usr/lib/libicu* /lib/*/libicu*; do [ -e "$f" ] && mount --bind /dev/null "$f"; done; exec "$0" --about' "$launcher" 2>&1)" \
    || fail "the game does not start without libicu: $no_icu"
  grep -q "^Flick Bomber " <<< "$no_icu" || fail "without libicu: $no_icu"
else
  echo "  (libicu cannot be hidden without root: that start is not tried)"
fi
for language in English ChineseSimplified ChineseTraditional Korean; do
  fresh_data
  windowed "$work/$language.log" --language "$language" --frames 120 --screenshot "$work/$language.png" \
    || { cat "$work/$language.log"; fail "$language: the run failed"; }
  ! grep -F "[error]" "$work/$language.log" || fail "$language: the game logged errors"
  python3 "$root/.ci/check_screenshot.py" "$work/$language.png" 540 960 > /dev/null
done
[ "$(md5sum "$work"/{English,ChineseSimplified,ChineseTraditional,Korean}.png | cut -d' ' -f1 | sort -u | wc -l)" = 4 ] \
  || fail "two languages drew the same screen"

echo "Forced fault"
fresh_data
rc=0; windowed "$work/crash.log" --crash-test --level 3.2 || rc=$?
[ "$rc" = 70 ] || { cat "$work/crash.log"; fail "--crash-test ended with $rc, not 70"; }
report="$(sed -n 's/^Flick Bomber stopped because of a fault; a report is in //p' "$work/crash.log")"
[ -f "$report" ] || fail "no report named by the crash line: $(tail -3 "$work/crash.log")"
grep -q "CrashTestException" "$report" && grep -q "^Version: " "$report" || fail "the report lacks the fault or the version"
python3 - "$data/prefs.json" <<'PY' || fail "the progress was not saved at the fault"
import json, sys
p = json.load(open(sys.argv[1]))
sys.exit(0 if (p.get("LevelIndex"), p.get("MiniLevel")) == (3, 2) else 1)
PY
windowed "$work/after-crash-1.log" --frames 30 || fail "the start after the fault failed"
windowed "$work/after-crash-2.log" --frames 30 || fail "the second start after the fault failed"
grep -qF "The last run stopped because of a fault; its report is in $report" "$work/after-crash-1.log" || fail "the next start did not mention the report"
! grep -q "The last run stopped" "$work/after-crash-2.log" || fail "the report was mentioned twice"

echo "Applications menu"
fresh_data
"$launcher" --install > /dev/null
entry="$XDG_DATA_HOME/applications/flickbomber.desktop"
link="$XDG_DATA_HOME/flickbomber/flickbomber"
grep -qxF "Exec=\"$link\"" "$entry" && [ "$(realpath "$link")" = "$launcher" ] || fail "the menu entry does not start the launcher: $(grep Exec "$entry")"
[ -s "$XDG_DATA_HOME/icons/hicolor/256x256/apps/flickbomber.png" ] || fail "no icon installed"
"$launcher" --uninstall > /dev/null
[ ! -e "$entry" ] && [ ! -e "$XDG_DATA_HOME/icons/hicolor/256x256/apps/flickbomber.png" ] && [ ! -e "${link%/*}" ] \
  || fail "--uninstall left the entry, the icon or the link"

# The entry read by GLib (as GNOME's menu reads it) starts the launcher from a folder whose path
# holds the characters an Exec line must escape; a stand-in game records that it was reached.
odd="$work/odd/a 100% \"played\" \$HOME \`game\` back\\slash it's"
rm -rf "$work/odd"
mkdir -p "$odd"
cp "$launcher" "$(dirname "$launcher")/flickbomber.desktop" "$(dirname "$launcher")/flickbomber.png" "$odd/"
printf '#!/bin/sh\nprintf "%%s\\n" "$0" > "%s"\n' "$work/reached" > "$odd/FlickBomber"
chmod 755 "$odd/FlickBomber"
fresh_data
"$odd/flickbomber" --install > /dev/null
rm -f "$work/reached"
gio launch "$entry" || fail "GLib does not read the menu entry made in $odd: $(grep Exec "$entry")"
for _ in $(seq 50); do [ -s "$work/reached" ] && break; sleep 0.1; done
[ "$(cat "$work/reached" 2>/dev/null)" = "$odd/FlickBomber" ] || fail "the menu entry made in $odd started nothing: $(grep Exec "$entry")"
"$odd/flickbomber" --uninstall > /dev/null

echo "No display"
rc=0; out="$(env -u DISPLAY "$launcher" --frames 5 2>&1)" || rc=$?
[ "$rc" = 3 ] && grep -q "desktop session" <<< "$out" && ! grep -q "dotnet" <<< "$out" || fail "without a display ($rc): $out"

echo "End-to-end play"
unset XDG_DATA_HOME
python3 "$root/tests/EndToEnd/play.py" --exe "$launcher" --artifacts "$work/e2e"
