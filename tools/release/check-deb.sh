#!/usr/bin/env bash
# The .deb as a player gets it: unpacked with dpkg -x into a temporary root, its files where
# Debian puts them, and the game started from there headless, with a PATH that has only the
# package's own commands (no dotnet) and no DOTNET_ variables. Prints the game's summary line.
#   tools/release/check-deb.sh dist/coinstrike_VERSION_amd64.deb
set -euo pipefail
deb="${1:?usage: check-deb.sh PACKAGE.deb}"
root="$(mktemp -d)"
trap 'rm -rf "$root"' EXIT
dpkg -x "$deb" "$root/fs"

fail() { echo "check-deb: $*" >&2; exit 1; }
for f in usr/games/coinstrike usr/bin/coinstrike usr/lib/coinstrike/Coinstrike usr/lib/coinstrike/libraylib.so \
         usr/lib/coinstrike/libe_sqlite3.so usr/lib/coinstrike/assets/settings/build.json \
         usr/share/applications/com.coinstrike.Coinstrike.desktop usr/share/metainfo/com.coinstrike.Coinstrike.metainfo.xml \
         usr/share/man/man6/coinstrike.6.gz usr/share/doc/coinstrike/copyright; do
  [ -e "$root/fs/$f" ] || fail "$f is not in the package"
done
for s in 16 22 24 32 48 64 128 256 512; do
  [ -f "$root/fs/usr/share/icons/hicolor/${s}x${s}/apps/coinstrike.png" ] || fail "no ${s}x${s} icon"
done

# A clean environment: the package's commands and the system's basic ones, no .NET anywhere.
bin="$root/fs/usr/games:$root/fs/usr/bin"
env -i HOME="$root/home" PATH="$bin" LANG=C.UTF-8 /bin/sh -c 'command -v dotnet' >/dev/null 2>&1 && fail "dotnet is on the check's PATH"
mkdir -p "$root/home"
version="$(env -i HOME="$root/home" PATH="$bin" coinstrike --version)"
echo "$version"
out="$(env -i HOME="$root/home" PATH="$bin" LANG=C.UTF-8 coinstrike --headless --run-seconds 30 --taps-per-second 5 --data-dir "$root/data")"
echo "$out"
case "$out" in
  level=*" seconds=30 "*) ;;
  *) fail "no summary line from the installed game" ;;
esac
[ -f "$root/data/prefs.db" ] || fail "the game wrote no save"
