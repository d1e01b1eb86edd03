#!/usr/bin/env bash
# Installs the Debian package as a player's system does, plays it, and removes it again:
#   dpkg installs it (flickbomber on PATH, the menu entry and icon in /usr/share); the game started
#   by its command name in a fresh home folder shows its start screen (a screenshot that is not
#   blank, no error logged) and --about names the installed licences; --install leaves the menu to
#   the package; GLib reads the menu entry and starts "flickbomber" from it; dpkg --purge takes every file of the package away and leaves the
#   home folder holding nothing but the player's data folder.
# Needs root (dpkg) and a system without the package. The screenshot stays in WORK_DIR.
# Usage: tools/Release/check_deb.sh DEB [WORK_DIR]
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
deb="$(realpath "$1")"
work="${2:-$(mktemp -d)}"
mkdir -p "$work"
work="$(realpath "$work")"
fail() { echo "Debian package: $*" >&2; exit 1; }
[ "$(id -u)" = 0 ] || fail "installing needs root"
! dpkg -s flickbomber > /dev/null 2>&1 || fail "flickbomber is installed already: this check would replace it"

echo "Install $(basename "$deb")"
dpkg -i "$deb" > "$work/install.log" 2>&1 || { cat "$work/install.log"; fail "dpkg -i failed"; }
trap 'dpkg --purge flickbomber > /dev/null 2>&1 || true' EXIT
dpkg -L flickbomber > "$work/files.txt"
[ "$(command -v flickbomber)" = /usr/bin/flickbomber ] || fail "flickbomber is not on PATH"
entry=/usr/share/applications/flickbomber.desktop
grep -qx "Exec=flickbomber" "$entry" || fail "no menu entry starting flickbomber"
[ -s /usr/share/icons/hicolor/256x256/apps/flickbomber.png ] || fail "no icon"

echo "Play"
home="$work/home"
rm -rf "$home"
mkdir -p "$home"
for attempt in 1 2 3; do
  rc=0
  # An authority file of ours: xvfb-run's own temporary folder sometimes fails to go at the end.
  env -u XDG_DATA_HOME HOME="$home" xvfb-run -a -f "$work/Xauthority" -s "-screen 0 1280x1024x24" \
    flickbomber --frames 120 --screenshot "$work/shot.png" > "$work/play.log" 2>&1 || rc=$?
  grep -q "Failed to open display\|Failed to initialize GLFW" "$work/play.log" || break
  sleep 2
done
[ "$rc" = 0 ] || { cat "$work/play.log"; fail "the installed game failed ($rc)"; }
! grep -F "[error]" "$work/play.log" || fail "the game logged errors"
python3 "$root/.ci/check_screenshot.py" "$work/shot.png" 540 960
data="$home/.local/share/com.kolabs.flickbomber"
grep -q "\] Flick Bomber " "$data/log.txt" || fail "no log in the player's data folder"
about="$(env -u XDG_DATA_HOME HOME="$home" flickbomber --about)"
grep -qF "Their full texts are in /usr/lib/flickbomber/licenses" <<< "$about" || fail "--about: $about"

echo "Menu entry"
# The package's entry is the system's: the launcher's own --install adds no second one.
env -u XDG_DATA_HOME HOME="$home" flickbomber --install | grep -q "came with your system's package" || fail "--install from the package"
# A stand-in named flickbomber, first on PATH, records that GLib started the entry's program.
mkdir -p "$work/stand-in"
printf '#!/bin/sh\necho started > "%s"\n' "$work/started" > "$work/stand-in/flickbomber"
chmod 755 "$work/stand-in/flickbomber"
rm -f "$work/started"
PATH="$work/stand-in:$PATH" gio launch "$entry" || fail "GLib does not read $entry"
for _ in $(seq 50); do [ -s "$work/started" ] && break; sleep 0.1; done
[ -s "$work/started" ] || fail "the menu entry started nothing"

echo "Remove"
dpkg --purge flickbomber > "$work/remove.log" 2>&1 || { cat "$work/remove.log"; fail "dpkg --purge failed"; }
trap - EXIT
left=()
while IFS= read -r f; do
  [ "$f" != /. ] || continue
  [ -e "$f" ] || [ -L "$f" ] || continue
  # Folders the system shares with other packages (/usr/bin, /usr/share/applications, …) stay.
  [ -d "$f" ] && [ ! -L "$f" ] && [ -n "$(dpkg -S "$f" 2>/dev/null)" ] && continue
  left+=("$f")
done < "$work/files.txt"
[ ${#left[@]} = 0 ] || fail "left after removal: ${left[*]}"
[ -f "$data/log.txt" ] || fail "the removal took the player's data folder"
# PulseAudio's client keeps a link in ~/.config/pulse for any program that opens the sound device.
others="$(cd "$home" && find . -mindepth 1 -not -path ./.local -not -path ./.local/share -not -path "./.local/share/com.kolabs.flickbomber*" \
  -not -path ./.config -not -path "./.config/pulse*")"
[ -z "$others" ] || fail "the game left more than its data folder in the home folder: $others"
echo "Installed, played and removed; the home folder holds only $data"
