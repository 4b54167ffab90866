#!/bin/sh
# One mode's level pictures: tools/level-pictures.py for every level of the mode (or the numbers given), kept in
# docs/levels as modeM-levelN.png (the first frame) and modeM-levelN-mid.png (halfway through the solution).
#   tools/mode-pictures.sh jungle 3          every jungle level
#   tools/mode-pictures.sh jungle 3 2 7      jungle levels 2 and 7
set -e
[ $# -ge 2 ] || { echo "usage: tools/mode-pictures.sh FOLDER MODE [LEVEL...]" >&2; exit 2; }
folder=$1 mode=$2
shift 2
root=$(cd "$(dirname "$0")/.." && pwd)
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
if [ $# -eq 0 ]; then
    set -- $(grep -o "levels/$folder/level[0-9]*\.json" "$root/content/templates/modes/mode$mode.json" | sed 's/.*level//; s/[^0-9]//g')
fi
only=""
for n in "$@"; do only="$only $folder/level$n"; done
python3 "$root/tools/level-pictures.py" --out "$out" $only
for n in "$@"; do
    mv "$out/$folder-level$n.png" "$root/docs/levels/mode$mode-level$n.png"
    mv "$out/$folder-level$n-mid.png" "$root/docs/levels/mode$mode-level$n-mid.png"
done
