#!/usr/bin/env bash
# Kills the game in the middle of its saves, many times, on one data folder, and checks after each
# kill that every data file still reads, that the next start finds nothing damaged, and that the
# wallet and progress it shows are those on the disk (nothing earned or bought is lost or doubled).
#
#   tools/kill-saves.sh [-n RUNS] [-o OUT] [-s SEED] [-d]
#
# Each run is one of two scripted sessions in a virtual window (xvfb-run, a random display):
#   play: a scored play of Twinkle in Hard (EXP, a level's rubies, best score, achievements), then
#         the song book, where London Bridge is bought with rubies;
#   shop: the start to the song book, the settings (sound, full-screen ads) switched and back.
# Half of the runs are killed with SIGKILL at a random moment, half by strace at the entry of a
# random one of their first fsync, rename and unlink calls, which are the steps of a save.
# -d then plays on a full disk and on a read-only one (a small tmpfs, so it needs root).
# Needs: xvfb-run, strace, python3, a Release build (dotnet build Vellacord.slnx -c Release).
set -uo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)
runs=12
out="$root/out/kill-saves"
seed=$RANDOM
disk=0
while getopts "n:o:s:d" opt; do
    case $opt in
        n) runs=$OPTARG ;;
        o) out=$OPTARG ;;
        s) seed=$OPTARG ;;
        d) disk=1 ;;
        *) echo "usage: $0 [-n RUNS] [-o OUT] [-s SEED] [-d]" >&2; exit 2 ;;
    esac
done
RANDOM=$seed
game="$root/src/Vellacord.Desktop/bin/Release/net10.0/Vellacord.Desktop.dll"
[[ -f $game ]] || { echo "no build at $game" >&2; exit 2; }
rm -rf "$out"
mkdir -p "$out"
data="$out/data"
mkdir -p "$data"
echo '{"Interstitials":0,"TutorialComple":1}' >"$data/preferences.json"
echo "kill-saves: $runs runs, seed $seed, data in $data"

window() { # LOG ARGS...: the game in a virtual window, killed after 200 s at the latest
    local log=$1
    shift
    timeout -s KILL 200 xvfb-run -a -n $((100 + RANDOM % 800)) -s "-screen 0 1280x720x24" "$@" >"$log" 2>&1
}

# The play's keys, then the song book: Children's Songs, London Bridge's price, "10 rubies".
if ! dotnet run "$root/tools/make-key-script.cs" -- twinkle_twinkle Hard "$out/keys.txt" >/dev/null 2>"$out/keys.err"; then
    echo "making the key script failed" >&2
    exit 1
fi
{
    grep -v -e ' quit' -e ' screenshot ' "$out/keys.txt"
    echo "2700 tap 1064 509"
    echo "2780 tap 162 365"
    echo "2820 tap 1143 381"
    echo "2870 tap 835 501"
    echo "2990 quit"
} >"$out/play.txt"
cat >"$out/shop.txt" <<'EOF'
920 tap 60 48
980 tap 110 548
1040 tap 928 200
1070 tap 880 309
1100 tap 928 200
1130 tap 880 309
1160 quit
EOF

check() { # LABEL: every file reads and the ledger holds; prints the state as one JSON line
    python3 - "$data" "$1" <<'PY'
import json, math, os, sys
folder, label = sys.argv[1], sys.argv[2]
problems = []
journal = os.path.join(folder, "data_commit")
names = open(journal).read().split() if os.path.exists(journal) else []

def text(name):
    # What the next start reads: a committed batch's new file replaces the old one.
    path = os.path.join(folder, name)
    if name in names and os.path.exists(path + ".new"):
        path += ".new"
    with open(path, "rb") as f:
        return f.read()

def load(name, default=None):
    if not os.path.exists(os.path.join(folder, name)) and name not in names:
        return default
    raw = text(name)
    try:
        return json.loads(raw.decode("utf-8"))
    except Exception as e:
        problems.append(f"{name}: {e} ({len(raw)} bytes)")
        return default

for name in sorted(os.listdir(folder)):
    path = os.path.join(folder, name)
    if os.path.isdir(path) or name.endswith((".tmp", ".new")) or name == "data_commit":
        continue
    if name.endswith(".bad"):
        problems.append(f"{name}: a file was kept aside as damaged")
        continue
    load(name)

profile = load("user_profile", {}) or {}
store = load("storemodel", {}) or {}
rewards = load("ruby", [0]) or [0]
pending = load("pendingrubies", 0) or 0
prefs = load("preferences.json", {}) or {}
best = load("data_song_local_bestscore", []) or []
exp = profile.get("exp", 0)
level = int((math.sqrt(exp * 4 / 50 + 1) + 1) / 2)
earned = 50 + sum(rewards[min(l, len(rewards) - 1)] for l in range(2, level + 1))
bought = sorted(i["id"] for i in store.get("listSongs", []) if i.get("isBought") and i.get("price", 0) > 0)
spent = sum(i["price"] for i in store.get("listSongs", []) if i.get("isBought") and i.get("price", 0) > 0)
ruby = store.get("rubyBalance", 50) if store else 50
if store and ruby + pending + spent != earned:
    problems.append(f"wallet: {ruby} rubies + {pending} pending + {spent} spent, but level {level} earned {earned}")
if store and store.get("coinBalance") != 50:
    problems.append(f"wallet: {store.get('coinBalance')} coins, none were spent")
if prefs.get("TutorialComple") != 1:
    problems.append(f"preferences lost the finished tutorial: {prefs}")
twinkle = next((b["bestScore"][2] for b in best if b.get("mySong") == "Twinkle, Twinkle, Little Star"), 0)
# Pending rubies are paid in by the next start that opens the wallet: counted with the balance.
state = {"exp": exp, "rubies": ruby + pending, "bought": bought, "best": twinkle,
         "sound": prefs.get("Sound", 1), "ads": prefs.get("Interstitials", 1)}
for p in problems:
    print(f"{label}: {p}", file=sys.stderr)
print(json.dumps(state, sort_keys=True))
sys.exit(1 if problems else 0)
PY
}

