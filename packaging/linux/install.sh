#!/bin/sh
# Installs a published build for one user (default prefix ~/.local) or system-wide:
#   PREFIX/lib/brunela/     the program and its native graphics library, side by side (nothing
#                           is unpacked at start-up)
#   PREFIX/bin/brunela      a link to the program
#   PREFIX/share/icons/hicolor/NxN/apps/com.corvanplay.brunela.png  the icon, 16 to 256 px
#                           (drawn by the program itself, --write-icon)
#   PREFIX/share/applications/com.corvanplay.brunela.desktop  the application-menu entry
#   PREFIX/share/metainfo/com.corvanplay.brunela.metainfo.xml  the AppStream entry
#   PREFIX/share/doc/brunela/  the licence and the third-party notices
# --uninstall removes all of these again; the game's saved data is kept.
#
#   packaging/linux/install.sh [--prefix DIR] [--uninstall] [FOLDER]
#
# FOLDER is the publish folder (or the program in it), by default artifacts/linux-x64, where the
# README's publish command puts it.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
prefix="${HOME:?HOME is not set}/.local"
from="$root/artifacts/linux-x64"
uninstall=0
id=com.corvanplay.brunela
sizes="16 24 32 48 64 128 256"
docs="LICENSE THIRD-PARTY-NOTICES.txt dotnet-THIRD-PARTY-NOTICES.txt"

while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) [ $# -ge 2 ] || { echo "install.sh: --prefix needs a folder" >&2; exit 2; }; prefix=$2; shift 2 ;;
    --uninstall) uninstall=1; shift ;;
    -h|--help) sed -n '2,16p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    -*) echo "install.sh: unknown option $1" >&2; exit 2 ;;
    *) from=$1; shift ;;
  esac
done

case "$prefix" in /*) ;; *) prefix="$(pwd)/$prefix" ;; esac
# The menu entry's Exec line holds the path: keep it to characters that need no quoting there.
case "$prefix" in
  *[!A-Za-z0-9/._+-]*) echo "install.sh: choose a prefix of letters, digits and / . _ + - only (not \"$prefix\")" >&2; exit 2 ;;
esac

lib="$prefix/lib/brunela"
bin="$prefix/bin/brunela"
entry="$prefix/share/applications/$id.desktop"
metainfo="$prefix/share/metainfo/$id.metainfo.xml"
doc="$prefix/share/doc/brunela"
icon() { echo "$prefix/share/icons/hicolor/${1}x${1}/apps/$id.png"; }

if [ "$uninstall" = 1 ]; then
  rm -f "$bin" "$entry" "$metainfo" "$lib/Brunela.Desktop" "$lib/libraylib.so"
  for n in $sizes; do rm -f "$(icon "$n")"; done
  for f in $docs; do rm -f "$doc/$f"; done
  rmdir "$lib" "$doc" 2>/dev/null || true
  # Builds before this layout unpacked the native library into the home folder on first start.
  rm -rf "${HOME}/.net/Brunela.Desktop"
  echo "Removed $bin, $lib/, $doc/, the icons, the menu entry and the AppStream entry."
  echo "The game's saved data is kept: ${XDG_DATA_HOME:-$HOME/.local/share}/brunela/ (delete it to forget scores and settings)."
  exit 0
fi

[ -d "$from" ] || from=$(dirname "$from")
for f in Brunela.Desktop libraylib.so "$id.metainfo.xml" $docs; do
  [ -f "$from/$f" ] || { echo "install.sh: $from/$f is missing; publish first (see the README)" >&2; exit 1; }
done

mkdir -p "$lib" "$prefix/bin" "$doc" "$(dirname "$entry")" "$(dirname "$metainfo")"
install -m 755 "$from/Brunela.Desktop" "$lib/Brunela.Desktop"
install -m 644 "$from/libraylib.so" "$lib/libraylib.so"
# A link, not a copy: the program finds its library beside where the link points.
ln -sfn ../lib/brunela/Brunela.Desktop "$bin"
for n in $sizes; do
  mkdir -p "$(dirname "$(icon "$n")")"
  "$lib/Brunela.Desktop" --write-icon "$(icon "$n")" --icon-size "$n" >/dev/null
done
for f in $docs; do install -m 644 "$from/$f" "$doc/$f"; done
install -m 644 "$from/$id.metainfo.xml" "$metainfo"
sed "s|@EXEC@|$bin|" "$here/$id.desktop" > "$entry.tmp"
chmod 644 "$entry.tmp"
mv "$entry.tmp" "$entry"
echo "Installed $bin (the program in $lib/), the icons, the menu entry $entry,"
echo "the AppStream entry $metainfo and the licence and notices in $doc/."
