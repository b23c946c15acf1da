#!/usr/bin/env bash
# Makes the pictures of the README's "Screens" section: drives the game's window through a new user's
# walk (tools/new-user.script) and a tour of the game (tools/screens.script), then a spin to a loss,
# saving each screen to docs/screens/; that second run starts on the device the walk set up, so its first
# frame is the loading look a returning player sees.
# Without a display it starts a virtual one (the xvfb package).
set -euo pipefail
cd "$(dirname "$0")/.."
device=$(mktemp -d)
trap 'rm -rf "$device"' EXIT
mkdir -p docs/screens
dotnet build src/PelkoSpin.Desktop -v q -nologo

# A repeatable run gives the same pictures every time (game time, the embedded backend's clock and every
# random draw are fixed), so a screen that did not change leaves its file as it was. The product site is
# named, since the embedded backend's port, which it would otherwise be, differs between runs.
run() {
  local lose="$1" script="$2"
  local program=(dotnet run --no-build --project src/PelkoSpin.Desktop -- --repeatable --script "$script" --device "$device"
    "--Backend:Rules:LoseChance=$lose" --Audio:Muted=true --PelkoSpin:ProductSite=http://127.0.0.1:5080)
  if [ -n "${DISPLAY:-}" ]; then
    "${program[@]}"
  else
    xvfb-run -a -s "-screen 0 1280x1200x24" "${program[@]}"
  fi
}

# The pictures taken on the new user's walk: after each line of the walk named here, the lines to add.
declare -A after=(
  ["timeout 10"]="timeout 20"
  ["until Get the Pelko app first"]="shot docs/screens/verification.png"
  ["until INSTALL"]="shot docs/screens/store.png"
  ["tap Store.install"]=$'until Pelko was installed.\nshot docs/screens/toast-native.png'
  ["type MainApp.password grace-1906"]="shot docs/screens/main-app.png"
  ["until Allow PELKO Spin to access"]="shot docs/screens/consent.png"
  ["until Spin the wheel"]="shot docs/screens/onboarding.png"
)
tour="$device/screens.script"
while IFS= read -r line; do
  printf '%s\n' "$line"
  if [ -n "${after[$line]+set}" ]; then printf '%s\n' "${after[$line]}"; fi
done <tools/new-user.script >"$tour"
cat tools/screens.script >>"$tour"

run 0 "$tour"
run 1 - <<'SCRIPT'
shot docs/screens/loading.png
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
