#!/usr/bin/env bash
# Quick clicks: start the game N times on a folder where the privacy notice was answered, click play
# once with `xdotool click 1` (press and release inside one frame), and count the starts in which a
# run began. Run it under a display, e.g. xvfb-run -a -s "-screen 0 1280x1024x24" tools/quick-click-check.sh
set -uo pipefail
cd "$(dirname "$0")/.."
tries=${1:-10}
game=src/Huehop.Desktop/bin/Release/net10.0/huehop.dll
[ -f "$game" ] || dotnet build -c Release src/Huehop.Desktop >/dev/null
ok=0
for i in $(seq 1 "$tries"); do
  d=$(mktemp -d)
  printf '{"version":1,"ints":{"result_gdpr":1,"Consent":1},"texts":{}}' > "$d/settings.json"
  dotnet "$game" --frames 600 --seed "$i" --data-dir "$d" > "$d/out.txt" 2>&1 &
  g=$!
  wid=$(timeout 60 xdotool search --sync --pid "$g" --name '^Huehop$' | head -n 1)
  sleep 2.5
  xdotool mousemove --window "$wid" 270 870 click 1   # the play button in the 540x960 window
  wait "$g"
  r=$(grep -o "runs=[0-9]* best=[0-9]* bounces=[0-9]*" "$d/out.txt")
  echo "try $i: $r"
  case "$r" in "runs=0 best=0 bounces=0") ;; *) ok=$((ok + 1));; esac
  rm -rf "$d"
done
echo "runs started by one xdotool click: $ok of $tries"
