#!/usr/bin/env bash
# Runs benchmarks of bench/Tavro.Bench in a Release build and prints their figures (name: value unit):
#   scripts/bench.sh NAME [options]     NAME: all, startup, camera, menu, showroom, runner, content, config,
#                                       profile, ui, cloud, tracking
set -euo pipefail
cd "$(dirname "$0")/.."
exec dotnet run -c Release --project bench/Tavro.Bench -- "$@"
