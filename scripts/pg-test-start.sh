#!/usr/bin/env bash
# Starts a throwaway PostgreSQL on a loopback port in a temporary folder and prints
#   TAVRO_CLOUD_TEST_PG=<connection string>
#   TAVRO_CLOUD_TEST_PG_DIR=<folder>     (stop with: scripts/pg-test-stop.sh <folder>)
# With --export it prints shell-quoted export lines instead:
#   eval "$(bash scripts/pg-test-start.sh --export)"
# The cluster is tuned for tests (no fsync): never keep data in it.
# PostgreSQL refuses to run as root, so as root the cluster belongs to the 'postgres' user.
set -euo pipefail

bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)
if [[ -z "$bin" || ! -x "$bin/initdb" ]]; then
  echo "pg-test-start: PostgreSQL server binaries not found (apt-get install -y postgresql)" >&2
  exit 1
fi

dir=$(mktemp -d /tmp/tavro-pg.XXXXXX)
run() { "$@"; }
if [[ $(id -u) -eq 0 ]]; then
  id postgres >/dev/null 2>&1 || { echo "pg-test-start: running as root needs the 'postgres' user" >&2; exit 1; }
  chown postgres: "$dir"
  run() { runuser -u postgres -- "$@"; }
fi

port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])' 2>/dev/null \
       || echo $(( 20000 + RANDOM % 20000 )))
password=$(head -c 24 /dev/urandom | od -An -tx1 | tr -d ' \n')
printf '%s\n' "$password" > "$dir/pw"
[[ $(id -u) -eq 0 ]] && chown postgres: "$dir/pw"
chmod 600 "$dir/pw"

run "$bin/initdb" -D "$dir/data" -U tavro --pwfile="$dir/pw" --auth=scram-sha-256 -E UTF8 --no-locale >"$dir/initdb.log" 2>&1 \
  || { cat "$dir/initdb.log" >&2; exit 1; }
rm -f "$dir/pw"
run "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 \
  -o "-c listen_addresses=127.0.0.1 -p $port -k $dir -c max_connections=300 -c fsync=off -c synchronous_commit=off -c full_page_writes=off" \
  start >/dev/null || { cat "$dir/server.log" >&2; exit 1; }

cs="Host=127.0.0.1;Port=$port;Username=tavro;Password=$password;Database=postgres;Maximum Pool Size=100"
if [[ "${1:-}" == "--export" ]]; then
  printf 'export TAVRO_CLOUD_TEST_PG=%q\nexport TAVRO_CLOUD_TEST_PG_DIR=%q\n' "$cs" "$dir"
else
  echo "TAVRO_CLOUD_TEST_PG=$cs"
  echo "TAVRO_CLOUD_TEST_PG_DIR=$dir"
fi
