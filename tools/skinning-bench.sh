#!/usr/bin/env bash
# Frame times of skinned figures drawn both ways in one window run: the bench scenes in bench/Skinning (one copy
# of the workshop's specimens, 1,823 skinned vertices, and eleven, 20,053) through --bench-scenes, whose
# "skinning:" line compares the vertex-shader path with the CPU path at --quality low, in turns.
# Usage: tools/skinning-bench.sh [FRAMES]   (under xvfb-run -a -s "-screen 0 1280x720x24 -noreset" without a display)
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
frames="${1:-300}"
content="$(mktemp -d)"
trap 'rm -rf "$content"' EXIT
cp -r "$root/bench/Skinning/content/." "$content/"
cp "$root/content/assets/workshop-specimens.glb" "$content/assets/"
mkdir -p "$content/shaders"
cp "$root/content/shaders/"*.vs "$root/content/shaders/"*.fs "$root/content/shaders/"*.glsl "$content/shaders/"
"$root/reel" --bench-scenes --content "$content" --frames "$frames"
