#!/usr/bin/env bash
# Proves the release packages work on their own: unpacked into a temporary folder and run with no dotnet on
# PATH and DOTNET_ROOT unset, the game plays the seeded headless run to the same figures as the JIT build,
# draws a real picture in a window, talks to the packaged server, and installs and uninstalls cleanly.
#
#   tools/check-package.sh [--packages DIR]   (default: builds them with tools/package.sh first)
#
# Needs Xvfb (xvfb-run), curl and desktop-file-validate (desktop-file-utils).
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

packages=""
while [ $# -gt 0 ]; do
  case "$1" in
    --packages) packages=$2; shift 2 ;;
    -h|--help) sed -n '2,9p' "$0"; exit 0 ;;
    *) echo "check-package.sh: unknown option '$1'" >&2; exit 2 ;;
  esac
done

tmp=$(mktemp -d)
server_pid=""
cleanup() {
  [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null || true
  rm -rf "$tmp"
}
trap cleanup EXIT
fail() { echo "check-package: FAIL: $*" >&2; exit 1; }
step() { echo "== $*"; }

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
if [ -z "$packages" ]; then
  packages=$tmp/packages
  tools/package.sh --out "$packages"
fi
version=$(dotnet msbuild src/Huehop.Game/Huehop.Game.csproj -getProperty:Version)
game_tar=$packages/huehop-$version-linux-x64.tar.gz
server_tar=$packages/huehop-server-$version-linux-x64.tar.gz
[ -f "$game_tar" ] || fail "$game_tar not found"
[ -f "$server_tar" ] || fail "$server_tar not found"

# The figures a seeded run must repeat, whatever the build.
figures() { grep -o 'runs=[0-9]* best=[0-9]* bounces=[0-9]* coins=[0-9]* level=[0-9]* continues=[0-9]* interstitials=[0-9]*' <<<"$1" || true; }
headless_args=(--headless --autoplay --frames 36000 --seed 1)

step "JIT build: the seeded headless run"
dotnet build src/Huehop.Desktop -c Release -nologo -v quiet >/dev/null
jit_line=$(dotnet src/Huehop.Desktop/bin/Release/net10.0/huehop.dll "${headless_args[@]}" --data-dir "$tmp/jit-data" | tail -1)
echo "$jit_line"
jit=$(figures "$jit_line")
[ -n "$jit" ] || fail "the JIT build printed no summary"

# A PATH with every usual command but dotnet.
clean=$tmp/path
mkdir -p "$clean"
for dir in /usr/local/bin /usr/bin /bin /usr/sbin /sbin; do
  [ -d "$dir" ] || continue
  for f in "$dir"/*; do
    name=${f##*/}
    [ "$name" = dotnet ] || [ -e "$clean/$name" ] || ln -s "$f" "$clean/$name"
  done
done
bare() { env -u DOTNET_ROOT -u DOTNET_HOST_PATH PATH="$clean" "$@"; }
bare sh -c 'command -v dotnet' >/dev/null 2>&1 && fail "dotnet is still on the clean PATH"

step "unpacking"
mkdir -p "$tmp/unpack"
tar -C "$tmp/unpack" -xzf "$game_tar"
tar -C "$tmp/unpack" -xzf "$server_tar"
g=$tmp/unpack/huehop-$version-linux-x64
s=$tmp/unpack/huehop-server-$version-linux-x64
for f in huehop libraylib.so libe_sqlite3.so huehop.desktop install.sh uninstall.sh README.txt \
         icons/hicolor/48x48/apps/huehop.png icons/hicolor/64x64/apps/huehop.png \
         icons/hicolor/128x128/apps/huehop.png icons/hicolor/256x256/apps/huehop.png licenses/raylib.txt; do
  [ -f "$g/$f" ] || fail "the game package lacks $f"
done
for f in huehop-server libe_sqlite3.so huehop-server.service README.txt; do
  [ -f "$s/$f" ] || fail "the server package lacks $f"
done

