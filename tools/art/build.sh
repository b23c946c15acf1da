#!/usr/bin/env bash
# Regenerates every picture and sound under content/, and the icons of the release packages under
# packaging/icons/, from the sources in this folder.
# Needs python3 and rsvg-convert (Debian: librsvg2-bin). Text in pictures is set in the
# Open Sans files committed under content/fonts, so the output does not depend on system fonts.
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(cd "$here/../.." && pwd)"

fontconf="$(mktemp)"
trap 'rm -f "$fontconf"' EXIT
cat >"$fontconf" <<CONF
<?xml version="1.0"?>
<!DOCTYPE fontconfig SYSTEM "fonts.dtd">
<fontconfig>
  <dir>$root/content/fonts</dir>
  <cachedir>${XDG_CACHE_HOME:-$HOME/.cache}/fontconfig</cachedir>
</fontconfig>
CONF
export FONTCONFIG_FILE="$fontconf"
export PYTHONDONTWRITEBYTECODE=1

python3 "$here/pictures.py" "$root/content/pictures" "$@"
if [ "$#" -eq 0 ]; then
  python3 "$here/sounds.py" "$root/content/sounds"
  python3 "$here/icons.py" "$root/packaging/icons"
fi
python3 "$here/check.py" "$root/content"
