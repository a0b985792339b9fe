#!/bin/sh
# Renders the wardrobe's item pictures into content/items (one window per item, under Xvfb when there is no display).
# Usage: tools/item-pictures.sh [KIND:ID ...]   (no arguments: every item the picture scene lists)
set -e
cd "$(dirname "$0")/.."
dotnet build src/Huddle.App -c Release -v q >/dev/null
app="dotnet run -c Release --no-build --project src/Huddle.App --"
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
mkdir -p content/items
items="$*"
if [ -z "$items" ]; then
  HUDDLE_ITEM= $app --headless --scene item_picture --frames 1 --data-dir "$data" >/dev/null 2>&1 || true
  items=$(sed -n 's/.*item_picture \([a-z0-9]*:[A-Za-z0-9_]*\)$/\1/p' "$data/huddle.log")
fi
run() { if [ -n "$DISPLAY" ]; then "$@"; else xvfb-run -a -s "-screen 0 1280x720x24" "$@"; fi; }
for item in $items; do
  out="content/items/$(echo "$item" | tr ':' '_').png"
  HUDDLE_ITEM="$item" run $app --scene item_picture --windowed 320x320 --frames 10 --screenshot "$out" --data-dir "$data" >/dev/null 2>&1
  # Nearest-pixel shrinking keeps the key colour's edge sharp, so the game can leave it out.
  if command -v convert >/dev/null; then convert "$out" -sample 96x96 PNG32:"$out"; fi
  echo "$out"
done
