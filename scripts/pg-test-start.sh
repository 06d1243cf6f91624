#!/usr/bin/env bash
# Throwaway PostgreSQL for the cloud service's tests, on a loopback port in a temporary folder.
#   eval "$(scripts/pg-test-start.sh)"    starts it and prints quoted lines
#                                          export TAVRO_CLOUD_TEST_PG=<connection string>
#                                          export TAVRO_CLOUD_TEST_PG_DIR=<folder>
#   scripts/pg-test-start.sh --plain       the same, as plain NAME=value lines
#   scripts/pg-test-start.sh --stop [DIR]  stops it (DIR defaults to $TAVRO_CLOUD_TEST_PG_DIR, then the last started)
#   scripts/pg-test-start.sh --durable     (with or without --plain) keeps PostgreSQL's durable defaults
#                                          (fsync, synchronous_commit, full_page_writes on), for the benchmarks
# The cluster is tuned for tests (no fsync) unless --durable is given: never keep data in it.
# PostgreSQL refuses to run as root, so as root the cluster belongs to the 'postgres' user.
set -euo pipefail

bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)
if [[ -z "$bin" || ! -x "$bin/initdb" ]]; then
  echo "pg-test-start: PostgreSQL server binaries not found (apt-get install -y postgresql)" >&2
  exit 1
fi
last_file="${TMPDIR:-/tmp}/tavro-pg-test.last"

as_owner() {
  if [[ $(id -u) -eq 0 ]]; then runuser -u postgres -- "$@"; else "$@"; fi
}

durable=0
plain=0
for a in "$@"; do
  case "$a" in
    --durable) durable=1 ;;
    --plain) plain=1 ;;
  esac
done

if [[ "${1:-}" == "--stop" ]]; then
  dir=${2:-${TAVRO_CLOUD_TEST_PG_DIR:-$(cat "$last_file" 2>/dev/null || true)}}
  [[ -n "$dir" && -d "$dir/data" ]] || { echo "pg-test-start: no cluster to stop" >&2; exit 1; }
  as_owner "$bin/pg_ctl" -D "$dir/data" -m fast -w stop >/dev/null
  rm -rf "$dir"
  [[ "$(cat "$last_file" 2>/dev/null || true)" == "$dir" ]] && rm -f "$last_file"
  exit 0
fi

dir=$(mktemp -d "${TMPDIR:-/tmp}/tavro-pg.XXXXXX")
if [[ $(id -u) -eq 0 ]]; then
  id postgres >/dev/null 2>&1 || { echo "pg-test-start: running as root needs the 'postgres' user" >&2; exit 1; }
  chown postgres: "$dir"
fi

port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])' 2>/dev/null \
       || echo $(( 20000 + RANDOM % 20000 )))
password=$(head -c 24 /dev/urandom | od -An -tx1 | tr -d ' \n')
( umask 077; printf '%s\n' "$password" > "$dir/pw" )
[[ $(id -u) -eq 0 ]] && chown postgres: "$dir/pw"

as_owner "$bin/initdb" -D "$dir/data" -U tavro --pwfile="$dir/pw" --auth=scram-sha-256 -E UTF8 --no-locale >"$dir/initdb.log" 2>&1 \
  || { cat "$dir/initdb.log" >&2; exit 1; }
rm -f "$dir/pw"
fast="-c fsync=off -c synchronous_commit=off -c full_page_writes=off"
[[ $durable -eq 1 ]] && fast=""
as_owner "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 \
  -o "-c listen_addresses=127.0.0.1 -p $port -k $dir -c max_connections=300 $fast" \
  start >/dev/null || { cat "$dir/server.log" >&2; exit 1; }
echo "$dir" > "$last_file"

cs="Host=127.0.0.1;Port=$port;Username=tavro;Password=$password;Database=postgres;Maximum Pool Size=100"
if [[ $plain -eq 1 ]]; then
  echo "TAVRO_CLOUD_TEST_PG=$cs"
  echo "TAVRO_CLOUD_TEST_PG_DIR=$dir"
else
  printf 'export TAVRO_CLOUD_TEST_PG=%q\nexport TAVRO_CLOUD_TEST_PG_DIR=%q\n' "$cs" "$dir"
fi
