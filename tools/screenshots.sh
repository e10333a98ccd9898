#!/usr/bin/env bash
# Renders the README's screenshots into docs/screenshots/ with the real program under Xvfb.
set -euo pipefail
cd "$(dirname "$0")/.."
out=docs/screenshots
mkdir -p "$out"
dotnet build src/App -v q -nologo >/dev/null
shot() { # name, then the game's options
  local name=$1; shift
  local data; data=$(mktemp -d)
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --no-build --project src/App -- \
    --data-dir "$data" --windowed 540x960 --screenshot "$out/$name.png" "$@" >/dev/null 2>&1
  rm -rf "$data"
  echo "$out/$name.png"
}
shot loading --quit-after 0.6
shot level --quit-after 3
shot hint --tap 940,1780@2.4 --quit-after 3.4
shot win --autoplay --quit-after 7
shot settings --tap 1000,240@2.4 --quit-after 3.2
shot restart --level 3 --quit-after 3
shot hint_disabled --level 5 --no-rewarded --quit-after 3
shot privacy --tap 1000,240@2.4 --tap 540,1200@3.4 --quit-after 4.4

# keys need a window to type into: its own X server, xdotool, and F12 saves the frame
keyshot() { # name, then the keys
  local name=$1; shift
  local data; data=$(mktemp -d)
  local fd; fd=$(mktemp)
  Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$fd" 2>/dev/null &
  local xvfb=$!
  sleep 1
  export DISPLAY=":$(cat "$fd")"
  dotnet run --no-build --project src/App -- --data-dir "$data" --windowed 540x960 --quit-after 30 >/dev/null 2>&1 &
  local game=$!
  until grep -q "daily reward" "$data/game.log" 2>/dev/null; do sleep 0.3; done
  sleep 1.5
  for k in "$@"; do xdotool key "$k"; sleep 0.4; done
  xdotool key F12; sleep 1
  cp "$(ls "$data"/screenshot-*.png | tail -1)" "$out/$name.png"
  kill "$game" "$xvfb" 2>/dev/null || true
  rm -rf "$data" "$fd"
  echo "$out/$name.png"
}
# the levels screen needs solved levels and their thumbnails: the game first plays itself for a while
seeded() { # name, seconds of autoplay, then the options of the shot
  local name=$1 seconds=$2; shift 2
  local data; data=$(mktemp -d)
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --no-build --project src/App -- \
    --data-dir "$data" --windowed 540x960 --autoplay --quit-after "$seconds" >/dev/null 2>&1
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --no-build --project src/App -- \
    --data-dir "$data" --windowed 540x960 --screenshot "$out/$name.png" "$@" >/dev/null 2>&1
  rm -rf "$data"
  echo "$out/$name.png"
}
seeded levels 75 --tap 470,1810@2.6 --quit-after 3.6
seeded mansion 75 --meta-variant 2 --tap 80,240@2.6 --quit-after 4
keyshot focus_ring Escape Tab Tab
keyshot paused p
