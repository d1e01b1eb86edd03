#!/usr/bin/env bash
# Packs a staged linux-x64 game folder as a Debian package with dpkg-deb:
#   /usr/lib/flickbomber/        the game as in the tar.gz (executable, native library, assets, licences)
#   /usr/bin/flickbomber         a link to its launcher, so "flickbomber" starts it from a terminal
#   /usr/share/applications/     the menu entry, /usr/share/icons/hicolor/ its icon
#   /usr/share/doc/flickbomber/  the players' README and the copyright notice
# Depends names what the executable links and what raylib's window opens by name (X11 and its
# extensions, OpenGL); sound (ALSA) and the adverts' video (ffmpeg) are recommended, not needed.
# No maintainer scripts: the menu and icon caches follow those folders through dpkg's own triggers,
# and the player's data folder (in the home folder) is the player's, never the package's.
# Usage: tools/Release/make_deb.sh STAGE_DIR OUT_DIR VERSION
set -euo pipefail
[ $# = 3 ] || { echo "Usage: make_deb.sh STAGE_DIR OUT_DIR VERSION" >&2; exit 2; }
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
stage="$1" out="$2" version="$3"
command -v dpkg-deb >/dev/null || { echo "make_deb.sh: dpkg-deb is missing (Debian's dpkg package)" >&2; exit 1; }

# The game's one version (the settings' number, "+", the build), as the archives and --about
# give it; a Debian version holds only [A-Za-z0-9.+~] (a "-dirty" build becomes ".dirty").
deb_version="$(printf '%s' "$version" | tr -c 'A-Za-z0-9.+~' '.')"

pkg="$(mktemp -d)"
trap 'rm -rf "$pkg"' EXIT
lib="$pkg/usr/lib/flickbomber"
mkdir -p "$lib" "$pkg/usr/bin" "$pkg/usr/share/applications" "$pkg/usr/share/icons/hicolor/256x256/apps" \
  "$pkg/usr/share/doc/flickbomber" "$pkg/DEBIAN"
cp -a "$stage/." "$lib/"
# The system's menu entry and icon replace the copies --install would put in a home folder.
rm -f "$lib/flickbomber.desktop" "$lib/flickbomber.png"
ln -s ../lib/flickbomber/flickbomber "$pkg/usr/bin/flickbomber"
install -m 644 "$here/files/flickbomber.desktop" "$pkg/usr/share/applications/flickbomber.desktop"
install -m 644 "$root/assets/UI/Icon.png" "$pkg/usr/share/icons/hicolor/256x256/apps/flickbomber.png"
install -m 644 "$stage/README.txt" "$pkg/usr/share/doc/flickbomber/README.txt"
cat > "$pkg/usr/share/doc/flickbomber/copyright" <<COPYRIGHT
Flick Bomber $deb_version

The licences of the font, the libraries and the .NET runtime that ship with the game are in
/usr/lib/flickbomber/licenses; its README.txt lists them.
COPYRIGHT
chmod 644 "$pkg/usr/share/doc/flickbomber/copyright"
find "$pkg" -type d -exec chmod 755 {} +

cat > "$pkg/DEBIAN/control" <<CONTROL
Package: flickbomber
Version: $deb_version
Architecture: amd64
Maintainer: Ko Labs <games@kolabs.invalid>
Installed-Size: $(du -sk --exclude=DEBIAN "$pkg" | cut -f1)
Depends: libc6, libgcc-s1, libstdc++6, libgl1, libx11-6, libxcursor1, libxext6, libxi6, libxinerama1, libxrandr2, libxrender1
Recommends: libasound2, ffmpeg
Section: games
Priority: optional
Description: Steer a round bomber, flick it through the air and blow up the house
 An action game: drag to steer the bomber, flick it past the guards and reach the house to blow
 it up. Progress stays in the player's data folder (~/.local/share/com.kolabs.flickbomber).
CONTROL

mkdir -p "$out"
deb="$out/flickbomber_${deb_version}_amd64.deb"
dpkg-deb --root-owner-group --build "$pkg" "$deb" > /dev/null
echo "$(basename "$deb"): $(du -m "$deb" | cut -f1) MB"
