#!/bin/sh
# The volcano levels' pictures: tools/level-pictures.py for every level of mode 4 (or the numbers given), kept in
# docs/levels as mode4-levelN.png (the first frame) and mode4-levelN-mid.png (halfway through the solution).
#   tools/volcano-pictures.sh            every volcano level
#   tools/volcano-pictures.sh 3 7        levels 3 and 7
set -e
root=$(cd "$(dirname "$0")/.." && pwd)
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
if [ $# -eq 0 ]; then
    set -- $(grep -o 'levels/volcano/level[0-9]*\.json' "$root/content/templates/modes/mode4.json" | awk '{ print NR }')
fi
only=""
for n in "$@"; do only="$only volcano/level$n"; done
python3 "$root/tools/level-pictures.py" --out "$out" $only
for n in "$@"; do
    mv "$out/volcano-level$n.png" "$root/docs/levels/mode4-level$n.png"
    mv "$out/volcano-level$n-mid.png" "$root/docs/levels/mode4-level$n-mid.png"
done
