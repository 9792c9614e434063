#!/usr/bin/env bash
# Screenshots every scene of the build list at 2, 10 and 25 s (fixed 60 Hz step, 1280x720 virtual display)
# and assembles them into docs/scenes.png. Usage: tools/contact-sheet.sh [OUT.png] [SHOTS_DIR]
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="${1:-$root/docs/scenes.png}"
shots="${2:-$(mktemp -d)}"
mkdir -p "$shots"
dotnet build "$root/src/Reel.Desktop" -c Release -v q -nologo >/dev/null
dotnet build "$root/tools/ContactSheet" -c Release -v q -nologo >/dev/null
reel="$root/src/Reel.Desktop/bin/Release/net10.0/reel"
sheet="$root/tools/ContactSheet/bin/Release/net10.0/contact-sheet"
xvfb() { xvfb-run -a -s "-screen 0 1280x720x24 -noreset" "$@"; }
scenes=$(grep -c '^ *- ' "$root/content/build.yaml" || true)
for ((n = 0; n < scenes; n++)); do
  for t in 2 10 25; do
    # The three times of one scene run side by side; scenes one after another.
    xvfb "$reel" --content "$root/content" --scene "$n" --frames $((t * 60)) --fixed-dt 0.016667 \
      --screenshot "$shots/scene-$n-${t}s.png" >"$shots/scene-$n-${t}s.log" 2>&1 &
  done
  wait
done
xvfb "$sheet" "$shots" "$out"
