#!/bin/sh
# Removes what install.sh put in place, as listed in <prefix>/lib/huehop/installed-files, and nothing else:
# the player's progress (~/.local/share/huehop) stays.
set -eu

usage() { echo "usage: uninstall.sh [--prefix DIR]   (default: \$HOME/.local)"; }
prefix=""
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) [ $# -ge 2 ] || { usage >&2; exit 2; }; prefix=$2; shift 2 ;;
    --prefix=*) prefix=${1#--prefix=}; shift ;;
    -h|--help) usage; exit 0 ;;
    *) echo "uninstall.sh: unknown option '$1'" >&2; usage >&2; exit 2 ;;
  esac
done
if [ -z "$prefix" ]; then
  [ -n "${HOME:-}" ] || { echo "uninstall.sh: HOME is not set; pass --prefix" >&2; exit 2; }
  prefix=$HOME/.local
fi
case "$prefix" in /*) ;; *) prefix=$(pwd)/$prefix ;; esac

manifest=$prefix/lib/huehop/installed-files
if [ ! -f "$manifest" ]; then
  echo "uninstall.sh: Huehop is not installed in $prefix (no $manifest)" >&2
  exit 1
fi

# Only paths under the prefix are ever removed, whatever the list says.
inside() { case "$1" in */../*|*/..) return 1 ;; "$prefix"/*) return 0 ;; *) return 1 ;; esac; }

list=$(mktemp)
trap 'rm -f "$list"' EXIT
cp "$manifest" "$list"
while IFS= read -r line; do
  kind=${line%% *}; path=${line#* }
  [ "$kind" = f ] && inside "$path" && rm -f "$path"
done <"$list"
# Folders the install made, deepest first, and only when nothing else has been put in them since.
grep '^d ' "$list" | cut -c3- | awk '{ print length($0) " " $0 }' | sort -rn | cut -d' ' -f2- | while IFS= read -r dir; do
  # The prefix itself, and folders above it that the install had to make, go too when they are empty.
  case "$prefix/" in "$dir"/*) above=1 ;; *) above=0 ;; esac
  { [ "$above" = 1 ] || inside "$dir"; } && rmdir "$dir" 2>/dev/null || true
done
rmdir "$prefix/lib/huehop" 2>/dev/null || true

if [ -f "$prefix/share/icons/hicolor/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
  gtk-update-icon-cache -q -t "$prefix/share/icons/hicolor" || true
fi
if [ -f "$prefix/share/applications/mimeinfo.cache" ] && command -v update-desktop-database >/dev/null 2>&1; then
  update-desktop-database -q "$prefix/share/applications" || true
fi
echo "Huehop is removed from $prefix; your progress stays in ${XDG_DATA_HOME:-${HOME:-~}/.local/share}/huehop"
