#!/usr/bin/env bash
# Plays the piece in a real-time window through a private PulseAudio null sink, records the sink's monitor with
# parec and reports every run of exact digital silence longer than 5 ms after the first sound, with the scene
# changes from the log beside them. The same run records what it mixed (--record-audio): a run of silence that is
# in the mix too is the content's own (nothing playing); one heard but not mixed is a gap in the delivery to the
# device (tools/sound-gaps.py reads the results). Each frame's time around every scene change comes too.
# Usage: tools/sound-gaps.sh SCENE SECONDS [OUT_DIR] [more program options]
# Exits 1 when a run of silence was heard that was not in the mix, 2 when a tool is missing.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
scene="${1:?scene index}"
seconds="${2:?seconds}"
out="${3:-$(mktemp -d)}"
shift 3 2>/dev/null || shift $#
for tool in pulseaudio parec xvfb-run python3; do
  command -v "$tool" >/dev/null 2>&1 || { echo "sound-gaps: $tool is not installed (apt-get install -y --no-install-recommends pulseaudio pulseaudio-utils xvfb xauth python3)"; exit 2; }
done
mkdir -p "$out"
dotnet build "$root/src/Reel.Desktop" -c Release -v q -nologo >/dev/null
reel="$root/src/Reel.Desktop/bin/Release/net10.0/reel"

runtime="$(mktemp -d /tmp/reel-gaps-XXXXXX)"
chmod 700 "$runtime"
export XDG_RUNTIME_DIR="$runtime" HOME="$runtime"
unset PULSE_SERVER
pulseaudio -n --daemonize=no --exit-idle-time=-1 -L module-native-protocol-unix \
  -L "module-null-sink sink_name=nullsink" >"$out/pulse.log" 2>&1 &
server=$!
rec=""
cleanup() {
  [ -n "$rec" ] && kill "$rec" 2>/dev/null || true
  kill "$server" 2>/dev/null || true
  wait 2>/dev/null || true
  rm -rf "$runtime"
}
trap cleanup EXIT
for _ in $(seq 100); do [ -S "$runtime/pulse/native" ] && break; sleep 0.1; done
[ -S "$runtime/pulse/native" ] || { echo "sound-gaps: the sound server did not start"; exit 2; }

parec -d nullsink.monitor --format=s16le --rate=48000 --channels=2 >"$out/heard.raw" &
rec=$!
xvfb-run -a -s "-screen 0 1280x720x24 -noreset" "$reel" --content "$root/content" --scene "$scene" \
  --seconds "$seconds" --verbose --frame-times "$out/frames.csv" --record-audio "$out/mixed.wav" "$@" >"$out/run.log" 2>&1 || true
sleep 0.3
kill "$rec"; wait "$rec" 2>/dev/null || true; rec=""

python3 "$root/tools/sound-gaps.py" "$out"
