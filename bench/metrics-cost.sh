#!/usr/bin/env bash
# The metrics' cost on the hot path: the load benchmark's pairs per second with /metrics on and off, in runs
# taking turns (on, off, on, off, ...) so that what else the machine does falls on both alike.
#
#   bench/metrics-cost.sh [ROUNDS (3)] [CLIENTS (50)] [SECONDS (8)]
set -euo pipefail
cd "$(dirname "$0")/.."
rounds="${1:-3}" clients="${2:-50}" seconds="${3:-8}"
dotnet build -c Release bench/PelkoSpin.Backend.Bench --nologo -v quiet >/dev/null
for round in $(seq 1 "$rounds"); do
  for metrics in on off; do
    line="$(dotnet run -c Release --no-build --project bench/PelkoSpin.Backend.Bench -- \
      --metrics "$metrics" --clients "$clients" --seconds "$seconds" --side-seconds 2 | grep '^pairs/s' || true)"
    echo "round $round metrics $metrics: $line"
  done
done
