#!/bin/sh
# Rebuilds the runner menu and popup pictures in docs/runner-menu/ by playing the window test that rides map 1
# (at 1280x720 and 720x1280), then shrinks them. Needs xvfb-run when there is no display.
set -e
cd "$(dirname "$0")/../.."
out="$PWD/docs/runner-menu"
mkdir -p "$out"
TAVRO_SHOTS_DIR="$out" dotnet test tests/Tavro.Game.Tests --filter "FullyQualifiedName~RunnerMenuWindowTests"
if command -v pngquant >/dev/null; then
  for f in "$out"/*.png; do pngquant --force --skip-if-larger --quality 70-95 --output "$f" "$f" || true; done
fi
ls -l "$out"
