#!/bin/sh
# Installs Huehop from this folder: for the current user by default (~/.local), or for everyone with
# --prefix /usr/local (as root). Running it again replaces the installed copy. Every file it puts in place is
# listed in <prefix>/lib/huehop/installed-files, which uninstall.sh reads; the player's progress
# (~/.local/share/huehop) is never touched.
set -eu

usage() { echo "usage: install.sh [--prefix DIR]   (default: \$HOME/.local)"; }
prefix=""
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) [ $# -ge 2 ] || { usage >&2; exit 2; }; prefix=$2; shift 2 ;;
    --prefix=*) prefix=${1#--prefix=}; shift ;;
    -h|--help) usage; exit 0 ;;
    *) echo "install.sh: unknown option '$1'" >&2; usage >&2; exit 2 ;;
  esac
done
if [ -z "$prefix" ]; then
  [ -n "${HOME:-}" ] || { echo "install.sh: HOME is not set; pass --prefix" >&2; exit 2; }
  prefix=$HOME/.local
fi
case "$prefix" in /*) ;; *) prefix=$(pwd)/$prefix ;; esac
# The menu entry names the program by its path; these characters would need escapes no desktop agrees on.
case "$prefix" in
  *[\\\"\`\$\|]*|*"
"*) echo "install.sh: the folder '$prefix' has a character a menu entry cannot hold (\\ \" \` \$ |); choose another --prefix" >&2; exit 2 ;;
esac

here=$(cd "$(dirname "$0")" && pwd)
for f in huehop libraylib.so libe_sqlite3.so huehop.desktop uninstall.sh; do
  [ -f "$here/$f" ] || { echo "install.sh: $here/$f is missing; unpack the whole package" >&2; exit 1; }
done

libdir=$prefix/lib/huehop
manifest=$libdir/installed-files
new_manifest=$(mktemp)
trap 'rm -f "$new_manifest"' EXIT

# Folders this install creates are recorded so uninstall can remove them again; a folder that was already
# there (from an earlier install or anything else) is left as it is found.
make_dir() {
  if [ ! -d "$1" ]; then
    make_dir "$(dirname "$1")"
    mkdir "$1"
    echo "d $1" >>"$new_manifest"
  fi
}
[ -f "$manifest" ] && grep '^d ' "$manifest" >>"$new_manifest" || true

put() { # put SOURCE TARGET MODE
  make_dir "$(dirname "$2")"
  tmp="$2.installing.$$"
  cp "$1" "$tmp"
  chmod "$3" "$tmp"
  mv -f "$tmp" "$2"
  echo "f $2" >>"$new_manifest"
}

put "$here/huehop" "$libdir/huehop" 755
put "$here/libraylib.so" "$libdir/libraylib.so" 644
put "$here/libe_sqlite3.so" "$libdir/libe_sqlite3.so" 644
put "$here/uninstall.sh" "$libdir/uninstall.sh" 755

# The program finds its libraries beside itself, so the command is a link to it.
make_dir "$prefix/bin"
if [ -e "$prefix/bin/huehop" ] && [ ! -L "$prefix/bin/huehop" ]; then
  echo "install.sh: $prefix/bin/huehop exists and is not this game's link; leaving it" >&2
else
  ln -sfn "$libdir/huehop" "$prefix/bin/huehop"
  echo "f $prefix/bin/huehop" >>"$new_manifest"
fi

# The menu entry starts the installed program by its full path: ~/.local/bin is not on every desktop's PATH.
desktop=$(mktemp)
case "$libdir" in
  *" "*) exec_line="Exec=\"$libdir/huehop\"" ;;
  *) exec_line="Exec=$libdir/huehop" ;;
esac
sed "s|^Exec=.*|$exec_line|" "$here/huehop.desktop" >"$desktop"
put "$desktop" "$prefix/share/applications/huehop.desktop" 644
rm -f "$desktop"

for icon in "$here"/icons/hicolor/*/apps/huehop.png; do
  size=$(basename "$(dirname "$(dirname "$icon")")")
  put "$icon" "$prefix/share/icons/hicolor/$size/apps/huehop.png" 644
done

# Desktops notice the new entry on their own; caches that already exist are brought up to date.
if [ -f "$prefix/share/icons/hicolor/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
  gtk-update-icon-cache -q -t "$prefix/share/icons/hicolor" || true
fi
if [ -f "$prefix/share/applications/mimeinfo.cache" ] && command -v update-desktop-database >/dev/null 2>&1; then
  update-desktop-database -q "$prefix/share/applications" || true
fi

echo "f $manifest" >>"$new_manifest"
sort -u "$new_manifest" >"$manifest.tmp"
mv -f "$manifest.tmp" "$manifest"
echo "Huehop is installed in $libdir; start it from the desktop's menu or with $prefix/bin/huehop"
if [ "$prefix" = "${HOME:-}/.local" ]; then echo "To remove it: $libdir/uninstall.sh"; else echo "To remove it: $libdir/uninstall.sh --prefix $prefix"; fi
