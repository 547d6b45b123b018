#!/usr/bin/env python3
"""Writes the window script of a whole daily challenge, played on a MIDI keyboard through a pipe.

    python3 tools/scripts/daily-challenge-flow.py MIDI-SCRIPT OUT.txt

MIDI-SCRIPT is what `dotnet run tools/make-key-script.cs -- SONG Hard FILE --midi` writes for the
challenge song on page 0. From the song book the script signs up on the account screen (a new name
each run), opens the daily challenge, starts the challenge, presses each combo's keys in turn (well
apart, so every combo has come to rest on the line when its keys come: the combo waits for them),
looks at the rank screen and goes back to the board. Prints the number of frames the run needs.
"""
import random
import sys

midi, out = sys.argv[1], sys.argv[2]
combos = [line.split()[2:] for line in open(midi, encoding="utf-8") if " midi 90 " in line]
name = f"pianist{random.randint(1000, 9999)}"
lines = [
    "# A daily challenge from the song book to the board (made by tools/scripts/daily-challenge-flow.py)",
    "860 tap 60 48", "900 tap 190 486", "960 tap 894 244",
    "1000 tap 640 280", f"1005 type {name}", "1010 tap 640 350", "1015 type keys-and-hammers", "1020 tap 635 506",
    "1090 screenshot daily-signed-in.png",
    "1120 tap 60 48", "1160 tap 190 238", "1300 screenshot daily-board.png",
    "1320 tap 926 201", "1360 screenshot daily-popup.png", "1380 tap 770 488",
]
frame = 1800
for i, c in enumerate(combos):
    keys = c[1::2]
    lines.append(f"{frame} midi {' '.join(c)}")
    lines.append(f"{frame + 4} midi 80 {' '.join(k + ' 00' for k in keys)}")
    if i == len(combos) // 2:
        lines.append(f"{frame + 2} screenshot daily-playing.png")
    frame += 70
lines += [f"{frame + 200} screenshot daily-rank.png", f"{frame + 260} tap 940 530", f"{frame + 420} screenshot daily-after.png"]
with open(out, "w", encoding="utf-8") as f:
    f.write("\n".join(lines) + "\n")
print(frame + 430)
