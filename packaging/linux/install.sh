#!/bin/sh
# Installs Longshot from this unpacked release under PREFIX (default: ~/.local), or removes it again.
#   ./install.sh                  into ~/.local (bin/longshot, lib/longshot/, the menu entry and the icons)
#   sudo ./install.sh /usr        for every user
#   ./install.sh --uninstall [PREFIX]
# Only this release's own files are written or removed; saves (in ~/.local/share/longshot) are never touched.
set -eu

here=$(cd "$(dirname "$0")" && pwd -P)
app_id=org.longshot.Longshot
uninstall=0
if [ "${1:-}" = "--uninstall" ]; then
  uninstall=1
  shift
fi
if [ $# -gt 1 ]; then
  echo "usage: $0 [--uninstall] [PREFIX]" >&2
  exit 2
fi
if [ $# -eq 1 ]; then
  prefix=$1
else
  if [ -z "${HOME:-}" ]; then
    echo "error: HOME is not set; give the folder to install under, e.g. $0 /usr" >&2
    exit 2
  fi
  prefix=$HOME/.local
fi
case $prefix in
  /*) ;;
  *) echo "error: the install folder must be an absolute path, not '$prefix'" >&2; exit 2 ;;
esac
prefix=${prefix%/}
[ -n "$prefix" ] || prefix=/

sizes="16 24 32 48 64 128 256 512"
refresh() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$prefix/share/applications" 2>/dev/null || true
  # Only where the theme is set up (index.theme); elsewhere a cache would go stale and hide later icons.
  [ -f "$prefix/share/icons/hicolor/index.theme" ] && command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q "$prefix/share/icons/hicolor" 2>/dev/null || true
}

if [ "$uninstall" -eq 1 ]; then
  rm -f "$prefix/bin/longshot" "$prefix/share/applications/$app_id.desktop" "$prefix/share/metainfo/$app_id.metainfo.xml"
  for s in $sizes; do
    rm -f "$prefix/share/icons/hicolor/${s}x${s}/apps/$app_id.png"
  done
  rm -rf "$prefix/lib/longshot"
  refresh
  echo "Longshot removed from $prefix (saves and settings are left where they are)."
  exit 0
fi

if [ ! -x "$here/lib/longshot/Longshot" ]; then
  echo "error: $here does not look like an unpacked Longshot release (lib/longshot/Longshot is missing)" >&2
  exit 1
fi

# The program: a fresh copy of the folder (an older version's files do not linger), then the command.
mkdir -p "$prefix/lib" "$prefix/bin"
rm -rf "$prefix/lib/longshot.new"
cp -R "$here/lib/longshot" "$prefix/lib/longshot.new"
rm -rf "$prefix/lib/longshot"
mv "$prefix/lib/longshot.new" "$prefix/lib/longshot"
ln -sfn ../lib/longshot/Longshot "$prefix/bin/longshot"

# The menu entry starts the installed program by its full path, so it works whether or not PREFIX/bin is on
# the PATH. The desktop-entry rules: the path in double quotes with " ` $ escaped by a backslash, a backslash
# written as four (the quoting and the string value each take one level), and % doubled.
exec_path=$(printf '%s' "$prefix/bin/longshot" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\&/g' -e 's/%/%%/g')
mkdir -p "$prefix/share/applications" "$prefix/share/metainfo"
sed -e "s|^Exec=.*|Exec=\"$(printf '%s' "$exec_path" | sed -e 's/[|&\\]/\\&/g')\"|" \
  "$here/share/applications/$app_id.desktop" > "$prefix/share/applications/$app_id.desktop"
cp "$here/share/metainfo/$app_id.metainfo.xml" "$prefix/share/metainfo/$app_id.metainfo.xml"
for s in $sizes; do
  mkdir -p "$prefix/share/icons/hicolor/${s}x${s}/apps"
  cp "$here/share/icons/hicolor/${s}x${s}/apps/$app_id.png" "$prefix/share/icons/hicolor/${s}x${s}/apps/$app_id.png"
done
refresh
echo "Longshot installed under $prefix: start it from the menu or with $prefix/bin/longshot"
