#!/bin/sh
# The volcano levels' pictures, kept in docs/levels as mode4-levelN.png and mode4-levelN-mid.png.
#   tools/volcano-pictures.sh            every volcano level
#   tools/volcano-pictures.sh 3 7        levels 3 and 7
exec "$(dirname "$0")/mode-pictures.sh" volcano 4 "$@"
