#!/usr/bin/env bash
# Compares two folders of screenshots (tools/ScreenShots writes them) pixel by pixel.
#
#   tools/compare-screens.sh BEFORE AFTER [DIFFDIR]
#
# For each PNG in BEFORE: the number of pixels that differ in AFTER's PNG of the same name
# (ImageMagick's compare -metric AE, no fuzz), a diff image DIFFDIR/<name>.png for each screen
# that differs (changed pixels red over a faded BEFORE), "missing" for a screen AFTER lacks,
# and "new" for one only AFTER has. Exit code 1 when any screen differs or is missing.
#
# Taking a set: dotnet run -c Release --project tools/ScreenShots -- OUTDIR [--lang CODE]
# (under Xvfb: xvfb-run -a -s "-screen 0 1280x1024x24" ...).
set -uo pipefail
if [ $# -lt 2 ] || [ $# -gt 3 ]; then
  echo "usage: $0 BEFORE AFTER [DIFFDIR]" >&2
  exit 2
fi
before=$1 after=$2 diffdir=${3:-}
for d in "$before" "$after"; do
  [ -d "$d" ] || { echo "$0: no such folder: $d" >&2; exit 2; }
done
if ! command -v compare >/dev/null; then
  echo "$0: ImageMagick's compare is missing (apt-get install imagemagick)" >&2
  exit 2
fi
[ -n "$diffdir" ] && mkdir -p "$diffdir"

same=0 differ=0 missing=0
shopt -s nullglob
for b in "$before"/*.png; do
  name=$(basename "$b")
  a="$after/$name"
  if [ ! -f "$a" ]; then
    printf '%-28s missing in %s\n' "${name%.png}" "$after"
    missing=$((missing + 1))
    continue
  fi
  out=${diffdir:+$diffdir/$name}
  # compare prints the count on stderr; a size mismatch is an error, not a count
  count=$(compare -metric AE "$b" "$a" "${out:-null:}" 2>&1 >/dev/null)
  if ! [[ "$count" =~ ^[0-9]+$ ]]; then
    sb=$(identify -format '%wx%h' "$b" 2>/dev/null) sa=$(identify -format '%wx%h' "$a" 2>/dev/null)
    printf '%-28s differs: size %s against %s\n' "${name%.png}" "$sb" "$sa"
    differ=$((differ + 1))
    continue
  fi
  if [ "$count" -eq 0 ]; then
    same=$((same + 1))
    [ -n "$out" ] && rm -f "$out"
    printf '%-28s same\n' "${name%.png}"
  else
    differ=$((differ + 1))
    total=$(identify -format '%[fx:w*h]' "$b")
    printf '%-28s %s pixel(s) differ (%s%%)%s\n' "${name%.png}" "$count" \
      "$(awk -v c="$count" -v t="$total" 'BEGIN { printf "%.3f", 100 * c / t }')" "${out:+, see $out}"
  fi
done
for a in "$after"/*.png; do
  [ -f "$before/$(basename "$a")" ] || printf '%-28s new (not in %s)\n' "$(basename "${a%.png}")" "$before"
done
echo "$same same, $differ differ, $missing missing"
[ $((differ + missing)) -eq 0 ]
