#!/usr/bin/env bash
# Plays the built game in a real window with real X pointer and key events, as a player would: short clicks (a
# press and release sent together, like a trackpad tap), key taps, a fast swipe across a rope and window resizes.
# Each step leaves a picture in docs/screens/xplay-*.png and the run ends with one line per check.
#
#   dotnet build -c Release && tools/xplay.sh          # needs xdotool, imagemagick; starts its own Xvfb if no DISPLAY
#
# The places clicked are those of the 540x960 layout (and of 1280x720 for the pause button there).
set -euo pipefail
cd "$(dirname "$0")/.."

if [ -z "${DISPLAY:-}" ] || [ "${1:-}" = "--xvfb" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" --inside
fi

game=src/app/bin/Release/net10.0/pinquest
[ -x "$game" ] || { echo "build the game first: dotnet build -c Release" >&2; exit 2; }
shots=docs/screens
data=$(mktemp -d /tmp/pinquest-xplay-XXXXXX)
mkdir -p "$shots"

# the jungle (ropes) open, so the swipe has a rope to cut
for kv in "islevelModeOpen3 1" "AvailableLevlsInMode3 2"; do "$game" prefs set $kv --data-dir "$data" >/dev/null; done

"$game" --data-dir "$data" --window 540x960 >"$data/game.log" 2>&1 &
pid=$!
trap 'kill $pid 2>/dev/null || true' EXIT
win=""
for _ in $(seq 100); do win=$(xdotool search --name '^PinQuest$' 2>/dev/null | head -n 1) && [ -n "$win" ] && break; sleep 0.1; done
[ -n "$win" ] || { echo "no window" >&2; exit 1; }
sleep 2

click() { xdotool mousemove --window "$win" "$1" "$2" click 1; sleep "${3:-1}"; }
key() { xdotool key --window "$win" "$1"; sleep "${2:-1}"; }
shot() { import -window "$win" "$shots/xplay-$1.png"; }
size() { xdotool windowsize "$win" "$1" "$2"; sleep 1.5; }

shot 540x960-home
click 478 85;  shot 540x960-settings        # settings: a short click on the gear
click 402 355; shot 540x960-music-off       # the music switch flips on a short click
key Escape                                  # back home
click 270 440; shot 540x960-level           # play
click 490 40 0.8; shot 540x960-pause        # pause
key Return                                  # Enter resumes
click 323 620 4; shot 540x960-win           # the gate pin: the hero walks to the chest
key Return 2; shot 540x960-next-level       # Enter: next

size 1280 720; shot 1280x720-level
click 805 28 0.8; shot 1280x720-pause       # the pause button where the wide layout puts it
key Escape
size 360 640; shot 360x640-level
size 540 960

click 490 40 0.8; click 270 595 1.5         # pause, home
click 150 770 1.5                           # the jungle's level select
click 140 295 2; shot 540x960-ropes         # its first level
# a 0.05 s swipe across the right rope, over the guard
xdotool mousemove --window "$win" 230 410 mousedown 1 sleep 0.017 mousemove --window "$win" 300 412 \
  sleep 0.017 mousemove --window "$win" 370 414 sleep 0.017 mouseup 1
sleep 2.5; shot 540x960-rope-cut

kill -TERM $pid; wait $pid || true
trap - EXIT

status=0
check() { if [ "$2" = "$3" ]; then echo "ok: $1"; else echo "FAILED: $1 (got '$2', wanted '$3')"; status=1; fi; }
check "a short click switched the music off" "$("$game" prefs get Music --data-dir "$data")" 1
check "the gate pin's level was won and Enter went on" "$("$game" prefs get CurrentOpenLevel0 --data-dir "$data")" 1
echo "pictures: $shots/xplay-*.png"
rm -rf "$data"
exit $status
