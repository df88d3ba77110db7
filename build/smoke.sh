#!/usr/bin/env bash
# Starts a release archive the way a player would, without the SDK on the PATH, and takes a screenshot of the home
# screen (after the first-run consent is accepted) that must show something.
#
# Linux (.tar.gz): unpacks it, installs it into a throwaway home, starts the installed game twice on one data folder
# (the second start reads the progress, the preferences and the cache the first one wrote).
#
# Windows (.zip): runs it under Wine in a throwaway prefix the same way, on its own default data folder, then lets
# the bot play two levels and the day's endless track in the Windows build and in the Linux build (the Linux archive
# of the same version, beside the zip) and compares the two: the same "Run ended" line and the same replay, command
# for command and position for position. A Windows-only fault (a path, a file name, a number format) or a run that
# plays differently on Windows fails here.
#
#   build/smoke.sh ARCHIVE.tar.gz [SCREENSHOT.png]     needs a display (run it under xvfb-run on a server)
#   build/smoke.sh ARCHIVE.zip [SCREENSHOT.png]        also needs Wine (Debian: apt-get install wine64)
set -euo pipefail
[ $# -ge 1 ] || { echo "usage: build/smoke.sh ARCHIVE.tar.gz|ARCHIVE.zip [SCREENSHOT.png]" >&2; exit 2; }
build="$(cd "$(dirname "$0")" && pwd)"
archive="$(cd "$(dirname "$1")" && pwd)/$(basename "$1")"
shot="${2:-$PWD/artifacts/release/smoke.png}"
mkdir -p "$(dirname "$shot")"
shot="$(cd "$(dirname "$shot")" && pwd)/$(basename "$shot")"
work="$(mktemp -d)"
wineserver=""
displays=()
cleanup() {
  # Wine's server outlives the game for a few seconds; it goes with its prefix.
  local prefix pid
  if [ -n "$wineserver" ]; then
    for prefix in "$work"/wine*; do [ -d "$prefix" ] && { WINEPREFIX="$prefix" "$wineserver" -k >/dev/null 2>&1 || true; }; done
  fi
  for pid in "${displays[@]}"; do kill "$pid" 2>/dev/null || true; done
  rm -rf "$work"
}
trap cleanup EXIT
home="$work/home"
mkdir -p "$home"

fail() { echo "smoke: $1" >&2; exit 1; }

# A player's environment: their own home, no .NET on the PATH or in DOTNET_ROOT. Where the machine allows a private
# mount namespace (root, as on CI), the .NET install itself is covered by an empty folder too, so a build that still
# reached for the shared runtime fails here instead of on a player's machine.
hide_dotnet=()
dotnet_install=""
if command -v dotnet >/dev/null 2>&1; then dotnet_install="$(dirname "$(readlink -f "$(command -v dotnet)")")"; fi
if [ -n "$dotnet_install" ] && [ "$(id -u)" = 0 ] && unshare -m true 2>/dev/null; then
  hide_dotnet=(unshare -m sh -c 'mount -t tmpfs none "$1" && shift && exec "$@"' hide "$dotnet_install")
  echo "smoke: the .NET install ($dotnet_install) is hidden from the player's starts"
fi
player() { "${hide_dotnet[@]}" env -i HOME="$home" PATH="/usr/bin:/bin" DISPLAY="${DISPLAY:-}" XAUTHORITY="${XAUTHORITY:-}" "$@"; }

# The folder an archive unpacks into.
unpacked_in() {
  local dir
  dir="$(find "$1" -mindepth 1 -maxdepth 1 -type d -name 'Quorrin-*' | head -n 1)"
  [ -n "$dir" ] || fail "$2 holds no Quorrin folder"
  printf '%s' "$dir"
}

# Anything the build dropped that the game needs (a setting bound by reflection, a JSON reader, the cache's reader)
# shows as an error line or a file kept aside.
check_data() {
  local name="$1" data="$2"
  [ -f "$data/logs/quorrin.log" ] || fail "the $name build wrote no log in $data"
  if grep -E ' ERROR |unreadable' "$data/logs/quorrin.log" >/dev/null; then
    grep -E ' ERROR |unreadable' "$data/logs/quorrin.log" | head -n 20
    fail "the published $name build logged errors"
  fi
  [ -s "$data/cache/default.dat" ] || fail "the $name build stored no progress"
}

# Two starts on one data folder: the first accepts the consent and writes everything, the second reads it back.
# $1 names the build; the rest is how to start it.
two_starts() {
  local name="$1" start line
  shift
  for start in first returning; do
    if ! "$@" --startup-probe >"$work/$start.log" 2>&1; then
      tail -n 30 "$work/$start.log"; fail "the $name build's $start start failed"
    fi
    line="$(grep '^startup-probe ' "$work/$start.log" | tr -d '\r' || true)"
    [ -n "$line" ] || { tail -n 30 "$work/$start.log"; fail "the $name build's $start start never showed the home screen"; }
    echo "smoke: $name $start start: $line"
  done
}

# The home screen, consent accepted by the starts before: a picture with real content, not a cleared window.
screenshot() {
  local name="$1" path="$2"
  shift 2
  "$@" --screenshot "$path" --frames 90 >"$work/shot.log" 2>&1 || { tail -n 30 "$work/shot.log"; fail "the $name build's screenshot run failed"; }
  [ -s "$shot" ] || fail "the $name build wrote no screenshot"
  python3 "$build/check-screenshot.py" "$shot" || fail "the $name build's home screen is blank"
}

smoke_linux() {
  tar -C "$work" -xzf "$archive"
  local unpacked game data
  unpacked="$(unpacked_in "$work" "$archive")"
  player "$unpacked/install.sh" >"$work/install.log"
  game="$home/.local/lib/quorrin/Quorrin.Desktop"
  [ -x "$game" ] && [ -f "$home/.local/share/applications/quorrin.desktop" ] && [ -f "$home/.local/share/icons/hicolor/48x48/apps/quorrin.png" ] \
    || { cat "$work/install.log"; fail "install.sh did not install the game, its menu entry and its icon"; }
  data="$work/data"
  two_starts Linux player "$game" --data-dir "$data"
  check_data Linux "$data"
  screenshot Linux "$shot" player "$game" --data-dir "$data"
  echo "smoke: the installed game runs; home screen in $shot"
}

# The bot's runs compared between the builds. The day's endless track is one the bot never loses, so it lets go
# after a fixed number of run steps and the run ends in the same step everywhere. The window runs at most 60 frames
# a second and every frame is at least one step, so the frames are enough for the run plus its countdown on any
# machine: a slow one only takes longer.
runs=(level07 level24 endless)
run_args() {
  case "$1" in
    endless) args=(--endless --autoplay --bot-steps 1800 --frames 2600) ;;
    *) args=(--level "$1" --autoplay --frames 3000) ;;
  esac
}

