#!/bin/sh
# Photographs the common dialogs in the real window, landscape and portrait, into docs/.
# Needs a built game (dotnet build src/Desktop) and xvfb-run.
set -eu
root=$(cd "$(dirname "$0")/../.." && pwd)
game="$root/src/Desktop/bin/Debug/net10.0/tavro.dll"
out="$root/docs"
mkdir -p "$out"
for size in 1280x720 720x1280; do
  w=${size%x*}; h=${size#*x}
  work=$(mktemp -d)
  mkdir -p "$work/data"
  printf '{"Window.Width": %s, "Window.Height": %s}\n' "$w" "$h" > "$work/data/prefs.json"
  cat > "$work/script.txt" <<STEPS
wait 3
screenshot $out/ui-common-two-options-$size.png
click Skip
wait 1
screenshot $out/ui-common-one-option-$size.png
click Restart App
wait 1
screenshot $out/ui-common-rating-$size.png
click No
wait 1
screenshot $out/ui-message-box-three-options-$size.png
key Tab
key Right
wait 0.3
screenshot $out/ui-message-box-keyboard-selection-$size.png
click Stay
wait 0.5
quit
STEPS
  TAVRO_UI_GALLERY=1 xvfb-run -a -s "-screen 0 1280x1280x24" dotnet "$game" --data-dir "$work/data" --script "$work/script.txt" --log-level warning
  rm -rf "$work"
done
