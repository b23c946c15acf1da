#!/usr/bin/env bash
# Start-up of unpacked release folders, taking turns in one run so that they share the machine's load:
#   bench/release-startup.sh [--runs N] FOLDER...
# Each run starts FOLDER/PelkoSpin in its window on a private Xvfb, with a fresh device folder and HOME,
# and reads two figures: start to first drawn frame (the program's own log line) and launch to a usable
# first screen (its first script output, a dump, as the player could tap). Prints the median of each per
# folder, and each folder's medians as a ratio of the first folder's.
set -euo pipefail
runs=5
if [ "${1:-}" = "--runs" ]; then runs="$2"; shift 2; fi
[ "$#" -gt 0 ] || { echo "usage: bench/release-startup.sh [--runs N] FOLDER..." >&2; exit 2; }
command -v Xvfb >/dev/null || { echo "bench/release-startup.sh: Xvfb is needed" >&2; exit 1; }

work="$(mktemp -d /tmp/release-startup-XXXXXX)"
Xvfb -displayfd 3 -screen 0 1280x1200x24 -nolisten tcp 3>"$work/display" 2>/dev/null &
server=$!
trap 'kill "$server" 2>/dev/null; rm -rf "$work"' EXIT
for _ in $(seq 50); do [ -s "$work/display" ] && break; sleep 0.1; done
display=":$(cat "$work/display")"

ratio() { awk -v a="$1" -v b="$2" 'BEGIN {print a / b}'; }
median() { sort -n | awk '{v[NR]=$1} END {print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2}'; }

for run in $(seq "$runs"); do
  index=0
  for folder in "$@"; do
    index=$((index + 1))
    home="$work/home-$run-$index"
    mkdir -p "$home"
    started=$(date +%s%N)
    printf 'dump\nquit\n' | env -i PATH=/usr/bin:/bin HOME="$home" DISPLAY="$display" \
      "$folder/PelkoSpin" --script - --device "$home/device" >"$work/out" 2>"$work/err" &
    program=$!
    while ! grep -q '"scene"' "$work/out" 2>/dev/null; do
      kill -0 "$program" 2>/dev/null || { cat "$work/err" >&2; echo "bench/release-startup.sh: $folder ended before its first screen" >&2; exit 1; }
      sleep 0.005
    done
    usable=$((($(date +%s%N) - started) / 1000000))
    wait "$program"
    first=$(sed -n 's/.*First frame drawn \([0-9]*\) ms after start.*/\1/p' "$work/err" | head -n 1)
    echo "$index $first $usable" >>"$work/figures"
  done
done

index=0
for folder in "$@"; do
  index=$((index + 1))
  first=$(awk -v i="$index" '$1 == i {print $2}' "$work/figures" | median)
  usable=$(awk -v i="$index" '$1 == i {print $3}' "$work/figures" | median)
  if [ "$index" -eq 1 ]; then base_first=$first; base_usable=$usable; fi
  printf '%s: first frame %s ms (%.2fx), usable first screen %s ms (%.2fx), median of %s\n' \
    "$folder" "$first" "$(ratio "$first" "$base_first")" "$usable" "$(ratio "$usable" "$base_usable")" "$runs"
done