# The player's environment under Wine, in a fresh prefix: no Mono or browser engine is installed into it (the game
# carries its own runtime and needs neither), and Wine's own chatter stays out of the logs.
wine=""
windows() {
  env -i HOME="$home" PATH="/usr/bin:/bin" DISPLAY="${DISPLAY:-}" XAUTHORITY="${XAUTHORITY:-}" \
    WINEPREFIX="${WINEPREFIX:-$work/wine}" WINEDEBUG=-all WINEDLLOVERRIDES="mscoree,mshtml=" timeout 600 "$wine" "$@"
}

# A virtual display of its own for one run: windows side by side on one display take the focus from each other,
# and a run that loses the focus pauses. Xvfb picks a free display number itself and says which.
own_display() {
  local said="$work/display-$1" waited
  Xvfb -displayfd 3 -screen 0 1024x1024x24 -nolisten tcp -noreset 3>"$said" >/dev/null 2>&1 </dev/null &
  displays+=($!)
  for waited in $(seq 1 600); do
    [ -s "$said" ] && { display=":$(tr -d '[:space:]' <"$said")"; return 0; }
    sleep 0.1
  done
  fail "the virtual display for the $1 run did not start"
}

# Wine names the root of the Linux file system Z:.
winpath() { printf 'Z:%s' "${1//\//\\}"; }

