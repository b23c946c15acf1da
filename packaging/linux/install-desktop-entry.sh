#!/usr/bin/env bash
# Adds PELKO Spin to the desktop's application menu for this user, starting the program from this folder:
#   ./install-desktop-entry.sh               installs the menu entry and its icons
#   ./install-desktop-entry.sh --uninstall   takes them out again
# It uses xdg-desktop-menu or desktop-file-install when the system has them, and writes the files itself
# otherwise, under $XDG_DATA_HOME (else ~/.local/share).
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
entry=pelkospin.desktop
sizes=(48 128 256)

case "${1:-}" in
  "") ;;
  --uninstall)
    if command -v xdg-desktop-menu >/dev/null 2>&1; then
      xdg-desktop-menu uninstall --mode user "$entry" || true
    fi
    rm -f "$data/applications/$entry"
    for size in "${sizes[@]}"; do
      rm -f "$data/icons/hicolor/${size}x${size}/apps/pelkospin.png"
    done
    if command -v update-desktop-database >/dev/null 2>&1; then
      update-desktop-database -q "$data/applications" 2>/dev/null || true
    fi
    echo "PELKO Spin is no longer in the application menu."
    exit 0
    ;;
  *)
    echo "install-desktop-entry.sh: unknown argument '$1'; use no argument to install, or --uninstall" >&2
    exit 2
    ;;
esac

program="$here/PelkoSpin"
if [[ "$program" == *$'\n'* || "$program" == *$'\r'* ]]; then
  echo "install-desktop-entry.sh: a menu entry cannot start a program from a folder whose name holds a line break: $here" >&2
  exit 2
fi

# The Exec value as the desktop entry format reads it: the path in double quotes with ", `, $ and \ escaped
# by a backslash, then every backslash doubled (the value is itself an escaped string) and % written %%.
quoted="$program"
quoted="${quoted//\\/\\\\}"
quoted="${quoted//\"/\\\"}"
quoted="${quoted//\`/\\\`}"
quoted="${quoted//\$/\\\$}"
quoted="\"$quoted\""
quoted="${quoted//\\/\\\\}"
quoted="${quoted//%/%%}"

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
while IFS= read -r line || [ -n "$line" ]; do
  if [[ "$line" == Exec=* ]]; then
    printf 'Exec=%s\n' "$quoted"
  else
    printf '%s\n' "$line"
  fi
done <"$here/$entry" >"$work/$entry"

for size in "${sizes[@]}"; do
  mkdir -p "$data/icons/hicolor/${size}x${size}/apps"
  cp "$here/icons/hicolor/${size}x${size}/apps/pelkospin.png" "$data/icons/hicolor/${size}x${size}/apps/pelkospin.png"
done
mkdir -p "$data/applications"
if command -v xdg-desktop-menu >/dev/null 2>&1; then
  XDG_DATA_HOME="$data" xdg-desktop-menu install --mode user --novendor "$work/$entry"
elif command -v desktop-file-install >/dev/null 2>&1; then
  desktop-file-install --dir="$data/applications" "$work/$entry"
else
  cp "$work/$entry" "$data/applications/$entry"
fi
echo "PELKO Spin is in the application menu ($data/applications/$entry)."
