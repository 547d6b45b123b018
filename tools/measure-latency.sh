#!/usr/bin/env bash
# Measures how long a key press takes to be heard, in the real window on a virtual display:
#
#   tools/measure-latency.sh [-b BUILD_DIR] [-k KEYS] [-o OUT_DIR]
#
# Starts a private PulseAudio server whose only sink is a 48 kHz null sink, a virtual X display and
# the game in a scored play of Twinkle. tools/latency/measure-latency.cs then records the sink's
# monitor, calibrates the recording's offset with clicks of known time, presses lane keys through
# XTEST and finds the onset after each. Reports, never fails on the figures; the last line reads
# "key to audible: median N ms, p95 N ms, max N ms, n=N".
set -euo pipefail

root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
build="$root/src/Vellacord.Desktop/bin/Release/net10.0"
keys=30
outdir="$root/out/latency"
while [[ $# -gt 0 ]]; do
    case "$1" in
        -b) build=$2; shift 2 ;;
        -k) keys=$2; shift 2 ;;
        -o) outdir=$2; shift 2 ;;
        *) echo "measure-latency: unknown argument $1" >&2; exit 2 ;;
    esac
done
for tool in pulseaudio pactl pacat Xvfb; do
    command -v "$tool" >/dev/null || { echo "measure-latency: $tool is missing (apt-get install pulseaudio pulseaudio-utils xvfb)" >&2; exit 1; }
done
game="$build/Vellacord.Desktop.dll"
[[ -f "$game" ]] || { echo "measure-latency: no game at $game (build first)" >&2; exit 1; }

mkdir -p "$outdir"
work=$(mktemp -d)
pids=()
cleanup() {
    for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
    wait 2>/dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT

mkdir -p "$work/home" "$work/runtime" "$work/data"
socket="$work/runtime/native"
# The whole server runs at a real-time priority where that is allowed: its main thread, which asks
# the game's stream for more, otherwise waits behind the software renderer's threads, and the
# recording shows that wait as the game's sound running dry.
realtime=(chrt -r 20)
chrt -r 20 true 2>/dev/null || realtime=()
HOME="$work/home" XDG_CONFIG_HOME="$work/home" XDG_RUNTIME_DIR="$work/runtime" PULSE_RUNTIME_PATH="$work/runtime" \
    "${realtime[@]}" pulseaudio -n --daemonize=no --exit-idle-time=-1 --use-pid-file=no --disable-shm=yes --log-target=stderr --log-level=error \
    -L "module-native-protocol-unix socket=$socket auth-anonymous=1" \
    -L "module-null-sink sink_name=latency rate=48000 channels=2" \
    2>"$work/pulse.log" &
pids+=($!)
export PULSE_SERVER="unix:$socket"
export PULSE_SINK=latency
for _ in $(seq 50); do
    pactl info >/dev/null 2>&1 && break
    sleep 0.1
done
pactl info >/dev/null 2>&1 || { echo "measure-latency: the PulseAudio server did not start" >&2; cat "$work/pulse.log" >&2; exit 1; }
# As in capture-sound.sh: a silent low-latency stream keeps the null sink running at a short latency.
pacat -p --raw --latency-msec=10 -d latency </dev/zero &
pids+=($!)

display=$((100 + RANDOM % 800))
while [[ -e /tmp/.X11-unix/X$display || -e /tmp/.X$display-lock ]]; do display=$((100 + RANDOM % 800)); done
Xvfb ":$display" -screen 0 1280x720x24 -nolisten tcp >"$work/xvfb.log" 2>&1 &
pids+=($!)
export DISPLAY=":$display"
for _ in $(seq 50); do
    [[ -e /tmp/.X11-unix/X$display ]] && break
    sleep 0.1
done
sleep 0.5

# The tool records and plays its first clicks before the game starts; then a real play (no
# --frames: the game follows the real clock, as for a player).
log="$outdir/game.log"
: >"$log"
ready="$work/ready"
dotnet run "$root/tools/latency/measure-latency.cs" -- --log "$log" --keys "$keys" --report "$outdir/keys.txt" --ready "$ready" \
    >"$outdir/report.txt" 2>&1 &
tool_pid=$!
pids+=($tool_pid)
for _ in $(seq 1200); do
    [[ -e "$ready" ]] && break
    kill -0 "$tool_pid" 2>/dev/null || break
    sleep 0.1
done
game_pid=
if [[ -e "$ready" ]]; then
    dotnet "$game" --data-dir "$work/data" --play twinkle_twinkle --mode Easy --timings >"$log" 2>&1 &
    game_pid=$!
    pids+=($game_pid)
fi
status=0
wait "$tool_pid" || status=$?
cat "$outdir/report.txt"
[[ -n "$game_pid" ]] && kill "$game_pid" 2>/dev/null || true
exit $status