failures=0
fail() { echo "FAIL $*"; failures=$((failures + 1)); }
previous=$(check start) || { echo "the starting folder does not check" >&2; exit 1; }
echo "start: $previous"
for ((i = 1; i <= runs; i++)); do
    kind=play
    ((i % 3 == 0)) && kind=shop
    args=(--data-dir "$data" --script "$out/$kind.txt")
    [[ $kind == play ]] && args+=(--play twinkle_twinkle --mode Hard)
    log="$out/run$i.log"
    if ((i % 2 == 0)); then
        calls=(fsync rename unlink)
        call=${calls[RANDOM % 3]}
        # The start makes some ten of each; a play's result, the purchase and the quit come after.
        nth=$((1 + RANDOM % ($([[ $kind == play ]] && echo 30 || echo 14))))
        how="strace at $call #$nth"
        window "$log" strace -f -qq -o /dev/null -e trace=fsync,rename,unlink \
            -e inject="$call:signal=KILL:when=$nth" dotnet "$game" "${args[@]}"
        (($? == 137)) || how+=" (fewer calls: ran to its end)"
    else
        # The start's saves come after about 12 s, the play's after about 45 s.
        limit=$([[ $kind == play ]] && echo 50000 || echo 20000)
        ms=$((8000 + (RANDOM * 32768 + RANDOM) % (limit - 8000)))
        how="SIGKILL after $ms ms"
        window "$log" dotnet "$game" "${args[@]}" &
        sleep "$(printf '%d.%03d' $((ms / 1000)) $((ms % 1000)))"
        # The game is the one dotnet process below this xvfb-run.
        pid=$(pgrep -n -f "Vellacord.Desktop.dll --data-dir $data")
        if [[ -n $pid ]]; then kill -KILL "$pid"; else how+=" (ended before)"; fi
        wait
    fi
    after=$(check "run $i ($kind, $how)") || fail "run $i ($kind, $how): a file does not read or the ledger is off"
    # The next start: it must finish what was cut short, find nothing damaged and show the same.
    window "$out/start$i.log" dotnet "$game" --data-dir "$data" --frames 900 --strict \
        --screenshot "900=$out/start$i.png" || fail "start after run $i: exit $? (log: $out/start$i.log)"
    grep -q 'Showing "SongBookScreen"' "$out/start$i.log" || fail "start after run $i did not reach the song book"
    grep -q 'did not read' "$out/start$i.log" && fail "start after run $i found a damaged file"
    leftovers=$(find "$data" -maxdepth 1 \( -name '*.tmp' -o -name '*.new' -o -name data_commit \) | wc -l)
    ((leftovers == 0)) || fail "start after run $i left $leftovers files of a cut save"
    restarted=$(check "start $i") || fail "start after run $i: a file does not read or the ledger is off"
    [[ $restarted == "$after" ]] || fail "start after run $i shows $restarted, the disk held $after"
    python3 -c 'import json,sys; a,b=json.loads(sys.argv[1]),json.loads(sys.argv[2]); sys.exit(0 if b["exp"]>=a["exp"] and b["best"]>=a["best"] else 1)' \
        "$previous" "$restarted" || fail "run $i lost progress: $previous before, $restarted after"
    echo "run $i ($kind, $how): $restarted"
    previous=$restarted
done
# A full disk, then a read-only one (a small tmpfs; needs root): the play, its result and a purchase
# run to their end, the files are left exactly as they were, and each failed save says so in the log.
if ((disk)); then
    mnt="$out/disk"
    mkdir -p "$mnt"
    if mount -t tmpfs -o size=512k tmpfs "$mnt" 2>/dev/null; then
        cp -r "$data/." "$mnt/"
        dd if=/dev/zero of="$mnt/filler" bs=4k count=200 2>/dev/null
        (cd "$mnt" && md5sum -- *) >"$out/disk.md5"
        for how in full read-only; do
            [[ $how == read-only ]] && mount -o remount,ro "$mnt"
            log="$out/disk-$how.log"
            window "$log" dotnet "$game" --data-dir "$mnt" --play twinkle_twinkle --mode Hard --script "$out/play.txt" \
                --screenshot "2600=$out/disk-$how.png" || fail "$how disk: exit $? (log: $log)"
            grep -q 'Showing "Result"' "$log" || fail "$how disk: the result did not show"
            grep -q 'could not be saved' "$log" || fail "$how disk: no failed save was told"
            (cd "$mnt" && md5sum --quiet -c "$out/disk.md5") || fail "$how disk: a file changed"
            echo "$how disk: the play and its result ran, every file as it was"
        done
        umount "$mnt"
    else
        echo "disk checks skipped: no tmpfs could be mounted (they need root)"
    fi
fi
echo "kill-saves: $runs runs, $failures failures (seed $seed; logs and screenshots in $out)"
((failures == 0))
