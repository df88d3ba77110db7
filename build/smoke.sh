#!/usr/bin/env bash
# Starts a release archive the way a player would, without the SDK on the PATH: unpacks it, installs it into a
# throwaway home, starts the installed game twice on one data folder (the second start reads the progress, the
# preferences and the cache the first one wrote), and takes a screenshot of the home screen.
#
#   build/smoke.sh ARCHIVE.tar.gz [SCREENSHOT.png]     needs a display (run it under xvfb-run on a server)
set -euo pipefail
archive="$(cd "$(dirname "$1")" && pwd)/$(basename "$1")"
shot="${2:-$PWD/artifacts/release/smoke.png}"
mkdir -p "$(dirname "$shot")"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
home="$work/home"
mkdir -p "$home"
tar -C "$work" -xzf "$archive"
unpacked="$(find "$work" -maxdepth 1 -type d -name 'Quorrin-*' | head -n 1)"
[ -n "$unpacked" ] || { echo "smoke: the archive holds no Quorrin folder" >&2; exit 1; }

# A player's environment: their own home, no .NET on the PATH or in DOTNET_ROOT.
player() { env -i HOME="$home" PATH="/usr/bin:/bin" DISPLAY="${DISPLAY:-}" XAUTHORITY="${XAUTHORITY:-}" "$@"; }

player "$unpacked/install.sh" >"$work/install.log"
game="$home/.local/lib/quorrin/Quorrin.Desktop"
[ -x "$game" ] && [ -f "$home/.local/share/applications/quorrin.desktop" ] && [ -f "$home/.local/share/icons/hicolor/48x48/apps/quorrin.png" ] \
  || { cat "$work/install.log"; echo "smoke: install.sh did not install the game, its menu entry and its icon" >&2; exit 1; }

data="$work/data"
for start in first returning; do
  if ! player "$game" --data-dir "$data" --startup-probe >"$work/$start.log" 2>&1; then
    tail -n 30 "$work/$start.log"; echo "smoke: the $start start failed" >&2; exit 1
  fi
  line="$(grep '^startup-probe ' "$work/$start.log" || true)"
  [ -n "$line" ] || { tail -n 30 "$work/$start.log"; echo "smoke: the $start start never showed the home screen" >&2; exit 1; }
  echo "smoke: $start start: $line"
done
# Anything the build dropped that the game needs (a setting bound by reflection, a JSON reader, the cache's reader)
# shows as an error line or a file kept aside.
if grep -E ' ERROR |unreadable' "$data/logs/quorrin.log" >/dev/null; then
  grep -E ' ERROR |unreadable' "$data/logs/quorrin.log" | head -n 20
  echo "smoke: the published game logged errors" >&2; exit 1
fi
[ -s "$data/cache/default.dat" ] || { echo "smoke: no progress was stored" >&2; exit 1; }

player "$game" --data-dir "$data" --screenshot "$shot" --frames 90 >"$work/shot.log" 2>&1 \
  || { tail -n 30 "$work/shot.log"; echo "smoke: the screenshot run failed" >&2; exit 1; }
[ "$(stat -c %s "$shot")" -gt 20000 ] || { echo "smoke: the screenshot looks empty" >&2; exit 1; }
echo "smoke: the installed game runs; home screen in $shot"
