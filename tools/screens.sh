#!/usr/bin/env bash
# Makes the pictures of the README's "Screens" section: drives the game's window through a new user's
# first minutes (tools/screens.script), then a spin to a loss, saving each screen to docs/screens/.
# Without a display it starts a virtual one (the xvfb package).
set -euo pipefail
cd "$(dirname "$0")/.."
device=$(mktemp -d)
trap 'rm -rf "$device"' EXIT
mkdir -p docs/screens
dotnet build src/PelkoSpin.Desktop -v q -nologo

run() {
  local lose="$1" script="$2"
  local program=(dotnet run --no-build --project src/PelkoSpin.Desktop -- --script "$script" --device "$device"
    "--Backend:Rules:LoseChance=$lose" --Audio:Muted=true)
  if [ -n "${DISPLAY:-}" ]; then
    "${program[@]}"
  else
    xvfb-run -a -s "-screen 0 1280x1200x24" "${program[@]}"
  fi
}

run 0 tools/screens.script
run 1 - <<'SCRIPT'
timeout 40
until SPIN
wait 3
tap SpinButton
until You did not win
wait 0.5
shot docs/screens/popup-loss.png
quit
SCRIPT
echo "tools/screens.sh: the screens are in docs/screens/"
