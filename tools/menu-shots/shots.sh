#!/bin/sh
# Plays tour.txt in the real window, landscape and portrait, and keeps its pictures in OUT (default: a temp
# folder; docs/menu/ holds the few the README shows). Needs a built game (dotnet build src/Desktop) and xvfb-run.
set -eu
root=$(cd "$(dirname "$0")/../.." && pwd)
game="$root/src/Desktop/bin/Debug/net10.0/tavro.dll"
out=${1:-$(mktemp -d)}
for size in ${SIZES:-1280x720 720x1280}; do
  w=${size%x*}; h=${size#*x}
  work=$(mktemp -d)
  mkdir -p "$work/data" "$out/$size"
  printf '{"Window.Width": %s, "Window.Height": %s}\n' "$w" "$h" > "$work/data/prefs.json"
  sed "s|OUT|$out/$size|g" "$root/tools/menu-shots/tour.txt" > "$work/script.txt"
  xvfb-run -a -s "-screen 0 1280x1280x24" dotnet "$game" --data-dir "$work/data" --offline --script "$work/script.txt" --log-level warning
  rm -rf "$work"
done
echo "$out"
