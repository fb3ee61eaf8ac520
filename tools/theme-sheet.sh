#!/usr/bin/env bash
# Renders the play scene in each of the forty themes (levels 1 to 40 wear themes 1 to 40) and puts the
# shots on one contact sheet, to check by eye that danger, gold and dot tiles and the ball stand out.
# The shot is each level at its start gate: the first rows laid, the ball waiting.
# --simulate shows the sheet as a player without red, green or blue cones (deutan, protan, tritan) or
# without colour (grey) sees it.
# Needs Xvfb and ImageMagick. Usage: tools/theme-sheet.sh [--simulate deutan|protan|tritan|grey] [OUT.png] [WxH]
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
view=""
args=()
while [ $# -gt 0 ]; do
  case "$1" in
    --simulate) view="${2:-}"; shift 2 || { echo "--simulate needs deutan, protan, tritan or grey" >&2; exit 2; } ;;
    --simulate=*) view="${1#--simulate=}"; shift ;;
    *) args+=("$1"); shift ;;
  esac
done
# The matrices of Machado, Oliveira and Fernandes (2009) at severity 1.0, on linear RGB; grey keeps the
# relative luminance. The same figures as src/Stairfall/levels/ColourVision.cs (a test keeps them equal).
case "$view" in
  "") matrix="" ;;
  deutan) matrix="0.367322 0.860646 -0.227968  0.280085 0.672501 0.047413  -0.011820 0.042940 0.968881" ;;
  protan) matrix="0.152286 1.052583 -0.204868  0.114503 0.786281 0.099216  -0.003882 -0.048116 1.051998" ;;
  tritan) matrix="1.255528 -0.076749 -0.178779  -0.078411 0.930809 0.147602  0.004733 0.691367 0.303900" ;;
  grey) matrix="0.2126 0.7152 0.0722  0.2126 0.7152 0.0722  0.2126 0.7152 0.0722" ;;
  *) echo "--simulate takes deutan, protan, tritan or grey, not '$view'" >&2; exit 2 ;;
esac
out="${args[0]:-theme-sheet${view:+-$view}.png}"
size="${args[1]:-270x480}"
shots="$(mktemp -d)"
dotnet build "$root/src/Stairfall" -v q -nologo >/dev/null
game="$root/src/Stairfall/bin/Debug/net10.0/stairfall"

shoot() {
  local shot="$shots/theme-$(printf %02d "$1").png"
  xvfb-run -a -s '-screen 0 1920x1080x24' "$game" --data-dir "$(mktemp -d)" --mute --size "$size" --level "$1" \
    --frames 40 --screenshot "$shot" >/dev/null 2>&1
  # ImageMagick's RGB is the linear one: decode, apply the matrix, encode again.
  if [ -n "$matrix" ]; then convert "$shot" -colorspace RGB -color-matrix "$matrix" -colorspace sRGB "$shot"; fi
}
export -f shoot
export game size shots matrix
seq 1 40 | xargs -P "${JOBS:-4}" -I{} bash -c 'shoot {}'
montage "$shots"/theme-*.png -tile 10x4 -geometry +2+2 "$out"
echo "$out"
