#!/bin/sh
# Checks the Linux release end to end: publishes the single file, installs it into a temporary
# prefix for a temporary home, validates the menu and AppStream entries as installed
# (desktop-file-validate, appstreamcli), checks the icons' sizes, starts the installed game once
# under a virtual X server, uninstalls, and fails if anything of ours is left behind: no file in
# the prefix, nothing unpacked or cached in the home folder (the saved data is kept, as intended).
#
#   packaging/linux/check.sh
set -eu

here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
id=com.corvanplay.brunela
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
prefix="$work/prefix"

fail() { echo "release check: $*" >&2; exit 1; }
# Every file under a folder (links too), one a line, relative to it.
files() { (cd "$1" && find . ! -type d | sed 's|^\./||' | LC_ALL=C sort); }

dotnet publish "$root/src/Desktop" -c Release -r linux-x64 --self-contained -p:PublishSingleFile=true \
  -p:EnableCompressionInSingleFile=true -p:InvariantGlobalization=true -o "$work/publish" -v q --nologo >/dev/null

# From here on, a player's fresh home folder.
export HOME="$work/home"
unset XDG_DATA_HOME XDG_CACHE_HOME XDG_CONFIG_HOME DOTNET_BUNDLE_EXTRACT_BASE_DIR
mkdir -p "$HOME"

"$here/install.sh" --prefix "$prefix" "$work/publish"
echo "installed:"
files "$prefix" | sed 's/^/  /'

desktop-file-validate "$prefix/share/applications/$id.desktop"
appstreamcli validate --no-net "$prefix/share/metainfo/$id.metainfo.xml"

for n in 16 24 32 48 64 128 256; do
  png="$prefix/share/icons/hicolor/${n}x${n}/apps/$id.png"
  # The PNG header's width and height, 4 bytes each from byte 16.
  size=$(od -An -tu1 -j16 -N8 "$png" | awk '{ printf "%dx%d", $1*16777216+$2*65536+$3*256+$4, $5*16777216+$6*65536+$7*256+$8 }')
  [ "$size" = "${n}x${n}" ] || fail "$png is $size, not ${n}x${n}"
done

"$prefix/bin/brunela" --version
# One start through the installed link: it must find its native library beside the program.
timeout 120 xvfb-run -a -s "-screen 0 1280x720x24" "$prefix/bin/brunela" --screenshot "$work/shot.png" --frames 5 \
  --ads off --promo-server https://127.0.0.1:9 >/dev/null 2>&1 || fail "the installed game did not run (exit $?)"
[ -s "$work/shot.png" ] || fail "the installed game wrote no screenshot"

# What the run left in the home folder: only the saved data (and the graphics driver's own shader cache).
left=$(files "$HOME" | grep -v -e '^\.local/share/brunela/' -e '^\.cache/mesa_shader_cache' || true)
[ -z "$left" ] || fail "the game left files in the home folder besides its saved data: $left"

"$here/install.sh" --prefix "$prefix" --uninstall
left=$(files "$prefix")
[ -z "$left" ] || fail "uninstall left files in the prefix: $left"
left=$(files "$HOME" | grep -v -e '^\.local/share/brunela/' -e '^\.cache/mesa_shader_cache' || true)
[ -z "$left" ] || fail "files left in the home folder after uninstall: $left"
echo "kept after uninstall (saved data):"
files "$HOME" | sed 's/^/  /'
echo "release check: ok"
