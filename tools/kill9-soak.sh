#!/usr/bin/env bash
# Durability soak: start the game headless on one data folder, kill -9 it at a random moment, check
# that settings.json is whole and that neither the best score nor the coin balance went back, repeat.
# usage: tools/kill9-soak.sh [kills] [data-dir]
set -euo pipefail
cd "$(dirname "$0")/.."
kills=${1:-100}
dir=${2:-$(mktemp -d)}
game=src/Huehop.Desktop/bin/Release/net10.0/huehop.dll
[ -f "$game" ] || dotnet build -c Release src/Huehop.Desktop >/dev/null
best=0; coins=0; torn=0; regressed=0; missing=0
read_key() { python3 -c 'import json,sys; d=json.load(open(sys.argv[1])); print(d["ints"].get(sys.argv[2],0))' "$dir/settings.json" "$1"; }
for i in $(seq 1 "$kills"); do
  dotnet "$game" --headless --autoplay --seed "$i" --data-dir "$dir" >/dev/null 2>&1 &
  pid=$!
  sleep "0.$((RANDOM % 9 + 1))$((RANDOM % 10))"
  sleep "$((RANDOM % 2))"
  kill -9 "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  if [ ! -f "$dir/settings.json" ]; then missing=$((missing + 1)); continue; fi
  if ! python3 -c 'import json,sys; json.load(open(sys.argv[1]))' "$dir/settings.json" 2>/dev/null; then
    torn=$((torn + 1)); echo "kill $i: torn file"; cp "$dir/settings.json" "$dir/torn-$i.json"; continue
  fi
  b=$(read_key sljdsknlm); c=$(read_key bvoikjsdfjhfsdjn)
  if [ "$b" -lt "$best" ] || [ "$c" -lt "$coins" ]; then regressed=$((regressed + 1)); echo "kill $i: best $best->$b coins $coins->$c"; fi
  best=$b; coins=$c
done
aside=$(ls "$dir" | grep -c corrupt || true)
echo "kills=$kills torn=$torn regressed=$regressed missing=$missing moved_aside=$aside best=$best coins=$coins dir=$dir"
