#!/usr/bin/env bash
# Builds the players' archives, one per system, each self-contained (no .NET needed to play):
#   FlickBomber-<version>-linux-x64.tar.gz, FlickBomber-<version>-win-x64.zip, FlickBomber-<version>-osx-arm64.zip
# with the executable, the raylib native library, assets/, the licences and a README for players;
# the Linux one also with the launcher, its desktop entry and icon, and beside it a Debian package
# flickbomber_<version>_amd64.deb (make_deb.sh) with the same game. <version> is the settings'
# number and the commit, e.g. 1.0.0+eeadf5e, as --about prints it.
# Each archive is checked after packing (check_archive.py).
#
# Usage: tools/Release/release.sh [--out DIR] [RID ...]   (default: out/release, all three systems)
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
out="$root/out/release"
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out="$2"; shift 2 ;;
    linux-x64|win-x64|osx-arm64) rids+=("$1"); shift ;;
    *) echo "Usage: release.sh [--out DIR] [linux-x64] [win-x64] [osx-arm64]" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
mkdir -p "$out"
out="$(cd "$out" && pwd)"

# One version: the number in assets/settings.json (the game's assembly carries the same), "+" and
# the build, git describe's commit (all tags left out, so a tag never doubles the number). Without
# git history (an exported tree) the build says so instead of failing.
number="$(python3 -c 'import json, sys; print(json.load(open(sys.argv[1]))["version"])' "$root/assets/settings.json")"
version="$number+$(git -C "$root" describe --always --dirty --exclude='*' 2>/dev/null || echo unknown)"
packages="${NUGET_PACKAGES:-$HOME/.nuget/packages}"
package_version() { sed -n "s/.*PackageVersion Include=\"$1\" Version=\"\([^\"]*\)\".*/\1/p" "$root/Directory.Packages.props"; }
jitter="$packages/jitter2/$(package_version Jitter2)"

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

for rid in "${rids[@]}"; do
  name="FlickBomber-$version-$rid"
  stage="$work/$name"
  echo "== $name"
  icon=()
  if [ "$rid" = win-x64 ]; then
    python3 "$here/make_icon.py" "$root/assets/UI/Icon.png" "$work/FlickBomber.ico"
    icon=(-p:GameIcon="$work/FlickBomber.ico")
  fi
  # The committed lock files hold the developers' build (no system given, untrimmed); a publish for
  # a system, trimmed, adds packages and sections, so it resolves from the pinned versions into a
  # lock file of its own in each project's obj/ and leaves the committed ones as they are.
  dotnet publish "$root/src/Game" -c Release -r "$rid" -nologo -v:q -p:NuGetLockFilePath=obj/release.packages.lock.json "${icon[@]}" \
    -p:ReleasePackage=true -p:DebugType=none -p:InformationalVersion="$version" -p:IncludeSourceRevisionInInformationalVersion=false -o "$stage"
  rm -f "$stage"/*.pdb "$stage"/*.dbg

  find "$stage" -type d -exec chmod 755 {} + -o -type f -exec chmod 644 {} +
  chmod 755 "$stage"/FlickBomber* "$stage"/*raylib*
  cp "$here/files/README.txt" "$stage/README.txt"
  lic="$stage/licenses"
  mkdir -p "$lic"
  cp "$here/licenses/"* "$lic/"
  cp "$root/LICENSE" "$lic/FlickBomber-LICENSE.txt"
  cp "$root/assets/Fonts/LICENSE-Apache-2.0" "$lic/WenQuanYi-Micro-Hei-Apache-2.0.txt"
  cp "$root/assets/Fonts/README.md" "$lic/WenQuanYi-Micro-Hei-README.md"
  cp "$jitter/LICENSE" "$lic/Jitter2-LICENSE.txt"
  cp "$jitter/THIRD-PARTY-NOTICES.txt" "$lic/Jitter2-THIRD-PARTY-NOTICES.txt"
  # The runtime pack the publish just used, for the runtime's own licence and notices.
  runtime="$(ls -d "$packages/microsoft.netcore.app.runtime.$rid"/*/ | sort -V | tail -1)"
  cp "$runtime/LICENSE.TXT" "$lic/dotnet-LICENSE.txt"
  cp "$runtime/THIRD-PARTY-NOTICES.TXT" "$lic/dotnet-THIRD-PARTY-NOTICES.txt"
  chmod 644 "$lic"/*

  case "$rid" in
    linux-x64)
      install -m 755 "$here/files/flickbomber" "$stage/flickbomber"
      install -m 644 "$here/files/flickbomber.desktop" "$stage/flickbomber.desktop"
      install -m 644 "$root/assets/UI/Icon.png" "$stage/flickbomber.png"
      archive="$out/$name.tar.gz"
      tar -C "$work" --owner=0 --group=0 -czf "$archive" "$name"
      "$here/make_deb.sh" "$stage" "$out" "$version"
      ;;
    *)
      archive="$out/$name.zip"
      python3 "$here/check_archive.py" --zip "$work" "$name" "$archive"
      ;;
  esac
  python3 "$here/check_archive.py" "$archive" "$rid"
done
