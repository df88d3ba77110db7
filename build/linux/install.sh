#!/usr/bin/env bash
# Installs the unpacked game for this user: the game into ~/.local/lib/quorrin, a `quorrin` command into
# ~/.local/bin, the icon into the icon theme and an entry into the desktop's menu. `./install.sh --uninstall`
# takes them out again. The player's progress (~/.local/share/Quorrin) is never touched.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
lib="$HOME/.local/lib/quorrin"
bin="$HOME/.local/bin"
apps="$data/applications"
icons="$data/icons/hicolor"
sizes="512 256 128 64 48 32 16"

if [ "${1:-}" = "--uninstall" ]; then
  rm -rf "$lib"
  rm -f "$bin/quorrin" "$apps/quorrin.desktop"
  for s in $sizes; do rm -f "$icons/${s}x${s}/apps/quorrin.png"; done
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" || true
  echo "Quorrin is uninstalled (your progress in ${data}/Quorrin is kept)."
  exit 0
fi

[ -x "$here/Quorrin.Desktop" ] || { echo "install: run this from the unpacked Quorrin folder" >&2; exit 1; }
rm -rf "$lib.new"
mkdir -p "$lib.new" "$bin" "$apps"
cp -R "$here"/. "$lib.new/"
rm -rf "$lib"
mv "$lib.new" "$lib"
ln -sfn "$lib/Quorrin.Desktop" "$bin/quorrin"
for s in $sizes; do
  mkdir -p "$icons/${s}x${s}/apps"
  cp "$lib/icons/quorrin-$s.png" "$icons/${s}x${s}/apps/quorrin.png"
done
sed "s|@EXEC@|\"$lib/Quorrin.Desktop\"|" "$lib/quorrin.desktop" >"$apps/quorrin.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" || true
name="$(basename "$here")"; name="${name#Quorrin-}"
echo "Quorrin ${name} is installed: find it in your desktop's menu, or run: quorrin"
case ":$PATH:" in *":$bin:"*) ;; *) echo "($bin is not on your PATH; the menu entry works anyway)";; esac
