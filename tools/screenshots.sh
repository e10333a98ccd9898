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
shot privacy --tap 1000,240@2.4 --tap 540,1150@3.0 --quit-after 3.6
