#!/usr/bin/env bash
# Builds the release packages: huehop-<version>-linux-x64.tar.gz (the game compiled ahead of time, its native
# libraries, the desktop entry, the icons the game draws, install.sh/uninstall.sh, a README and the licences of
# what it ships) and huehop-server-<version>-linux-x64.tar.gz (the server, compiled ahead of time, with its
# systemd unit). Needs the .NET SDK and a native linker (clang, zlib1g-dev); the packages need neither.
#
#   tools/package.sh [--out DIR]     (default: artifacts/packages)
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

out=$root/artifacts/packages
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=$2; shift 2 ;;
    -h|--help) sed -n '2,7p' "$0"; exit 0 ;;
    *) echo "package.sh: unknown option '$1'" >&2; exit 2 ;;
  esac
done
mkdir -p "$out"
out=$(cd "$out" && pwd)

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
version=$(dotnet msbuild src/Huehop.Game/Huehop.Game.csproj -getProperty:Version)
[ -n "$version" ] || { echo "package.sh: no version in src/Huehop.Game" >&2; exit 1; }
rid=linux-x64

stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT

# Licence texts that come with the tools the packages are made from.
packages=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: *//')
dotnet_home=$(dirname "$(readlink -f "$(command -v dotnet)")")
apache=/usr/share/common-licenses/Apache-2.0
for f in "$packages/jitter2/2.13.0/LICENSE" "$dotnet_home/LICENSE.txt" "$dotnet_home/ThirdPartyNotices.txt" "$apache"; do
  [ -f "$f" ] || { echo "package.sh: licence text $f not found" >&2; exit 1; }
done

echo "== game $version: publishing (Native AOT)"
dotnet publish src/Huehop.Desktop -c Release -r "$rid" -o "$stage/game-publish" -nologo -v quiet
game=huehop-$version-$rid
g=$stage/$game
mkdir -p "$g/licenses"
cp "$stage/game-publish/huehop" "$stage/game-publish/libraylib.so" "$stage/game-publish/libe_sqlite3.so" "$g/"
# The icons are the game's own drawing, made by the program just built.
"$g/huehop" --write-icons "$g/icons" >/dev/null
cp packaging/game/huehop.desktop packaging/game/install.sh packaging/game/uninstall.sh "$g/"
chmod 755 "$g/huehop" "$g/install.sh" "$g/uninstall.sh"
sed "s/@VERSION@/$version/" packaging/game/README.txt >"$g/README.txt"
cp packaging/game/notices/*.txt "$g/licenses/"
cp "$packages/jitter2/2.13.0/LICENSE" "$g/licenses/Jitter2-LICENSE.txt"
cp "$packages/jitter2/2.13.0/THIRD-PARTY-NOTICES.txt" "$g/licenses/Jitter2-THIRD-PARTY-NOTICES.txt"
cp "$dotnet_home/LICENSE.txt" "$g/licenses/dotnet-LICENSE.txt"
cp "$dotnet_home/ThirdPartyNotices.txt" "$g/licenses/dotnet-ThirdPartyNotices.txt"
cp "$apache" "$g/licenses/Apache-2.0.txt"
tar -C "$stage" --owner=0 --group=0 -czf "$out/$game.tar.gz" "$game"

echo "== server $version: publishing (Native AOT)"
dotnet publish src/Huehop.Server -c Release -r "$rid" -o "$stage/server-publish" -nologo -v quiet
server=huehop-server-$version-$rid
s=$stage/$server
mkdir -p "$s/licenses"
cp "$stage/server-publish/huehop-server" "$stage/server-publish/libe_sqlite3.so" "$s/"
chmod 755 "$s/huehop-server"
cp packaging/server/huehop-server.service "$s/"
sed "s/@VERSION@/$version/" packaging/server/README.txt >"$s/README.txt"
cp packaging/game/notices/sqlite.txt "$s/licenses/"
cp "$dotnet_home/LICENSE.txt" "$s/licenses/dotnet-LICENSE.txt"
cp "$dotnet_home/ThirdPartyNotices.txt" "$s/licenses/dotnet-ThirdPartyNotices.txt"
cp "$apache" "$s/licenses/Apache-2.0.txt"
tar -C "$stage" --owner=0 --group=0 -czf "$out/$server.tar.gz" "$server"

ls -l "$out/$game.tar.gz" "$out/$server.tar.gz"