step "package: the seeded headless run without the SDK"
aot_line=$(bare "$g/huehop" "${headless_args[@]}" --data-dir "$tmp/aot-data" | tail -1)
echo "$aot_line"
aot=$(figures "$aot_line")
[ "$aot" = "$jit" ] || fail "the package played '$aot', the JIT build '$jit'"
grep -q ' alloc_bytes_max_frame=0 ' <<<"$aot_line" || fail "a frame of play allocated in the package's run"
bare "$g/huehop" --help | grep -q -- '--write-icons' || fail "--help does not list the options"
# The package plays back what it recorded: each saved run ends where its header says.
for f in "$tmp/aot-data"/replays/*.hhr; do
  claimed=$(basename "$f" .hhr); claimed=${claimed##*-}
  played=$(bare "$g/huehop" --headless --replay "$f") || fail "the package could not play $f back"
  grep -q "^replay: score=$claimed " <<<"$played" || fail "$f claims $claimed and played back as: $played"
done
echo "replays: $(ls "$tmp/aot-data"/replays/*.hhr | wc -l) played back to their scores"
if bare "$g/huehop" --no-such-option >/dev/null 2>&1; then fail "an unknown option was accepted"; fi

step "package: a window under Xvfb"
shot=$tmp/window/shot.png
# A display number of its own: machines that run many virtual displays at once often race for the first free one.
xvfb-run -a -n $((100 + RANDOM % 800)) -s "-screen 0 1280x1024x24" env -u DOTNET_ROOT PATH="$clean" \
  "$g/huehop" --autoplay --frames 240 --seed 1 --data-dir "$tmp/window" --screenshot "$shot" | tail -1
[ -f "$shot" ] || fail "no screenshot was written"
size=$(stat -c %s "$shot")
# A blank 540x960 picture compresses to a few kilobytes; the game's sky, platform and ball do not.
[ "$size" -gt 30000 ] || fail "the screenshot is only $size bytes: a blank picture?"
echo "screenshot: $size bytes"

step "package: the server answers, and the game signs in with it"
mkdir -p "$tmp/server"
port=""
for try in 1 2 3 4 5; do
  candidate=$((20000 + RANDOM % 20000))
  # env runs the server in its own place, so the pid kept is the server's and the clean-up stops it.
  env -u DOTNET_ROOT -u DOTNET_HOST_PATH PATH="$clean" XDG_DATA_HOME="$tmp/server" \
    "$s/huehop-server" --db "$tmp/server/server.db" --urls "http://127.0.0.1:$candidate" >"$tmp/server/log" 2>&1 &
  server_pid=$!
  for _ in $(seq 1 100); do
    if curl -fs "http://127.0.0.1:$candidate/v1/health" >"$tmp/server/health" 2>/dev/null; then port=$candidate; break; fi
    kill -0 "$server_pid" 2>/dev/null || break
    sleep 0.1
  done
  [ -n "$port" ] && break
  kill "$server_pid" 2>/dev/null || true; wait "$server_pid" 2>/dev/null || true; server_pid=""
done
[ -n "$port" ] || { cat "$tmp/server/log" >&2; fail "the server never answered /v1/health"; }
grep -q '"status":"ok"' "$tmp/server/health" || fail "/v1/health answered $(cat "$tmp/server/health")"
echo "health: $(cat "$tmp/server/health")"
bare "$g/huehop" --headless --autoplay --frames 3000 --seed 1 --data-dir "$tmp/online" \
  --services "http://127.0.0.1:$port" >/dev/null
grep -q "registered with http://127.0.0.1:$port/" "$tmp/online/huehop.log" || { cat "$tmp/online/huehop.log" >&2; fail "the game did not register with the server"; }
# The packaged game's run, with its replay: the packaged server played it again in a process of its own.
for _ in $(seq 1 100); do grep -q "was played again to its claimed score" "$tmp/server/log" && break; sleep 0.1; done
grep -q "was played again to its claimed score" "$tmp/server/log" || { cat "$tmp/server/log" >&2; fail "the server did not verify the packaged game's run"; }
echo "server: $(grep -o 'was played again to its claimed score [0-9]* ([0-9]* steps)' "$tmp/server/log" | head -1)"
kill "$server_pid"; wait "$server_pid" 2>/dev/null || true
kill -0 "$server_pid" 2>/dev/null && fail "the server did not stop on SIGTERM"
server_pid=""

step "package: install and uninstall"
desktop-file-validate "$g/huehop.desktop" || fail "the packaged desktop entry does not validate"
home=$tmp/home
# The player's progress, which neither script may touch.
mkdir -p "$home/.local/share/huehop"
echo '{"highScore":"157"}' >"$home/.local/share/huehop/settings.json"
before=$(cd "$home" && find . | sort)
HOME=$home bare "$g/install.sh" >/dev/null
HOME=$home bare "$g/install.sh" >/dev/null   # again: it replaces, adds nothing
installed=$home/.local/share/applications/huehop.desktop
[ -f "$installed" ] || fail "install.sh put no desktop entry in place"
desktop-file-validate "$installed" || fail "the installed desktop entry does not validate"
for size in 48 64 128 256; do
  [ -f "$home/.local/share/icons/hicolor/${size}x${size}/apps/huehop.png" ] || fail "icon ${size}x${size} not installed"
done
[ -L "$home/.local/bin/huehop" ] || fail "no huehop command in ~/.local/bin"
exec_path=$(sed -n 's/^Exec=//p' "$installed")
[ -x "$exec_path" ] || fail "the menu entry starts '$exec_path', which is not the installed program"
HOME=$home bare "$home/.local/bin/huehop" --headless --autoplay --frames 600 --seed 1 --data-dir "$tmp/installed-data" | tail -1 \
  | grep -q 'summary: runs=' || fail "the installed command does not run"
HOME=$home bare "$home/.local/lib/huehop/uninstall.sh" >/dev/null
after=$(cd "$home" && find . | sort)
[ "$before" = "$after" ] || { diff <(echo "$before") <(echo "$after") >&2 || true; fail "uninstall left something behind or removed something"; }
grep -q 157 "$home/.local/share/huehop/settings.json" || fail "the player's progress changed"

prefix=$tmp/usr-local
bare "$g/install.sh" --prefix "$prefix" >/dev/null
[ -x "$prefix/bin/huehop" ] || fail "install.sh --prefix put no command in $prefix/bin"
bare "$g/uninstall.sh" --prefix "$prefix" >/dev/null
[ ! -e "$prefix" ] || { find "$prefix" >&2; fail "uninstall.sh --prefix left files in $prefix"; }

# A folder with a space in its name, made by the install and gone again after.
spaced="$tmp/two words/prefix"
bare "$g/install.sh" --prefix "$spaced" >/dev/null
desktop-file-validate "$spaced/share/applications/huehop.desktop" || fail "the desktop entry under a spaced folder does not validate"
bare "$spaced/bin/huehop" --help >/dev/null || fail "the command under a spaced folder does not run"
bare "$spaced/lib/huehop/uninstall.sh" --prefix "$spaced" >/dev/null
[ ! -e "$tmp/two words" ] || { find "$tmp/two words" >&2; fail "uninstall left folders it made"; }
code=0; bare "$g/install.sh" --prefix "$tmp/a\$b" >/dev/null 2>&1 || code=$?
[ "$code" = 2 ] || fail "install.sh took a folder a menu entry cannot name (exit $code)"
code=0; bare "$g/uninstall.sh" --prefix "$tmp/never-installed" >/dev/null 2>&1 || code=$?
[ "$code" = 1 ] || fail "uninstall.sh of nothing installed exited $code"

echo "check-package: all checks passed ($(basename "$game_tar") $(stat -c %s "$game_tar") bytes, $(basename "$server_tar") $(stat -c %s "$server_tar") bytes)"
