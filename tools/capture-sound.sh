#!/usr/bin/env bash
# Records what the game sounds, on a machine without a sound card.
#
#   tools/capture-sound.sh [-o OUT.wav] [-b BUILD_DIR] [-- GAME OPTIONS...]
#
# Starts a private PulseAudio server whose only sink is a null sink, runs the game in a virtual
# window against it, records the sink's monitor with parec, then reports the recording's level
# (sox stat). The null sink plays in real time, so the recording also shows when each sound starts.
# The game's log is kept beside the recording (OUT.log).
# Without game options the game plays a song by itself (learn mode) for 20 seconds.
# Exits 1 when the recording is silent (RMS amplitude below 0.001) or a step fails.
set -euo pipefail

root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
out=/tmp/vellacord-sound.wav
build="$root/src/Vellacord.Desktop/bin/Release/net10.0"
while [[ $# -gt 0 ]]; do
    case "$1" in
        -o) out=$2; shift 2 ;;
        -b) build=$2; shift 2 ;;
        --) shift; break ;;
        *) echo "capture-sound: unknown argument $1" >&2; exit 2 ;;
    esac
done

for tool in pulseaudio pactl parec sox xvfb-run; do
    command -v "$tool" >/dev/null || { echo "capture-sound: $tool is missing (apt-get install pulseaudio pulseaudio-utils sox xvfb xauth)" >&2; exit 1; }
done
game="$build/Vellacord.Desktop.dll"
if [[ ! -f "$game" ]]; then
    echo "capture-sound: building the game"
    dotnet build "$root/src/Vellacord.Desktop" -c Release -v q -o "$build" >/dev/null
fi

work=$(mktemp -d)
pulse_pid=""
parec_pid=""
keeper_pid=""
cleanup() {
    [[ -n "$parec_pid" ]] && kill "$parec_pid" 2>/dev/null || true
    [[ -n "$keeper_pid" ]] && kill "$keeper_pid" 2>/dev/null || true
    [[ -n "$pulse_pid" ]] && kill "$pulse_pid" 2>/dev/null || true
    wait 2>/dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT

# The server keeps its socket, cookie and state in the temporary folder, away from any real one.
mkdir -p "$work/home" "$work/runtime"
socket="$work/runtime/native"
# The whole server runs at a real-time priority where that is allowed: its main thread, which asks
# the game's stream for more, otherwise waits behind the software renderer's threads, and the
# recording shows that wait as the game's sound running dry.
realtime=(chrt -r 20)
chrt -r 20 true 2>/dev/null || realtime=()
HOME="$work/home" XDG_CONFIG_HOME="$work/home" XDG_RUNTIME_DIR="$work/runtime" PULSE_RUNTIME_PATH="$work/runtime" \
    "${realtime[@]}" pulseaudio -n --daemonize=no --exit-idle-time=-1 --use-pid-file=no --disable-shm=yes --log-target=stderr --log-level=error \
    -L "module-native-protocol-unix socket=$socket auth-anonymous=1" \
    -L "module-null-sink sink_name=capture rate=44100 channels=2" \
    2>"$work/pulse.log" &
pulse_pid=$!
export PULSE_SERVER="unix:$socket"
export PULSE_SINK=capture
for _ in $(seq 50); do
    pactl info >/dev/null 2>&1 && break
    sleep 0.1
done
if ! pactl info >/dev/null 2>&1; then
    echo "capture-sound: the PulseAudio server did not start:" >&2
    cat "$work/pulse.log" >&2
    exit 1
fi

if [[ $# -eq 0 ]]; then
    set -- --play twinkle_twinkle --learn --frames 1200
fi

# A null sink that wakes up for the game's stream first renders about a second ahead, which
# delays the first sounds; a silent low-latency stream keeps it running at a short latency.
pacat -p --raw --latency-msec=10 -d capture </dev/zero &
keeper_pid=$!
sleep 1
mkdir -p "$(dirname "$out")"
parec -d capture.monitor --latency-msec=20 --file-format=wav --rate=44100 --channels=2 "$out" &
parec_pid=$!
sleep 0.3
status=0
xvfb-run -a -n $((100 + RANDOM % 800)) -s "-screen 0 1280x720x24" dotnet "$game" --data-dir "$work/data" "$@" >"$work/game.log" 2>&1 || status=$?
# The game's log stays beside the recording: with --timings it tells what a dropout met.
grep -v '^ALSA lib' "$work/game.log" >"${out%.wav}.log" || true
sleep 0.5
kill "$parec_pid" 2>/dev/null || true
wait "$parec_pid" 2>/dev/null || true
parec_pid=""
if [[ $status -ne 0 ]]; then
    echo "capture-sound: the game exited with $status:" >&2
    grep -v '^ALSA lib' "$work/game.log" >&2 || true
    exit 1
fi
if grep -q "No audio device" "$work/game.log"; then
    echo "capture-sound: the game found no audio device behind the private server" >&2
    exit 1
fi

stats=$(sox "$out" -n stat 2>&1)
rms=$(awk -F: '/RMS +amplitude/ { gsub(/ /, "", $2); print $2 }' <<<"$stats")
length=$(awk -F: '/Length \(seconds\)/ { gsub(/ /, "", $2); print $2 }' <<<"$stats")
echo "capture-sound: recorded ${length:-?} s into $out, RMS amplitude ${rms:-?}"
if awk -v r="${rms:-0}" 'BEGIN { exit !(r >= 0.001) }'; then
    exit 0
fi
echo "capture-sound: the recording is silent" >&2
exit 1