smoke_windows() {
  local version linux_archive exe data profile_log
  command -v unzip >/dev/null 2>&1 || fail "unpacking the Windows archive needs unzip"
  wine="$(command -v wine64 || true)"
  [ -n "$wine" ] || { [ -x /usr/lib/wine/wine64 ] && wine=/usr/lib/wine/wine64; } || true
  [ -n "$wine" ] || wine="$(command -v wine || true)"
  [ -n "$wine" ] || fail "the Windows archive runs under Wine, which is not installed (Debian: apt-get install wine64)"
  wineserver="$(command -v wineserver || true)"
  [ -n "$wineserver" ] || wineserver="$(dirname "$wine")/wineserver"
  version="$(basename "$archive" .zip)"
  linux_archive="$(dirname "$archive")/${version%-win-*}-linux-x64.tar.gz"
  [ -f "$linux_archive" ] || fail "the Windows build is compared with the Linux one: $linux_archive is missing (build/package.sh linux-x64 win-x64)"

  mkdir -p "$work/win" "$work/linux"
  unzip -q "$archive" -d "$work/win"
  tar -C "$work/linux" -xzf "$linux_archive"
  exe="$(unpacked_in "$work/win" "$archive")/Quorrin.Desktop.exe"
  [ -f "$exe" ] || fail "the Windows archive holds no Quorrin.Desktop.exe"
  local linux_game
  linux_game="$(unpacked_in "$work/linux" "$linux_archive")/Quorrin.Desktop"

  local began=$SECONDS
  windows wineboot --init >"$work/wineboot.log" 2>&1 || { tail -n 20 "$work/wineboot.log"; fail "Wine could not set up its prefix"; }
  echo "smoke: Wine prefix ready in $((SECONDS - began)) s"

  # The player's start: no --data-dir, so the data go where the game puts them on Windows. A file in the place
  # earlier builds used must come along to the new one.
  local profile former
  profile="$(find "$work/wine/drive_c/users" -mindepth 1 -maxdepth 1 -type d ! -name Public | head -n 1)"
  [ -n "$profile" ] || fail "Wine made no user profile"
  former="$profile/.local/share/Quorrin"
  mkdir -p "$former" && echo kept >"$former/from-an-earlier-build.txt"
  two_starts Windows windows "$exe"
  data="$profile/AppData/Local/Quorrin"
  [ -f "$data/logs/quorrin.log" ] || fail "the Windows build wrote no log in the user's local application data (AppData\\Local\\Quorrin)"
  echo "smoke: Windows data folder: ${data#"$work/wine/"}"
  [ -f "$data/from-an-earlier-build.txt" ] && [ ! -e "$former" ] && grep -q 'moved data from ' "$data/logs/quorrin.log" \
    || fail "the Windows build did not move the data of the folder earlier builds used to ${data#"$work/wine/"}"
  check_data Windows "$data"
  screenshot Windows "$(winpath "$shot")" windows "$exe"
  echo "smoke: the Windows build runs under Wine; home screen in $shot"

  # Both builds' runs at once, each on a display of its own: the steps, not the clock, decide how a run goes. Each
  # Windows run has a prefix of its own too, since one Wine desktop gives the focus to one window only. The copies
  # share the prefix's files by hard links: Wine replaces its registry files instead of writing into them.
  command -v Xvfb >/dev/null 2>&1 || fail "the bot's runs need Xvfb for their displays"
  WINEPREFIX="$work/wine" "$wineserver" -w || true
  local name args display pids=() labels=()
  for name in "${runs[@]}"; do
    run_args "$name"
    own_display "linux-$name"
    DISPLAY="$display" XAUTHORITY="" player timeout 600 "$linux_game" --no-audio --data-dir "$work/runs/linux-$name" "${args[@]}" >"$work/linux-$name.log" 2>&1 &
    pids+=($!); labels+=("linux-$name")
    own_display "windows-$name"
    cp -al "$work/wine" "$work/wine-$name"
    DISPLAY="$display" XAUTHORITY="" WINEPREFIX="$work/wine-$name" windows "$exe" --no-audio --data-dir "$(winpath "$work/runs/windows-$name")" "${args[@]}" >"$work/windows-$name.log" 2>&1 &
    pids+=($!); labels+=("windows-$name")
  done
  local i status=0
  for i in "${!pids[@]}"; do
    if ! wait "${pids[$i]}"; then
      tail -n 20 "$work/${labels[$i]}.log"; echo "smoke: the ${labels[$i]} run failed" >&2; status=1
    fi
  done
  [ "$status" -eq 0 ] || exit 1

  local build_name line replay differ=0
  for name in "${runs[@]}"; do
    for build_name in linux windows; do
      line="$(grep -m 1 '^Run ended: ' "$work/$build_name-$name.log" | tr -d '\r' || true)"
      [ -n "$line" ] || { tail -n 20 "$work/$build_name-$name.log"; fail "the $build_name build's $name run never ended"; }
      printf '%s\n' "$line" >"$work/$build_name-$name.line"
      replay="$(find "$work/runs/$build_name-$name/replays/recent" -name '*.replay' 2>/dev/null | sort | head -n 1)"
      [ -n "$replay" ] || fail "the $build_name build kept no replay of its $name run"
      # When it was recorded, and so the checksum over that, are the lines that may differ.
      grep -vE '^(recorded|check) ' "$replay" | tr -d '\r' >"$work/$build_name-$name.replay"
    done
    if ! cmp -s "$work/linux-$name.line" "$work/windows-$name.line"; then
      echo "smoke: $name ends differently on Windows:" >&2
      echo "  linux:   $(cat "$work/linux-$name.line")" >&2
      echo "  windows: $(cat "$work/windows-$name.line")" >&2
      differ=1
    elif ! cmp -s "$work/linux-$name.replay" "$work/windows-$name.replay"; then
      echo "smoke: $name ends the same ($(cat "$work/linux-$name.line")) but plays differently on Windows:" >&2
      diff "$work/linux-$name.replay" "$work/windows-$name.replay" | head -n 20 >&2 || true
      differ=1
    else
      echo "smoke: $name the same on Windows and Linux: $(cat "$work/linux-$name.line"), $(grep -c '' "$work/linux-$name.replay") replay lines"
    fi
  done
  [ "$differ" -eq 0 ] || fail "the Windows build plays differently from the Linux build"
}

case "$archive" in
  *-osx-*) fail "the macOS archive cannot be started here (its packaging checks its layout and its code instead)" ;;
  *.tar.gz) smoke_linux ;;
  *.zip) smoke_windows ;;
  *) fail "$archive is neither a Linux .tar.gz nor a Windows .zip" ;;
esac
