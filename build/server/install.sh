#!/usr/bin/env bash
# Installs the unpacked server as a systemd service: /opt/quorrin-server, a "quorrin" system user, data in
# /var/lib/quorrin-server, settings in /etc/quorrin-server/env (made from env.example when missing). Run as root.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
[ "$(id -u)" -eq 0 ] || { echo "install: run as root" >&2; exit 1; }
id quorrin >/dev/null 2>&1 || useradd --system --home-dir /var/lib/quorrin-server --shell /usr/sbin/nologin quorrin
mkdir -p /opt/quorrin-server /etc/quorrin-server
cp -a "$here"/. /opt/quorrin-server/
if [ ! -e /etc/quorrin-server/env ]; then install -m 0600 "$here/env.example" /etc/quorrin-server/env; fi
install -m 0644 "$here/quorrin-server.service" /etc/systemd/system/quorrin-server.service
systemctl daemon-reload
echo "install: edit /etc/quorrin-server/env, then: systemctl enable --now quorrin-server"
