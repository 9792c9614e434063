#!/usr/bin/env bash
# Capture throughput: frames per second of a 1920x1080 flat capture and a 3840x1920 equirectangular one of the
# same scene, in one run, each with the share of its time spent stepping and drawing, reading frames back and
# waiting for the encoder (the capture's own closing line). Needs ffmpeg and a display (or xvfb-run).
# Usage: tools/capture-bench.sh [SCENE] [SECONDS]    (default: scene 2, 3 seconds at 30 fps)
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
scene="${1:-2}"
seconds="${2:-3}"
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
run=("$root/reel")
if [ -z "${DISPLAY:-}" ]; then
  run=(xvfb-run -a -s "-screen 0 1280x720x24 -noreset" "$root/reel")
fi

for kind in "flat 1920x1080" "equirect 3840x1920"; do
  set -- $kind
  echo "== $1 $2, scene $scene, $seconds s at 30 fps"
  "${run[@]}" capture --scene "$scene" --seconds "$seconds" --fps 30 --projection "$1" --size "$2" --out "$out/$1.mp4" \
    | grep -E '^(Wrote|Captured) '
  echo "   file: $(du -h "$out/$1.mp4" | cut -f1)"
done
