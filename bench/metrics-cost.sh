#!/usr/bin/env bash
# The metrics' cost on the hot path: the load benchmark's pairs per second and the backend's processor time per
# pair with /metrics on and off, in runs taking turns (on, off, off, on, ...) so that what else the machine does
# falls on both alike. Processor time per pair depends far less on the machine's other load than pairs per second.
#
#   bench/metrics-cost.sh [ROUNDS (3)] [CLIENTS (50)] [SECONDS (8)]
set -euo pipefail
cd "$(dirname "$0")/.."
rounds="${1:-3}" clients="${2:-50}" seconds="${3:-8}"
dotnet build -c Release bench/PelkoSpin.Backend.Bench --nologo -v quiet >/dev/null
for round in $(seq 1 "$rounds"); do
  # Each round swaps which goes first, so that neither always follows the other's run.
  order="on off"
  [ $((round % 2)) -eq 0 ] && order="off on"
  for metrics in $order; do
    output="$(dotnet run -c Release --no-build --project bench/PelkoSpin.Backend.Bench -- \
      --metrics "$metrics" --clients "$clients" --seconds "$seconds" --side-seconds 2)"
    pairs="$(grep '^pairs/s' <<<"$output" | awk '{print $2}')"
    cpu="$(grep '^CPU per pair' <<<"$output" | sed 's/.*backend \([0-9]*\) us.*/\1/')"
    echo "round $round metrics $metrics: pairs/s ${pairs:-?}   backend CPU per pair ${cpu:-?} us   load $(cut -d' ' -f1 /proc/loadavg)"
  done
done
