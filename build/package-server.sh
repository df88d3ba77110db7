#!/usr/bin/env bash
# Makes the server's archive an operator deploys: a self-contained Release build (no .NET install needed on the
# machine), the systemd unit and its install step, a container file and an example settings file.
#
#   build/package-server.sh [RID]      default linux-x64 (linux-arm64 also works)
#   OUT=dir build/package-server.sh    the archive goes to dir (default: artifacts/server)
set -euo pipefail
cd "$(dirname "$0")/.."
root="$PWD"
out="${OUT:-$root/artifacts/server}"
rid="${1:-linux-x64}"
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Quorrin.Desktop/Quorrin.Desktop.csproj | head -n 1)"
[ -n "$version" ] || { echo "package-server: no <Version> in src/Quorrin.Desktop/Quorrin.Desktop.csproj" >&2; exit 1; }
name="quorrin-server-$version-$rid"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
dir="$work/$name"
mkdir -p "$out"

echo "package-server: $name"
# The game's archives are published from the same projects with other settings: their intermediate files for this
# platform must not leak into the server's build (as build/package.sh does for each of its own).
find src -type d \( -path "*/obj/Release/net10.0/$rid" -o -path "*/bin/Release/net10.0/$rid" \) -prune -exec rm -rf {} +
dotnet publish src/Server -c Release -r "$rid" --self-contained -o "$dir" -nologo -v q \
    -p:DebugType=none -p:DebugSymbols=false -p:GenerateDocumentationFile=false </dev/null >"$work/publish.log" 2>&1 \
  || { cat "$work/publish.log" >&2; echo "package-server: publish for $rid failed" >&2; exit 1; }
cp build/server/quorrin-server.service build/server/Containerfile build/server/env.example build/server/install.sh "$dir/"
chmod +x "$dir/Quorrin.Server" "$dir/install.sh"
tar -C "$work" -czf "$out/$name.tar.gz" "$name"
echo "package-server: wrote $out/$name.tar.gz"
