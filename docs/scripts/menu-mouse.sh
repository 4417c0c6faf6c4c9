#!/bin/bash
# Runs docs/scripts/menu-mouse.txt in a 1280x720 window under Xvfb and clicks with xdotool after
# each screenshot the script takes. Usage: docs/scripts/menu-mouse.sh GAME_EXECUTABLE WORK_DIR
game=$(realpath "$1"); work=$2; script=$(realpath "$(dirname "$0")/menu-mouse.txt")
rm -rf "$work"; mkdir -p "$work"; cd "$work" || exit 2
export game script
xvfb-run -a -s "-screen 0 1280x720x24" bash -c '
"$game" --width 1280 --height 720 --data-dir data --script "$script" > out.txt 2>&1 &
pid=$!
click() { # after SHOT x y
  for i in $(seq 600); do [ -s "menu-shots/$1" ] && break; kill -0 $pid 2>/dev/null || return; sleep 0.1; done
  sleep 0.4; xdotool mousemove "$2" "$3"; sleep 0.15; xdotool mousedown 1; sleep 0.2; xdotool mouseup 1
}
click mouse-01-consent.png 640 583
click mouse-02-main.png 273 390
click mouse-03-select-mode.png 140 370
click mouse-04-levels.png 233 237
click mouse-06-levels.png 840 565
click mouse-07-video-unlock.png 787 466
click mouse-08-levels.png 113 66
click mouse-09-select-mode.png 880 370
wait $pid; rc=$?; grep "script line" out.txt; echo "exit $rc"; exit $rc
'
