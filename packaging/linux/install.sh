#!/bin/sh
# Installs a published single-file build for one user (default prefix ~/.local) or system-wide:
# the program as PREFIX/bin/brunela, its icon (drawn by the program itself, --write-icon) and the
# application-menu entry. --uninstall removes those three files again.
#
#   packaging/linux/install.sh [--prefix DIR] [--uninstall] [BINARY]
#
# BINARY defaults to artifacts/linux-x64/Brunela.Desktop, where the README's publish command puts it.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
prefix="${HOME:?HOME is not set}/.local"
binary="$root/artifacts/linux-x64/Brunela.Desktop"
uninstall=0
id=com.corvanplay.brunela

while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) [ $# -ge 2 ] || { echo "install.sh: --prefix needs a folder" >&2; exit 2; }; prefix=$2; shift 2 ;;
    --uninstall) uninstall=1; shift ;;
    -h|--help) sed -n '2,8p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    -*) echo "install.sh: unknown option $1" >&2; exit 2 ;;
    *) binary=$1; shift ;;
  esac
done

case "$prefix" in /*) ;; *) prefix="$(pwd)/$prefix" ;; esac
# The menu entry's Exec line holds the path: keep it to characters that need no quoting there.
case "$prefix" in
  *[!A-Za-z0-9/._+-]*) echo "install.sh: choose a prefix of letters, digits and / . _ + - only (not \"$prefix\")" >&2; exit 2 ;;
esac

bin="$prefix/bin/brunela"
icon="$prefix/share/icons/hicolor/256x256/apps/$id.png"
entry="$prefix/share/applications/$id.desktop"

if [ "$uninstall" = 1 ]; then
  rm -f "$bin" "$icon" "$entry"
  echo "Removed $bin, $icon and $entry (the game's saved data in ~/.local/share/brunela/ is kept)."
  exit 0
fi

[ -f "$binary" ] || { echo "install.sh: no published build at $binary; publish first (see the README)" >&2; exit 1; }

mkdir -p "$prefix/bin" "$(dirname "$icon")" "$(dirname "$entry")"
install -m 755 "$binary" "$bin"
"$bin" --write-icon "$icon" >/dev/null
sed "s|@EXEC@|$bin|" "$here/$id.desktop" > "$entry.tmp"
chmod 644 "$entry.tmp"
mv "$entry.tmp" "$entry"
echo "Installed $bin, $icon and $entry."
