#!/usr/bin/env bash
# Starts the packaged server from its archive as an operator would, with no .NET on the PATH: it must become ready,
# sign a player in, take a backup while running, restore from it, and end cleanly on SIGTERM.
#
#   build/smoke-server.sh artifacts/server/quorrin-server-VERSION-linux-x64.tar.gz
set -euo pipefail
[ $# -eq 1 ] || { echo "usage: build/smoke-server.sh ARCHIVE.tar.gz" >&2; exit 2; }
archive="$(cd "$(dirname "$1")" && pwd)/$(basename "$1")"
work="$(mktemp -d)"
pid=""
cleanup() {
  if [ -n "$pid" ] && kill -0 "$pid" 2>/dev/null; then kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT
fail() { echo "smoke-server: $1" >&2; [ -f "$work/server.log" ] && tail -n 20 "$work/server.log" >&2; exit 1; }

tar -C "$work" -xzf "$archive"
dir="$(find "$work" -mindepth 1 -maxdepth 1 -type d -name 'quorrin-server-*' | head -n 1)"
[ -x "$dir/Quorrin.Server" ] || fail "no Quorrin.Server in the archive"
for f in quorrin-server.service Containerfile env.example install.sh; do [ -f "$dir/$f" ] || fail "no $f in the archive"; done

port=""
for _ in $(seq 1 50); do
  candidate=$((20000 + RANDOM % 20000))
  if ! (exec 3<>"/dev/tcp/127.0.0.1/$candidate") 2>/dev/null; then port=$candidate; break; fi
done
[ -n "$port" ] || fail "no free port"
url="http://127.0.0.1:$port"

# Nothing of the SDK: an empty environment and a PATH without dotnet.
server() { env -i HOME="$work/home" PATH=/nonexistent "$dir/Quorrin.Server" "$@"; }
# In the background the process itself is the job, so that SIGTERM reaches it and its exit status is seen.
start() { ( exec env -i HOME="$work/home" PATH=/nonexistent "$dir/Quorrin.Server" "$@" ) >"$work/server.log" 2>&1 & pid=$!; }
mkdir -p "$work/home"
start --data-dir "$work/data" --urls "$url"
ready=""
for _ in $(seq 1 120); do
  if curl -fsS "$url/health/ready" >/dev/null 2>&1; then ready=1; break; fi
  kill -0 "$pid" 2>/dev/null || fail "the server ended at start"
  sleep 0.5
done
[ -n "$ready" ] || fail "the server did not become ready"
curl -fsS "$url/health/live" >"$work/live" && grep -q '"ok"' "$work/live" || fail "/health/live is not ok"
token="$(curl -fsS -X POST "$url/v1/players" | sed -n 's/.*"token":"\([^"]*\)".*/\1/p')"
[ -n "$token" ] || fail "no player could sign in"
curl -fsS -X PUT -H "Authorization: Bearer $token" -H 'Content-Type: application/json' \
  -d '{"baseVersion":0,"playedTimeMs":1,"description":"smoke","data":"c21va2U="}' "$url/v1/saves/default" >/dev/null || fail "the save was refused"
server backup --to "$work/backup.db" --data-dir "$work/data" >/dev/null || fail "the backup failed"
curl -fsS "$url/metrics" >"$work/metrics" && grep -q '^http_server_request_duration_seconds_count' "$work/metrics" || fail "/metrics has no request counts"

kill -TERM "$pid"
status=0; wait "$pid" || status=$?
pid=""
[ "$status" -eq 0 ] || fail "the server ended with $status on SIGTERM"

# The backup, restored into a new data folder, has the save.
mkdir -p "$work/restored"
cp "$work/backup.db" "$work/restored/quorrin-server.db"
start --data-dir "$work/restored" --urls "$url"
for _ in $(seq 1 120); do
  curl -fsS "$url/health/ready" >/dev/null 2>&1 && break
  kill -0 "$pid" 2>/dev/null || fail "the restored server ended at start"
  sleep 0.5
done
curl -fsS -H "Authorization: Bearer $token" "$url/v1/saves/default" >"$work/save" && grep -q 'c21va2U=' "$work/save" || fail "the restored server lost the save"
echo "smoke-server: the packaged server started without .NET, served, backed up, restored and stopped cleanly"
