#!/usr/bin/env bash
# Renders the play scene in each of the forty themes (levels 1 to 40 wear themes 1 to 40) and puts the
# shots on one contact sheet, to check by eye that danger, gold and dot tiles and the ball stand out.
# The shot is each level at its start gate: the first rows laid, the ball waiting.
# Needs Xvfb and ImageMagick. Usage: tools/theme-sheet.sh [OUT.png] [WxH]
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="${1:-theme-sheet.png}"
size="${2:-270x480}"
shots="$(mktemp -d)"
dotnet build "$root/src/Stairfall" -v q -nologo >/dev/null
game="$root/src/Stairfall/bin/Debug/net10.0/stairfall"

shoot() {
  xvfb-run -a -s '-screen 0 1920x1080x24' "$game" --data-dir "$(mktemp -d)" --mute --size "$size" --level "$1" \
    --frames 40 --screenshot "$shots/theme-$(printf %02d "$1").png" >/dev/null 2>&1
}
export -f shoot
export game size shots
seq 1 40 | xargs -P "${JOBS:-4}" -I{} bash -c 'shoot {}'
montage "$shots"/theme-*.png -tile 10x4 -geometry +2+2 "$out"
echo "$out"
