#!/usr/bin/env bash
# The win-x64 release under Debian's wine64, headless: unzipped into a temporary folder with a new
# wine prefix, started without --data-dir so the save lands in the prefix's %APPDATA%\Coinstrike,
# and its summary line printed. Needs Debian's wine64 (the program is /usr/lib/wine/wine64).
#   tools/release/check-wine.sh dist/coinstrike-VERSION-win-x64.zip
set -euo pipefail
zip="${1:?usage: check-wine.sh coinstrike-VERSION-win-x64.zip}"
wine=/usr/lib/wine/wine64
[ -x "$wine" ] || { echo "check-wine: $wine is missing (apt-get install wine64)" >&2; exit 1; }
root="$(mktemp -d)"
# The prefix's wine server is ended before its folder goes, so it has nothing left to write there.
trap '[ -d "$root/prefix" ] && WINEPREFIX="$root/prefix" /usr/lib/wine/wineserver -k 2>/dev/null; rm -rf "$root"' EXIT
fail() { echo "check-wine: $*" >&2; exit 1; }
python3 -c 'import sys, zipfile; zipfile.ZipFile(sys.argv[1]).extractall(sys.argv[2])' "$zip" "$root/app"
exe="$(find "$root/app" -name Coinstrike.exe | head -n 1)"
[ -n "$exe" ] || fail "no Coinstrike.exe in $zip"
export WINEPREFIX="$root/prefix" WINEDEBUG=-all
unset DISPLAY WAYLAND_DISPLAY
"$wine" "$exe" --version 2>/dev/null | tr -d '\r'
out="$("$wine" "$exe" --headless --run-seconds 30 --taps-per-second 5 | tr -d '\r')"
echo "$out"
case "$out" in
  level=*" seconds=30 "*) ;;
  *) fail "no summary line from the game under wine" ;;
esac
save="$(find "$WINEPREFIX/drive_c/users" -path '*/AppData/Roaming/Coinstrike/prefs.db' | head -n 1)"
[ -n "$save" ] || fail "the save is not in %APPDATA%\\Coinstrike"
echo "save: %APPDATA%\\Coinstrike\\prefs.db (${save#"$WINEPREFIX"/})"
