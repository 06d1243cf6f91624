#!/usr/bin/env bash
# Stops a cluster made by pg-test-start.sh and removes its folder.
set -euo pipefail
dir=${1:-${TAVRO_CLOUD_TEST_PG_DIR:-}}
[[ -n "$dir" && -d "$dir/data" ]] || { echo "usage: pg-test-stop.sh FOLDER" >&2; exit 1; }
bin=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -n 1)
if [[ $(id -u) -eq 0 ]]; then runuser -u postgres -- "$bin/pg_ctl" -D "$dir/data" -m fast -w stop >/dev/null
else "$bin/pg_ctl" -D "$dir/data" -m fast -w stop >/dev/null; fi
rm -rf "$dir"
