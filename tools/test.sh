#!/usr/bin/env bash
# Installs what the tests need, builds the solution, runs every test, then runs the real game in
# a virtual window and checks what it drew and sounded. Ends with "N passed, N failed".
#
# More window runs: add a line at the bottom, e.g.
#   window_run song-book 300 --script "$root/tools/scripts/song-book.txt"
# Each run gets a fresh data folder and its own folder under out/test/ as its working folder, so a
# script's "screenshot NAME.png" lands there; every PNG in it must be a real picture.
set -uo pipefail
# The game's runs here are offline unless a run sets a backend itself.
unset PARSE_SERVER_URL PARSE_APP_ID PARSE_REST_API_KEY

root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
cd "$root"
out="$root/out/test"
build="$root/src/Vellacord.Desktop/bin/Release/net10.0"
game="$build/Vellacord.Desktop.dll"
passed=0
failed=0

pass() { passed=$((passed + 1)); echo "PASS $1"; }
fail() { failed=$((failed + 1)); echo "FAIL $1"; }
summary() {
    echo "$passed passed, $failed failed"
    [[ $failed -eq 0 ]]
    exit
}

install_packages() {
    local missing=()
    for pkg in xvfb xauth pulseaudio pulseaudio-utils sox libxtst6 xdotool; do
        dpkg-query -W -f='${Status}' "$pkg" 2>/dev/null | grep -q "install ok installed" || missing+=("$pkg")
    done
    [[ ${#missing[@]} -eq 0 ]] && return 0
    local sudo=()
    [[ $(id -u) -ne 0 ]] && sudo=(sudo)
    echo "Installing ${missing[*]}"
    "${sudo[@]}" apt-get update -qq &&
        DEBIAN_FRONTEND=noninteractive "${sudo[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
}

# Screenshots are checked by a small C# program, so nothing beyond the .NET SDK is needed.
png_check() { dotnet run "$root/tools/png-check.cs" -- "$@"; }

# window_run NAME FRAMES [GAME OPTIONS...]: runs the game for FRAMES frames with a screenshot of
# the last one, then checks the exit code and every picture the run saved.
window_run() {
    local name=$1 frames=$2
    shift 2
    local dir="$out/$name"
    rm -rf "$dir"
    mkdir -p "$dir"
    local data
    data=$(mktemp -d)
    local status=0
    # A random first display number: runs started at the same moment elsewhere on the machine
    # would otherwise pick the same free number and share (or lose) one X server.
    (cd "$dir" && timeout 300 xvfb-run -a -n $((100 + RANDOM % 800)) -s "-screen 0 1280x720x24" \
        dotnet "$game" --data-dir "$data" --frames "$frames" --screenshot "$frames=$dir/$name.png" "$@") \
        >"$dir/game.log" 2>&1 || status=$?
    rm -rf "$data"
    if [[ $status -ne 0 ]]; then
        fail "window run $name: exit $status (log: $dir/game.log)"
        grep -v '^ALSA lib' "$dir/game.log" | tail -20
        return
    fi
    local shots=("$dir"/*.png)
    if [[ ! -f "$dir/$name.png" ]]; then
        fail "window run $name: no screenshot $dir/$name.png"
    elif png_check --size 1280x720 "${shots[@]}"; then
        pass "window run $name"
    else
        fail "window run $name: a screenshot is missing or blank"
    fi
}

install_packages || { fail "installing the test packages"; summary; }

echo "Building"
if dotnet build Vellacord.slnx -c Release -v q -nologo; then
    pass "build"
else
    fail "build"
    summary
fi

echo "Checking the formatting"
if dotnet format Vellacord.slnx --verify-no-changes -v q; then
    pass "format"
else
    fail "format (run: dotnet format Vellacord.slnx)"
fi

# A private backend for the integration tests, on free ports of its own (other copies may run on
# this machine at the same time), stopped as soon as the tests are done.
free_port() { node -e 'const s=require("net").createServer().listen(0,"127.0.0.1",()=>{console.log(s.address().port);s.close()})'; }
backend_env=()
start_backend() {
    export BACKEND_STATE_DIR="$out/backend" BACKEND_PORT BACKEND_DB_PORT
    BACKEND_PORT=$(free_port) && BACKEND_DB_PORT=$(free_port) || return 1
    # The tests make hundreds of accounts from this one address; the limits have a test of their own.
    export BACKEND_SIGNUP_LIMIT=0 BACKEND_LOGIN_LIMIT=0
    stop_backend # one an interrupted run may have left
    rm -rf "$BACKEND_STATE_DIR"
    local lines
    lines=$(bash "$root/backend/run.sh" up) || return 1
    mapfile -t backend_env <<<"$lines"
    backend_env+=("$(cat "$BACKEND_STATE_DIR/backend.env")" VELLACORD_REQUIRE_BACKEND=1)
}
stop_backend() { [[ -n ${BACKEND_STATE_DIR:-} ]] && bash "$root/backend/run.sh" down >/dev/null 2>&1; }
# However the run ends, every backend it may have started is stopped.
trap 'for BACKEND_STATE_DIR in "$out/backend" "$out/backend-daily"; do stop_backend; done' EXIT
if start_backend; then
    pass "backend started (Parse Server on PostgreSQL, port $BACKEND_PORT)"
else
    fail "starting the backend (log: $out/backend/server.log)"
fi

echo "Running the tests"
results=$(mktemp -d)
env "${backend_env[@]}" dotnet test Vellacord.slnx -c Release --no-build -nologo --logger trx --results-directory "$results"
test_status=$?
stop_backend
counted=0
test_failures=0
for trx in "$results"/*.trx; do
    [[ -f "$trx" ]] || continue
    counters=$(grep -o '<Counters [^>]*>' "$trx" | head -1)
    p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters")
    f=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
    passed=$((passed + ${p:-0}))
    failed=$((failed + ${f:-0}))
    test_failures=$((test_failures + ${f:-0}))
    counted=1
done
rm -rf "$results"
# A run that stopped without reporting a failing test (a crash, a build error) still counts as one.
if [[ $counted -eq 0 || ($test_status -ne 0 && $test_failures -eq 0) ]]; then
    fail "dotnet test (exit $test_status)"
fi

echo "Running the game in a virtual window"
mkdir -p "$out"
window_run first-screen 120

click_script="$out/input-script.txt"
cat >"$click_script" <<'EOF'
# Taps and a three-key chord, in strict mode: whatever the screen, input must not break a frame.
20 tap 640 480
40 tap 640 480
60 keydown A
60 keydown G
60 keydown ;
70 screenshot chord.png
75 keyup A
75 keyup G
75 keyup ;
EOF
window_run scripted-input 90 --script "$click_script" --strict

# A script without --frames ends after its last command instead of leaving the window open.
ends_data=$(mktemp -d)
if (cd "$out" && timeout 120 xvfb-run -a -n $((100 + RANDOM % 800)) -s "-screen 0 1280x720x24" \
    dotnet "$game" --data-dir "$ends_data" --script "$click_script" --strict) >"$out/script-ends.log" 2>&1; then
    pass "a script without --frames ends after its last command"
else
    fail "a script without --frames did not end by itself (log: $out/script-ends.log)"
fi
rm -rf "$ends_data"

# The game plays a song by itself; its piano must reach the speakers, and sound like the song:
# every combo heard so far in order, each sounding its highest key (tools/songcheck/README.md).
if bash "$root/tools/capture-sound.sh" -b "$build" -o "$out/sound.wav" -- --play twinkle_twinkle --learn --frames 1200; then
    pass "sound capture of a learn-mode play"
    if dotnet run "$root/tools/songcheck/songcheck.cs" -- "$out/sound.wav" "$root/assets/midis/twinkle_twinkle" \
        --prefix --min-combos 10 --min-fraction 0.9 --list >"$out/songcheck.txt" 2>&1; then
        pass "the learn-mode sound is Twinkle's combos in order"
    else
        fail "the learn-mode sound is not Twinkle's combos in order (report: $out/songcheck.txt)"
        head -20 "$out/songcheck.txt"
    fi
else
    fail "sound capture of a learn-mode play"
fi

# Holding a song row previews the song: its first combos, in order, through the null sink.
preview_data="$out/preview-data"
rm -rf "$preview_data" && mkdir -p "$preview_data" && echo '{"TutorialComple":1}' >"$preview_data/preferences.json"
if bash "$root/tools/capture-sound.sh" -b "$build" -o "$out/preview.wav" -- --data-dir "$preview_data" \
    --script "$root/tools/scripts/preview-hold.txt"; then
    if dotnet run "$root/tools/songcheck/songcheck.cs" -- "$out/preview.wav" "$root/assets/midis/fur_elise" \
        --prefix --min-combos 10 --min-fraction 0.9 --list >"$out/preview-check.txt" 2>&1; then
        pass "a held song row previews Für Elise's first combos in order"
    else
        fail "the preview is not Für Elise's first combos in order (report: $out/preview-check.txt)"
        head -20 "$out/preview-check.txt"
    fi
else
    fail "sound capture of a song preview"
fi

# Key to sound in the real window, as a report: it depends on the machine, so it never fails the run.
if bash "$root/tools/measure-latency.sh" -b "$build" -o "$out/latency" >"$out/latency.txt" 2>&1; then
    tail -1 "$out/latency.txt"
else
    echo "measure-latency did not finish (report: $out/latency.txt)"
fi

# startup_run NAME SCREEN [TUTORIAL]: from a fresh data folder (with "TutorialComple" stored as
# TUTORIAL when given) the game shows the splash and the loading screen, reaches SCREEN, and leaves
# the catalogue and configuration files in the data folder.
startup_run() {
    local name=$1 screen=$2 tutorial=${3:-}
    local data="$out/$name-data"
    rm -rf "$data"
    mkdir -p "$data"
    [[ -n $tutorial ]] && echo "{\"TutorialComple\":$tutorial}" >"$data/preferences.json"
    window_run "$name" 840 --data-dir "$data" --screenshot "300=$out/$name/splash.png" --screenshot "700=$out/$name/loading.png"
    local log="$out/$name/game.log"
    if grep -q 'Showing "SplashScreen"' "$log" && grep -q 'Showing "Loading"' "$log" && grep -q "Showing \"$screen\"" "$log"; then
        pass "startup $name: splash, loading, $screen"
    else
        fail "startup $name: did not go from the splash through loading to $screen (log: $log)"
    fi
    local missing=()
    for file in songsData versionstore versionnewsongs exptable expbonus ruby categorytable; do
        [[ -s "$data/$file" ]] || missing+=("$file")
    done
    if [[ ${#missing[@]} -eq 0 ]]; then
        pass "startup $name: catalogue and configuration files written"
    else
        fail "startup $name: missing ${missing[*]} in $data"
    fi
}
startup_run startup-first-launch Tutorial
startup_run startup-tutorial-done SongBookScreen 1


# play_run NAME FRAMES SCREEN [GAME OPTIONS...]: a song played in the window, start to end, reaching SCREEN.
play_run() {
    local name=$1 frames=$2 screen=$3
    shift 3
    window_run "$name" "$frames" "$@"
    if grep -q "Showing \"$screen\"" "$out/$name/game.log"; then
        pass "play $name: played to its end and went on to $screen"
    else
        fail "play $name: did not reach $screen (log: $out/$name/game.log)"
    fi
}
# The game plays Twinkle by itself, chords and all, and then offers the modes.
play_run learn-play 2700 SelectMod --play twinkle_twinkle --learn --strict \
    --screenshot "400=$out/learn-play/falling.png" --screenshot "700=$out/learn-play/chords.png"
# A scored play on the keyboard lanes: the script presses the nearest keys once each combo has landed.
key_script="$out/twinkle-keys.txt"
if key_frames=$(dotnet run "$root/tools/make-key-script.cs" -- twinkle_twinkle Hard "$key_script"); then
    play_run scored-keys "$key_frames" Result --play twinkle_twinkle --mode Hard --script "$key_script" --strict
else
    fail "making the key script for the scored play"
fi
# The same play at 20 frames a second: the game runs the same fixed steps at any frame rate, so the
# window's score must be the one a play at 60 gives. Another song, untouched, waits on the line.
slow_script="$out/twinkle-keys-20fps.txt"
if slow_frames=$(dotnet run "$root/tools/make-key-script.cs" -- twinkle_twinkle Hard "$slow_script" --fps 20 2>/dev/null) &&
    dotnet run "$root/tools/make-key-script.cs" -- twinkle_twinkle Hard "$out/twinkle-keys-60fps.txt" >/dev/null 2>"$out/twinkle-keys.expected"; then
    play_run scored-keys-20fps "$slow_frames" Result --play twinkle_twinkle --mode Hard --fps 20 --script "$slow_script" --strict
    expected_score=$(sed -n 's/.*: score \([0-9]*\),.*/\1/p' "$out/twinkle-keys.expected")
    if [[ -n $expected_score ]] && grep -q "scored $expected_score of " "$out/scored-keys-20fps/game.log"; then
        pass "a keyboard play at 20 fps: scored $expected_score, as at 60 fps"
    else
        fail "a keyboard play at 20 fps: not the 60 fps score ${expected_score:-?} (log: $out/scored-keys-20fps/game.log)"
    fi
else
    fail "making the key scripts for the plays at 20 and 60 fps"
fi
# A play at fast speed, its keys pressed as the combos land, scores what the headless play at that speed predicts.
fast_script="$out/twinkle-keys-fast.txt"
if fast_frames=$(dotnet run "$root/tools/make-key-script.cs" -- twinkle_twinkle Hard "$fast_script" --speed fast 2>"$out/twinkle-fast.expected"); then
    play_run scored-fast "$fast_frames" Result --play twinkle_twinkle --mode Hard --speed fast --script "$fast_script" --strict
    fast_score=$(sed -n 's/.*score \([0-9]*\),.*/\1/p' "$out/twinkle-fast.expected")
    if [[ -n $fast_score ]] && grep -q "scored $fast_score of .*speed fast" "$out/scored-fast/game.log"; then
        pass "a keyboard play at fast speed: scored $fast_score, as predicted"
    else
        fail "a keyboard play at fast speed: not the predicted score ${fast_score:-?} (log: $out/scored-fast/game.log)"
    fi
else
    fail "making the key script for the fast play"
fi
window_run waiting-20fps 300 --play we_wish_you_a_merry_christmas --mode Hard --fps 20 --strict
# The same play on a MIDI keyboard: the script sends each combo's own keys through a pipe that the
# game reads as its MIDI input; the window's score must be the one the headless play predicted.
midi_script="$out/twinkle-midi.txt"
midi_pipe="$out/midi-in.pipe"
rm -f "$midi_pipe" && mkfifo "$midi_pipe"
if midi_frames=$(dotnet run "$root/tools/make-key-script.cs" -- twinkle_twinkle Hard "$midi_script" --midi 2>"$out/twinkle-midi.expected"); then
    play_run scored-midi "$midi_frames" Result --play twinkle_twinkle --mode Hard --script "$midi_script" --midi-in "$midi_pipe" --strict
    expected_score=$(sed -n 's/.*: score \([0-9]*\),.*/\1/p' "$out/twinkle-midi.expected")
    if [[ -n $expected_score ]] && grep -q "scored $expected_score of " "$out/scored-midi/game.log"; then
        pass "MIDI keyboard play: scored $expected_score, as predicted"
    else
        fail "MIDI keyboard play: the score is not the predicted ${expected_score:-?} (log: $out/scored-midi/game.log)"
    fi
else
    fail "making the MIDI script for the scored play"
fi
rm -f "$midi_pipe"
# A chord-heavy song with each chord's keys pressed one a frame in a shuffled order: the window's
# score must be the one the headless play gives with the same keys pressed left to right.
chord_song=we_wish_you_a_merry_christmas
if dotnet run "$root/tools/make-key-script.cs" -- $chord_song Hard "$out/chords-sorted.txt" --stagger >/dev/null 2>"$out/chords-sorted.expected" &&
    chord_frames=$(dotnet run "$root/tools/make-key-script.cs" -- $chord_song Hard "$out/chords-shuffled.txt" --shuffle 11 2>/dev/null); then
    play_run chords-shuffled "$chord_frames" Result --play $chord_song --mode Hard --script "$out/chords-shuffled.txt" --strict
    sorted_score=$(sed -n 's/.*: score \([0-9]*\),.*/\1/p' "$out/chords-sorted.expected")
    if [[ -n $sorted_score ]] && grep -q "scored $sorted_score of " "$out/chords-shuffled/game.log"; then
        pass "chords keyed in a shuffled order: scored $sorted_score, as in the sorted order"
    else
        fail "chords keyed in a shuffled order: not the sorted order's ${sorted_score:-?} (log: $out/chords-shuffled/game.log)"
    fi
else
    fail "making the chord key scripts"
fi


# The first launch: the tutorial opens, a tap passes lesson 1, the skip corner opens the song book
# and stores the tutorial as done; the next start with the same data goes straight to the song book.
tutorial_data="$out/tutorial-first-launch-data"
rm -rf "$tutorial_data"
mkdir -p "$tutorial_data"
window_run tutorial-first-launch 1600 --data-dir "$tutorial_data" --script "$root/tools/scripts/tutorial-lesson1.txt"
tutorial_log="$out/tutorial-first-launch/game.log"
if grep -q 'Showing "Tutorial"' "$tutorial_log" && grep -q 'Tutorial lesson 1 passed' "$tutorial_log" &&
    grep -q 'Showing "SongBookScreen"' "$tutorial_log" && grep -q '"TutorialComple":1' "$tutorial_data/preferences.json"; then
    pass "tutorial: lesson 1 passed, the skip corner opened the song book and stored the tutorial as done"
else
    fail "tutorial: lesson 1 or the skip corner did not do their part (log: $tutorial_log)"
fi
window_run tutorial-later-start 840 --data-dir "$tutorial_data"
if grep -q 'Showing "SongBookScreen"' "$out/tutorial-later-start/game.log" && ! grep -q 'Showing "Tutorial"' "$out/tutorial-later-start/game.log"; then
    pass "tutorial: a later start goes straight to the song book"
else
    fail "tutorial: a later start did not go straight to the song book"
fi

# The tutorial as a new player meets it (tools/scripts/make-tutorial-tour.cs): the skip corner, a
# failed lesson with its reason, the tune's text, the keys on the lowered line, the pause pop-up,
# and the replay from the settings, left through its pause pop-up back to the settings.
tut_script="$out/tutorial-tour.txt"
if tut_frames=$(dotnet run "$root/tools/scripts/make-tutorial-tour.cs" -- "$tut_script"); then
    window_run tutorial-tour "$tut_frames" --script "$tut_script" --strict
    tut_log="$out/tutorial-tour/game.log"
    tut_missing=()
    for shot in tutorial-skip-corner tutorial-failed tutorial-tune tutorial-tune-keys tutorial-pause tutorial-settings tutorial-replay-left; do
        [[ -f "$out/tutorial-tour/$shot.png" ]] || tut_missing+=("$shot.png")
    done
    if grep -q 'Tutorial lesson 1 failed' "$tut_log" && grep -q 'Tutorial lesson 5 passed' "$tut_log" &&
        [[ $(grep -c 'Showing "SettingScreen"' "$tut_log") -eq 2 && $(grep -c 'Showing "Tutorial"' "$tut_log") -eq 2 && ${#tut_missing[@]} -eq 0 ]]; then
        pass "tutorial tour: a failed lesson, the tune, the pause, and a replay from the settings back to them"
    else
        fail "tutorial tour: did not go through or missed ${tut_missing[*]:-no screenshot} (log: $tut_log)"
    fi
else
    fail "making the tutorial tour script"
fi

# Damaged data files: each that does not read is kept aside as NAME.bad, the start goes on to the
# song book, and the book says so once.
damaged_data="$out/damaged-data-data"
rm -rf "$damaged_data"
mkdir -p "$damaged_data"
echo '{"TutorialComple":1}' >"$damaged_data/preferences.json"
printf '{"damaged' >"$damaged_data/user_profile"
printf '12' >"$damaged_data/storemodel"
window_run damaged-data 900 --data-dir "$damaged_data" --strict --screenshot "830=$out/damaged-data/notice.png"
if grep -q 'Showing "SongBookScreen"' "$out/damaged-data/game.log" && [[ -f "$damaged_data/user_profile.bad" && -f "$damaged_data/storemodel.bad" ]] &&
    [[ $(grep -c 'did not read' "$out/damaged-data/game.log") -eq 2 ]]; then
    pass "damaged data: both files kept aside, told once each, and the song book opened"
else
    fail "damaged data: the files were not kept aside or the start did not reach the song book (log: $out/damaged-data/game.log)"
fi

# Saves cut by a kill: two sessions on one folder killed in their saves (by strace at a save's step,
# or at a random moment); every file still reads, and the next start finds nothing damaged and shows
# the wallet and progress the disk holds. tools/kill-saves.sh -n 30 -d runs many more.
if command -v strace >/dev/null; then
    if bash "$root/tools/kill-saves.sh" -n 2 -o "$out/kill-saves" >"$out/kill-saves.log" 2>&1; then
        pass "kill in the saves: every file reads after each kill, and the next start shows what the disk holds"
    else
        fail "kill in the saves: $(grep -m1 FAIL "$out/kill-saves.log" || tail -1 "$out/kill-saves.log") (log: $out/kill-saves.log)"
    fi
else
    fail "kill in the saves: strace is not installed"
fi

# Keys only: typing searches the song book, Tab and Enter open a song and its first mode, Enter
# closes the advertisements, Escape pauses and the arrows and Enter go back to the book.
keys_data="$out/keyboard-data"
rm -rf "$keys_data"
mkdir -p "$keys_data"
echo '{"TutorialComple":1}' >"$keys_data/preferences.json"
window_run keyboard 2080 --data-dir "$keys_data" --strict --script "$root/tools/scripts/keyboard-tour.txt"
if grep -o 'Showing "[A-Za-z]*"' "$out/keyboard/game.log" | tr '\n' ' ' |
    grep -q 'Showing "SongBookScreen" Showing "SelectMod" Showing "vellacord" Showing "SongBookScreen"'; then
    pass "keyboard: the song book, a mode, a play, its pause and back, with the keys only"
else
    fail "keyboard: the keys did not lead from the song book into a play and back (log: $out/keyboard/game.log)"
fi

# The same way back struck on the real keyboard through XTEST, which lets each key go a few
# milliseconds after it went down, often within one busy frame: Escape pauses the play, the arrows
# reach "Change song" and Enter goes back to the book.
taps="$out/key-taps"
rm -rf "$taps"
mkdir -p "$taps/data"
echo '{"TutorialComple":1,"Interstitials":0}' >"$taps/data/preferences.json"
timeout 180 xvfb-run -a -n $((100 + RANDOM % 800)) -s "-screen 0 1280x720x24" bash -c '
    dotnet "$1" --data-dir "$2/data" --play twinkle_twinkle --mode Easy --frames 1800 --screenshot 1800="$2/key-taps.png" >"$2/game.log" 2>&1 &
    game=$!
    xdotool search --sync --name Vellacord >/dev/null
    sleep 5
    xdotool mousemove 640 200
    xdotool key Escape
    sleep 1.5
    for _ in 1 2 3 4 5; do xdotool key Down; sleep 0.2; done
    sleep 0.5
    xdotool key Return
    wait $game' _ "$game" "$taps" || true
if grep -o 'Showing "[A-Za-z]*"' "$taps/game.log" | tr '\n' ' ' | grep -q 'Showing "vellacord" Showing "SongBookScreen"'; then
    pass "keys struck through XTEST: Escape pauses, the arrows and Enter go back to the book"
else
    fail "keys struck through XTEST did not lead from the play back to the book (log: $taps/game.log)"
fi

# A click struck through XTEST with no time between press and release (raylib's polls never see
# the button down): the song book's "FREE" on its second row must still open that song's modes.
clicks="$out/clicks"
rm -rf "$clicks"
mkdir -p "$clicks/data"
echo '{"TutorialComple":1,"Interstitials":0}' >"$clicks/data/preferences.json"
timeout 180 xvfb-run -a -n $((100 + RANDOM % 800)) -s "-screen 0 1280x720x24" bash -c '
    dotnet "$1" --data-dir "$2/data" --frames 100000 >"$2/game.log" 2>&1 &
    game=$!
    for _ in $(seq 120); do grep -q "Showing \"SongBookScreen\"" "$2/game.log" && break; sleep 0.5; done
    sleep 3
    xdotool mousemove 1154 297
    sleep 0.5
    xdotool mousedown 1 mouseup 1
    sleep 3
    kill $game
    wait $game' _ "$game" "$clicks" || true
if grep -o 'Showing "[A-Za-z]*"' "$clicks/game.log" | tr '\n' ' ' | grep -q 'Showing "SongBookScreen" Showing "SelectMod"'; then
    pass "a click struck through XTEST faster than a frame opens the song it was aimed at"
else
    fail "a click struck through XTEST faster than a frame did nothing on the song book (log: $clicks/game.log)"
fi

# MIDI files with the corners real ones have (tools/midi-edge-files.cs writes them), each imported as
# "My Songs" does: refused only when there is nothing to play, and every note where NAudio hears it.
if dotnet run "$root/tools/midi-edge-files.cs" -- "$out/midi-edge" --check >"$out/midi-edge.txt" 2>&1; then
    pass "real-world MIDI corners import with every note at its second"
else
    fail "real-world MIDI corners: see $out/midi-edge.txt"
fi
# A corpus file through its track choice (one track clicked off), imported and listed at once;
# then played in learn mode, and removed from its mode screen after the question.
import_data="$out/import-data"
rm -rf "$import_data"
mkdir -p "$import_data"
echo '{"TutorialComple":1}' >"$import_data/preferences.json"
import_song="$import_data/imported/multi_channel_chords_test_1.mid"
window_run import-choice 1040 --data-dir "$import_data" --strict --script "$root/tools/scripts/import-choice.txt" \
    --import "$root/tests/Vellacord.Tests/corpus/midi-test-files/test-multichannel-chords-1.mid"
window_run import-learn 400 --data-dir "$import_data" --strict --play imported/multi_channel_chords_test_1 --learn
window_run import-remove 1030 --data-dir "$import_data" --strict --script "$root/tools/scripts/import-remove.txt"
if grep -q 'Imported "Multi-channel chords Test 1".*Track 3' "$out/import-choice/game.log" &&
    ! grep -q 'Imported .*Track 2' "$out/import-choice/game.log" &&
    grep -q 'Playing "Multi-channel chords Test 1" in learn mode' "$out/import-learn/game.log" &&
    grep -q 'Removed the imported song imported/multi_channel_chords_test_1' "$out/import-remove/game.log" &&
    [[ ! -f "$import_song" ]] && grep -q '^\[\]$' "$import_data/imported_songs"; then
    pass "import: the track choice wrote the chosen tracks, the song played in learn mode and was removed with its file"
else
    fail "import: the track choice, the learn play or the removal went wrong (logs: $out/import-*/game.log)"
fi

# The achievements screen from the side menu, with one finished achievement whose reward waits.
ach_data="$out/achievements-data"
rm -rf "$ach_data"
mkdir -p "$ach_data"
echo '{"TutorialComple":1}' >"$ach_data/preferences.json"
cp "$root/tools/scripts/achievements-progress.json" "$ach_data/achievement"
printf '{"fbID":null,"userName":null,"linkImgAvata":null,"exp":0,"achievementsCollection":%s,"scoreOnSongDailyChallenge":0,"inventory":null}' \
    "$(cat "$root/tools/scripts/achievements-progress.json")" >"$ach_data/user_profile"
window_run achievements 1200 --data-dir "$ach_data" --script "$root/tools/scripts/achievements.txt"
if grep -q 'Showing "AchievementsScreen"' "$out/achievements/game.log" && grep -q 'complesave' "$out/achievements/game.log" &&
    grep -q '"Name":"First Steps","Description":"[^"]*","IsUnlocked":true' "$ach_data/user_profile"; then
    pass "achievements: the waiting reward was claimed and saved into the profile"
else
    fail "achievements: the screen did not open or the claim was not saved (log: $out/achievements/game.log)"
fi

# With the backend set up but stopped, the game starts and plays as without one, and the account
# screen and the sign-in say that the server cannot be reached.
offline_data="$out/account-offline-data"
rm -rf "$offline_data"
mkdir -p "$offline_data"
echo '{"TutorialComple":1}' >"$offline_data/preferences.json"
export PARSE_SERVER_URL="http://127.0.0.1:${BACKEND_PORT:-9}/parse" PARSE_APP_ID=vellacord PARSE_REST_API_KEY=stopped
window_run account-offline 1310 --data-dir "$offline_data" --script "$root/tools/scripts/account-offline.txt"
# A player still signed in from an earlier run plays a scored song: the result is saved here and
# the EXP's upload fails quietly.
offline_play_data="$out/offline-play-data"
rm -rf "$offline_play_data"
mkdir -p "$offline_play_data"
(umask 077 && echo '{"sessionToken":"r:stale","user":{"objectId":"stale1","username":"earlier","fbID":"1234567890123456"}}' \
    >"$offline_play_data/parse_session")
if [[ -n ${key_frames:-} ]]; then
    play_run offline-play "$key_frames" Result --data-dir "$offline_play_data" --play twinkle_twinkle --mode Hard --script "$key_script" --strict
    if grep -q 'Saving the EXP online failed' "$out/offline-play/game.log" && [[ -s "$offline_play_data/user_profile" ]]; then
        pass "backend stopped: a scored play saves its profile locally and its EXP upload fails quietly"
    else
        fail "backend stopped: the play's profile was not saved locally, or its upload was not tried (log: $out/offline-play/game.log)"
    fi
fi
unset PARSE_SERVER_URL PARSE_APP_ID PARSE_REST_API_KEY
offline_log="$out/account-offline/game.log"
if grep -q 'Account screen: The server cannot be reached' "$offline_log" &&
    grep -q 'Log-in failed:.*code 100' "$offline_log"; then
    pass "backend stopped: the account screen and the sign-in say the server cannot be reached"
else
    fail "backend stopped: the account screen did not say the server cannot be reached (log: $offline_log)"
fi

# The tap-timing screen from Settings: a run tapped on a lane key just after each beat is measured
# late, saved with the preferences at once, and read back by the settings row.
calib_data="$out/calibration-data"
rm -rf "$calib_data"
mkdir -p "$calib_data"
echo '{"TutorialComple":1}' >"$calib_data/preferences.json"
window_run calibration 1840 --data-dir "$calib_data" --script "$root/tools/scripts/calibration.txt" --strict
if grep -q 'Tap timing: 36 ms late (spread ±11 ms · 12 of 12 taps used), with sound' "$out/calibration/game.log" &&
    grep -q 'Tap offset saved: 36 ms' "$out/calibration/game.log" && grep -q '"TapOffsetMs":36' "$calib_data/preferences.json"; then
    pass "tap timing: a scripted tap-along measured 36 ms late and stored it"
else
    fail "tap timing: the scripted tap-along was not measured and stored as 36 ms late (log: $out/calibration/game.log)"
fi

# The screens around a play, from a fresh start: the song book, a search, the own songs, a free song,
# the mode screen, the exit button's pause pop-up, "Learn this song" played to its end, a scored play
# on the keys and the result once its count has ended. The script is made by playing the same run
# headless, so its taps land wherever the screens put their buttons.
tour_script="$out/screens-tour.txt"
tour_data="$out/screens-tour-data"
rm -rf "$tour_data"
mkdir -p "$tour_data"
echo '{"TutorialComple":1}' >"$tour_data/preferences.json"
if tour_frames=$(dotnet run "$root/tools/scripts/make-screens-tour.cs" -- "$tour_script"); then
    window_run screens-tour "$tour_frames" --data-dir "$tour_data" --script "$tour_script" --strict
    tour_log="$out/screens-tour/game.log"
    tour_missing=()
    for shot in song-book search mode pause play result book-after; do
        [[ -f "$out/screens-tour/$shot.png" ]] || tour_missing+=("$shot.png")
    done
    if grep -q 'Showing "SelectMod"' "$tour_log" && grep -q 'Result counted:' "$tour_log" && [[ ${#tour_missing[@]} -eq 0 ]]; then
        pass "screens tour: song book, search, mode, pause, learn play, scored play and a counted result"
    else
        fail "screens tour: did not reach a counted result or missed ${tour_missing[*]:-no screenshot} (log: $tour_log)"
    fi
else
    fail "making the screens tour script"
fi

# The instrument screen, against the backend's static files served slowly on loopback so the
# download's bar can be seen: the served list, a download of the nylon guitar, the list with it in
# use. A learn-mode play on the same data folder then sounds the chosen set from the start: still
# Twinkle's combos in order, and clearly brighter or duller than the grand piano's capture above.
inst_data="$out/instruments-data"
inst_script="$out/instrument-tour.txt"
rm -rf "$inst_data"
mkdir -p "$inst_data"
echo '{"TutorialComple":1}' >"$inst_data/preferences.json"
inst_port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
python3 "$root/tools/scripts/slow-static.py" "$root/backend/static" "$inst_port" 150000 &
inst_server=$!
# The game finds the static files beside the backend it is set up for; only their origin is used.
inst_env=(PARSE_SERVER_URL="http://127.0.0.1:$inst_port/parse" PARSE_APP_ID=vellacord PARSE_REST_API_KEY=static-files-only)
inst_chosen=0
if inst_frames=$(env "${inst_env[@]}" dotnet run "$root/tools/scripts/make-instrument-tour.cs" -- "$inst_script"); then
    PARSE_SERVER_URL="http://127.0.0.1:$inst_port/parse" PARSE_APP_ID=vellacord PARSE_REST_API_KEY=static-files-only \
        window_run instruments "$inst_frames" --data-dir "$inst_data" --script "$inst_script" --strict
    if grep -q 'close loading' "$out/instruments/game.log" && [[ -s "$inst_data/intrusment/NylonGuitar" ]] &&
        cmp -s "$inst_data/intrusment/NylonGuitar" "$root/backend/static/vellacord/intrusment/sets/NylonGuitar.zip" &&
        [[ -f "$out/instruments/instruments.png" && -f "$out/instruments/instrument-download.png" && -f "$out/instruments/instrument-chosen.png" ]]; then
        pass "instruments: the served list shown, the nylon guitar downloaded with its bar and kept as received"
        inst_chosen=1
    else
        fail "instruments: the list, the download or its pictures are missing (log: $out/instruments/game.log)"
    fi
else
    fail "making the instrument tour script"
fi
kill "$inst_server" 2>/dev/null
wait "$inst_server" 2>/dev/null
if [[ $inst_chosen -eq 1 ]]; then
    if bash "$root/tools/capture-sound.sh" -b "$build" -o "$out/instrument-sound.wav" -- --data-dir "$inst_data" --play twinkle_twinkle --learn --frames 1200; then
        nylon_check() {
            dotnet run "$root/tools/songcheck/songcheck.cs" -- "$out/instrument-sound.wav" "$root/assets/midis/twinkle_twinkle" \
                --prefix --min-combos 10 --min-fraction 0.9 --list >"$out/instrument-songcheck.txt" 2>&1
        }
        nylon_ok=0
        if nylon_check; then
            nylon_ok=1
        elif grep -q 'left out of the analysis): [1-9]' "$out/instrument-songcheck.txt"; then
            # Some quiet runs' recordings ran dry about ten seconds in (the sound thread starved, not
            # a wrong note): that capture is kept aside, said plainly, and the play captured once more.
            mv "$out/instrument-songcheck.txt" "$out/instrument-songcheck-first.txt"
            mv "$out/instrument-sound.wav" "$out/instrument-sound-first.wav"
            echo "the nylon guitar's first capture ran dry and did not match (report: $out/instrument-songcheck-first.txt); capturing it once more"
            if bash "$root/tools/capture-sound.sh" -b "$build" -o "$out/instrument-sound.wav" -- --data-dir "$inst_data" --play twinkle_twinkle --learn --frames 1200 &&
                nylon_check; then
                nylon_ok=1
            fi
        fi
        if [[ $nylon_ok -eq 1 ]]; then
            pass "the learn-mode sound on the nylon guitar is Twinkle's combos in order"
        else
            fail "the learn-mode sound on the nylon guitar is not Twinkle's combos in order (report: $out/instrument-songcheck.txt)"
        fi
        if dotnet run "$root/tools/scripts/timbre.cs" -- "$out/instrument-sound.wav" "$out/sound.wav" >"$out/instrument-timbre.txt" 2>&1; then
            pass "the nylon guitar sounds unlike the grand piano ($(tail -1 "$out/instrument-timbre.txt"))"
        else
            fail "the nylon guitar does not sound clearly unlike the grand piano (report: $out/instrument-timbre.txt)"
        fi
    else
        fail "sound capture of a learn-mode play on the nylon guitar"
    fi
fi

# The house advertisements, from a fresh start: the native card under the song book's list, a "Watch
# Video" song whose video preview is watched to its end and so unlocks it, the interstitial after the
# mode choice, the song played on the keys, and the book showing it owned. Loads failing on purpose
# (VELLACORD_ADS_FAIL) are retried and given up, and the game runs on without advertisements.
ads_script="$out/ads-tour.txt"
ads_data="$out/ads-tour-data"
rm -rf "$ads_data"
mkdir -p "$ads_data"
echo '{"TutorialComple":1}' >"$ads_data/preferences.json"
if ads_frames=$(dotnet run "$root/tools/scripts/make-ads-tour.cs" -- "$ads_script"); then
    window_run ads-tour "$ads_frames" --data-dir "$ads_data" --script "$ads_script" --strict
    ads_log="$out/ads-tour/game.log"
    if grep -q 'Rewarded video closed, watched to its end' "$ads_log" && grep -q 'Interstitial shown' "$ads_log" &&
        grep -q '"row_row_row_your_boat","duration":null,"price":-1,"isBought":true' "$ads_data/storemodel" &&
        [[ -f "$out/ads-tour/video.png" && -f "$out/ads-tour/interstitial.png" && -f "$out/ads-tour/unlocked-book.png" ]]; then
        pass "ads tour: a watched video unlocked its song, an interstitial followed the mode choice"
    else
        fail "ads tour: the video did not unlock its song or no interstitial showed (log: $ads_log)"
    fi
else
    fail "making the ads tour script"
fi
ads_fail_data="$out/ads-failing-data"
rm -rf "$ads_fail_data"
mkdir -p "$ads_fail_data"
echo '{"TutorialComple":1}' >"$ads_fail_data/preferences.json"
VELLACORD_ADS_FAIL=1 window_run ads-failing 1800 --data-dir "$ads_fail_data"
if [[ $(grep -c 'Request Interstitial Failed: House advertisements are set to fail' "$out/ads-failing/game.log") -eq 4 ]]; then
    pass "failing advertisements: four interstitial loads failed and then none was asked for"
else
    fail "failing advertisements: not four failed interstitial loads (log: $out/ads-failing/game.log)"
fi

# A whole daily challenge in the window against a backend seeded with players: sign up, the
# challenge screen with its board and avatars, the challenge played on a MIDI keyboard through a
# pipe, the rank screen with the server's rank, and back on the board with the player's own row.
daily_flow() {
    export BACKEND_STATE_DIR="$out/backend-daily" BACKEND_PORT BACKEND_DB_PORT
    BACKEND_PORT=$(free_port) && BACKEND_DB_PORT=$(free_port) || return 1
    stop_backend
    rm -rf "$BACKEND_STATE_DIR"
    local lines song dir="$out/daily-challenge"
    lines=$(bash "$root/backend/run.sh" up --demo 2>"$out/backend-daily.log") || { fail "daily challenge: the backend did not start"; return; }
    local -a env_lines
    mapfile -t env_lines <<<"$lines"
    song=$(curl -s -H "X-Parse-Application-Id: vellacord" -H "X-Parse-REST-API-Key: vellacord-client-dev" \
        "http://127.0.0.1:$BACKEND_PORT/parse/classes/DailyChallenge?order=-createdAt&limit=1" | sed -n 's/.*"idsong":"\([a-z0-9_]*\)".*/\1/p')
    if [[ -z $song ]] || ! dotnet run "$root/tools/make-key-script.cs" -- "$song" Hard "$out/daily-midi.txt" --midi >/dev/null 2>&1; then
        fail "daily challenge: no challenge song to play (${song:-none})"
        stop_backend
        return
    fi
    local frames pipe="$out/daily-midi.pipe"
    frames=$(python3 "$root/tools/scripts/daily-challenge-flow.py" "$out/daily-midi.txt" "$out/daily-flow.txt")
    rm -f "$pipe" && mkfifo "$pipe"
    local data
    data=$(mktemp -d)
    echo '{"TutorialComple":1}' >"$data/preferences.json"
    export "${env_lines[@]}"
    window_run daily-challenge "$frames" --data-dir "$data" --script "$out/daily-flow.txt" --midi-in "$pipe"
    unset PARSE_SERVER_URL PARSE_APP_ID PARSE_REST_API_KEY
    rm -f "$pipe"
    rm -rf "$data"
    stop_backend
    local log="$dir/game.log"
    if grep -q 'Showing "PlayRankScreen"' "$log" && grep -q "on $song is on the board" "$log" &&
        grep -q 'updateprofile leaderboad' "$log" && [[ -f "$dir/daily-after.png" ]]; then
        pass "daily challenge: played on $song, the score on the board, the rank shown, the own row back on the board"
    else
        fail "daily challenge: the challenge did not reach the board and the rank (log: $log)"
    fi
}
daily_flow

summary
