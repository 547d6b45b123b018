#!/usr/bin/env bash
# The window's frame rate, start-up timings and peak memory in a real run (the real clock, not
# --frames), with sound through a private PulseAudio null sink:
#
#   tools/measure-frames.sh [-b BUILD_DIR] [-s SECONDS] [-o LOG] [-d DATA_DIR] [-- GAME OPTIONS...]
#
# -d starts from a copy of DATA_DIR (a returning player's files) instead of an empty data folder.
#
# Default: a learn-mode play of Maple Leaf Rag on Hard for 30 s. The game runs with --timings, so
# its log (LOG, default out/frames/game.log) has a time on every line and the frame rate of every
# second; this prints the start-up lines, the median and lowest frame rate, and the peak resident
# memory (VmHWM) read just before the game is stopped, and for each screen shown the longest of its
# first three frames (those over 16.7 ms are logged one by one; a frame saving a screenshot is left out,
# and a scripted run's wait for the samples a play needs, which a real run does not make, taken off).
set -euo pipefail

root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
build="$root/src/Vellacord.Desktop/bin/Release/net10.0"
seconds=30
log="$root/out/frames/game.log"
data=""
while [[ $# -gt 0 ]]; do
    case "$1" in
        -b) build=$2; shift 2 ;;
        -s) seconds=$2; shift 2 ;;
        -o) log=$2; shift 2 ;;
        -d) data=$2; shift 2 ;;
        --) shift; break ;;
        *) echo "measure-frames: unknown argument $1" >&2; exit 2 ;;
    esac
done
[[ $# -gt 0 ]] || set -- --play maple_leaf_rag --mode Hard --learn
mkdir -p "$(dirname "$log")"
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
    -L "module-null-sink sink_name=frames rate=48000 channels=2" 2>"$work/pulse.log" &
pids+=($!)
export PULSE_SERVER="unix:$socket"
export PULSE_SINK=frames
for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done

if [[ -n $data ]]; then cp -r "$data/." "$work/data/"; else echo '{"TutorialComple":1}' >"$work/data/preferences.json"; fi
xvfb-run -a -n $((100 + RANDOM % 800)) -s "-screen 0 1280x720x24" \
    dotnet "$build/Vellacord.Desktop.dll" --data-dir "$work/data" --timings "$@" >"$log" 2>&1 &
runner=$!
sleep "$seconds"
game=$(pgrep -f -n "Vellacord.Desktop.dll --data-dir $work/data" || true)
peak=$([[ -n $game ]] && awk '/VmHWM/ { h = $2 } /VmRSS/ { r = $2 } END { printf "%.0f MB (%.0f MB at the end)", h / 1024, r / 1024 }' "/proc/$game/status" || echo "?")
# xvfb-run stops its display once the game has gone; killed itself, it would leave the display running.
if [[ -n $game ]]; then
    kill "$game"
    wait "$runner" 2>/dev/null || true
else
    pids+=("$runner")
fi
grep -v '^ALSA' "$log" | grep -E 'Window open|Sound through|Sounds decoded|Showing "|First screen drawn' | head -8
# The first two seconds are the start; the rest are the play.
rates=$(awk '/Frame rate/ { n++; if (n > 2) print $5 }' "$log" | sort -n)
count=$(wc -l <<<"$rates")
if [[ -n $rates ]]; then
    echo "frame rate over $count s: median $(sed -n "$(((count + 1) / 2))p" <<<"$rates") fps, lowest $(head -1 <<<"$rates") fps"
else
    echo "no frame rate lines in $log"
fi
echo "peak resident memory: $peak"
awk '/Showing "/ { match($0, /Showing "[^"]*"/); name = substr($0, RSTART + 9, RLENGTH - 10); n++; names[n] = name; worst[n] = 0 }
     /Long frame/ && !/saving a screenshot/ && match($0, /\(frame [0-2] of "/) {
         v = $5 + 0
         if (match($0, /waiting for the samples [0-9.]+/)) v -= substr($0, RSTART + 24, RLENGTH - 24) + 0
         if (n > 0 && v > 16.7 && v > worst[n]) worst[n] = v }
     END { for (i = 1; i <= n; i++) printf "%s: %s\n", names[i], (worst[i] > 0 ? "a frame of " worst[i] " ms among its first three" : "its first three frames within 16.7 ms") }' "$log"
