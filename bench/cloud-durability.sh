#!/usr/bin/env bash
# kill -9 check of the cloud service on both databases: clients write, the service (and on PostgreSQL also the
# database server) is killed with SIGKILL mid-write and restarted, and every acknowledged write must be there.
# Prints "cloud_durability.<case>.lost_writes: N count" per case and exits non-zero when any write was lost.
#   bench/cloud-durability.sh [ROUNDS]
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-3}
dotnet build -c Release bench/Tavro.Bench -v q -nologo >/dev/null
bench() { dotnet bench/Tavro.Bench/bin/Release/net10.0/tavro-bench.dll cloud-durability --rounds "$rounds" "$@"; }

rc=0
bench || rc=1

# A throwaway PostgreSQL with its durable defaults (fsync and synchronous_commit on): that is what a deployment
# runs, and what a killed database server must not lose acknowledged writes under.
eval "$(scripts/pg-test-start.sh --durable)"
trap 'scripts/pg-test-start.sh --stop "$TAVRO_CLOUD_TEST_PG_DIR" >/dev/null 2>&1 || true' EXIT
bench --pg "$TAVRO_CLOUD_TEST_PG" || rc=1
bench --pg "$TAVRO_CLOUD_TEST_PG" --pg-dir "$TAVRO_CLOUD_TEST_PG_DIR" || rc=1
exit $rc
