#!/usr/bin/env bash
# Renders docs/languages.png: a level, the win panel and the market in each shipped language,
# with the real program under Xvfb (each language as a first start on a system set to it).
set -euo pipefail
cd "$(dirname "$0")/.."
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
dotnet build src/App -v q -nologo >/dev/null
shot() { # language, name, then the game's options
  local lang=$1 name=$2; shift 2
  local data="$tmp/data-$lang-$name"
  mkdir -p "$data"
  LANGUAGE=$lang LANG=C.UTF-8 xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --no-build --project src/App -- \
    --data-dir "$data" --windowed 360x640 --screenshot "$tmp/$lang-$name.png" "$@" >/dev/null 2>&1
}
langs=(en es fr de pt_BR)
tiles=()
for lang in "${langs[@]}"; do
  shot "$lang" level --level 2 --quit-after 3
  shot "$lang" win --autoplay --quit-after 7
  shot "$lang" market --tap 80,380@2.4 --quit-after 3.4
  tiles+=(-label "$lang" "$tmp/$lang-level.png" -label "$lang" "$tmp/$lang-win.png" -label "$lang" "$tmp/$lang-market.png")
done
# one row per language: level, win, market
montage "${tiles[@]}" -tile 3x -geometry +6+6 -pointsize 20 -background '#F1E3D3' -depth 8 docs/languages.png
echo docs/languages.png
