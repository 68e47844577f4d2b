#!/usr/bin/env bash
# Takes a picture of every level of both level tables, three seconds into play with the auto-player,
# and lays them out as the contact sheet docs/levels.png; also writes README's first two pictures. Needs Xvfb (xvfb-run), as the window
# tests do: each table plays on a virtual screen of its own, so its window keeps the focus (a
# window in the background holds the game and says "Paused"). The pictures stay in $SHOTS
# (default: a temporary folder that is printed).
set -euo pipefail
cd "$(dirname "$0")/../.."

shots=${SHOTS:-$(mktemp -d)}
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
dotnet build -v q src/App >/dev/null
dotnet build -v q tools/Gallery >/dev/null
app=src/App/bin/Debug/net10.0/Whirlblade

run() {
  local table=$1 count
  count=$(python3 -c "import json; print(len(json.load(open('assets/LevelTables/$table.json'))['levelNames']))")
  xvfb-run -a -s "-screen 0 1024x768x24" "$app" --autoplay --table "$table" --levels "$count" --gallery "$shots" --seed 1 \
    --width 360 --height 640 --data-dir "$data/$table" >"$data/$table.log" 2>&1 || { tail -20 "$data/$table.log"; return 1; }
}
run 10b & first=$!
sleep 2 # xvfb-run -a picks the first free display; let the first one take its own
run 12 & second=$!
wait $first
wait $second

dotnet run --no-build --project tools/Gallery -- "$shots" docs/levels.png

# README's first pictures: the first level as a new player meets it (the auto-player idle, so the
# swipe hint shows), and the heavy brute of table 12's fourth level under Dusk.
xvfb-run -a -s "-screen 0 1024x768x24" "$app" --idle --table 10b --levels 1 --gallery "$shots/first" --seed 1 \
  --width 360 --height 640 --data-dir "$data/first" >"$data/first.log" 2>&1 || { tail -20 "$data/first.log"; exit 1; }
cp "$shots/first/10b-00.png" docs/first-level-day.png
cp "$shots/12-03.png" docs/first-level-dusk.png
echo "pictures in $shots"
