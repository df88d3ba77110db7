#!/usr/bin/env bash
# Makes the release archives players download: a self-contained build of the game for each platform asked for
# (default: linux-x64), with its content, fonts and settings beside the executable. The Linux archive also carries
# the icon (drawn by the game itself), a desktop menu entry and install.sh, which puts the game into ~/.local.
#
#   build/package.sh [RID ...]        RIDs: linux-x64 win-x64 osx-arm64 (osx-x64 also works)
#   OUT=dir build/package.sh          archives go to dir (default: artifacts/release)
set -euo pipefail
cd "$(dirname "$0")/.."
root="$PWD"
out="${OUT:-$root/artifacts/release}"
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64)

version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Quorrin.Desktop/Quorrin.Desktop.csproj | head -n 1)"
[ -n "$version" ] || { echo "package: no <Version> in src/Quorrin.Desktop/Quorrin.Desktop.csproj" >&2; exit 1; }
mkdir -p "$out"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# The icon is drawn once, by a build of the game for this machine, in a virtual display when there is no screen.
render_icon() {
  local icons="$1"
  echo "package: drawing the icon"
  dotnet build src/Quorrin.Desktop -c Release -v q -nologo </dev/null >/dev/null
  local cmd=(dotnet src/Quorrin.Desktop/bin/Release/net10.0/Quorrin.Desktop.dll --render-icon "$icons" --width 512 --height 512 --no-audio --data-dir "$work/icon-data")
  if [ -n "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ]; then "${cmd[@]}" </dev/null >"$work/icon.log" 2>&1
  else xvfb-run -a -s "-screen 0 1024x768x24" "${cmd[@]}" </dev/null >"$work/icon.log" 2>&1
  fi || { cat "$work/icon.log" >&2; echo "package: the icon could not be drawn" >&2; exit 1; }
}

# What every archive must hold, checked before it is packed. The macOS archive cannot be started here, so this is
# all that stands between a broken one and the players: the content, and native code for the right platform (the
# executable and the window library; on macOS signed, or Apple silicon will not run it).
check_layout() {
  local rid="$1" dir="$2" exe native missing=() f
  case "$rid" in
    win-*) exe=Quorrin.Desktop.exe; native=raylib.dll ;;
    osx-*) exe=Quorrin.Desktop; native=libraylib.dylib ;;
    *) exe=Quorrin.Desktop; native=libraylib.so ;;
  esac
  for f in "$exe" "$native" appsettings.json content/levels content/blocks content/Localization Fonts; do
    [ -e "$dir/$f" ] || missing+=("$f")
  done
  compgen -G "$dir/content/levels/*.level" >/dev/null || missing+=("content/levels/*.level")
  compgen -G "$dir/Fonts/*.ttf" >/dev/null || missing+=("Fonts/*.ttf")
  [ ${#missing[@]} -eq 0 ] || { echo "package: the $rid build lacks ${missing[*]}" >&2; exit 1; }
  case "$rid" in win-*) ;; *) [ -x "$dir/$exe" ] || { echo "package: the $rid build's $exe is not executable" >&2; exit 1; } ;; esac
  local natives=("$dir/$exe" "$dir/$native")
  case "$rid" in osx-*) natives+=("$dir"/*.dylib) ;; esac
  python3 build/check-executable.py "$rid" "${natives[@]}" || { echo "package: the $rid build is not native code for $rid" >&2; exit 1; }
}

for rid in "${rids[@]}"; do
  name="Quorrin-$version-$rid"
  dir="$work/$name"
  echo "package: $name"
  # A platform's build left from a publish with other settings must not leak into this one (a stale ahead-of-time
  # image makes an executable that aborts at start), so each archive starts from a clean intermediate folder.
  find src -type d \( -path "*/obj/Release/net10.0/$rid" -o -path "*/bin/Release/net10.0/$rid" \) -prune -exec rm -rf {} +
  dotnet publish src/Quorrin.Desktop -c Release -r "$rid" -o "$dir" -nologo -v q -p:DebugType=none -p:DebugSymbols=false </dev/null >"$work/publish-$rid.log" 2>&1 \
    || { cat "$work/publish-$rid.log" >&2; echo "package: publish for $rid failed" >&2; exit 1; }
  check_layout "$rid" "$dir"
  case "$rid" in
    linux-*)
      [ -d "$work/icons" ] || render_icon "$work/icons"
      mkdir -p "$dir/icons"
      cp "$work"/icons/quorrin-*.png "$dir/icons/"
      cp build/linux/quorrin.desktop build/linux/install.sh "$dir/"
      chmod +x "$dir/install.sh" "$dir/Quorrin.Desktop"
      tar -C "$work" -czf "$out/$name.tar.gz" "$name"
      echo "package: wrote $out/$name.tar.gz"
      ;;
    win-*)
      (cd "$work" && zip -qr "$out/$name.zip" "$name")
      echo "package: wrote $out/$name.zip"
      ;;
    *)
      tar -C "$work" -czf "$out/$name.tar.gz" "$name"
      echo "package: wrote $out/$name.tar.gz"
      ;;
  esac
done
