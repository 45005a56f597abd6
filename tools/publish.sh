#!/usr/bin/env bash
# Builds the player's releases: self-contained (no .NET needed on the player's machine), ReadyToRun, with
# the raylib native library, laid out per platform and packed:
#   linux-x64, linux-arm64  longshot-VERSION-RID.tar.gz: a bin/ lib/ share/ tree (the layout of ~/.local or
#                           /usr) with install.sh, the menu entry, the AppStream metainfo and the icons
#   win-x64                 longshot-VERSION-win-x64.zip: a Longshot folder with Longshot.exe (icon inside)
#   osx-x64, osx-arm64      longshot-VERSION-RID.zip: Longshot.app with its Info.plist and icon
# Usage: tools/publish.sh [--out DIR] [--no-pack] [RID...]   (default: every RID above, into artifacts/release)
# Each release is also left unpacked in OUT/RID/. The version comes from version.txt.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd -P)
cd "$root"

say() { printf '[publish] %s\n' "$*" >&2; }
all_rids=(linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64)
out=$root/artifacts/release
pack=1
rids=()
while [ $# -gt 0 ]; do
  case $1 in
    --out) [ $# -ge 2 ] || { say "--out needs a folder"; exit 2; }; out=$2; shift 2 ;;
    --no-pack) pack=0; shift ;;
    -h|--help) sed -n '2,10p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    -*) say "unknown option '$1'"; exit 2 ;;
    *)
      known=0
      for r in "${all_rids[@]}"; do [ "$r" = "$1" ] && known=1; done
      [ "$known" -eq 1 ] || { say "unknown platform '$1' (one of: ${all_rids[*]})"; exit 2; }
      rids+=("$1"); shift ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=("${all_rids[@]}")
case $out in /*) ;; *) out=$PWD/$out ;; esac

for tool in dotnet tar zip; do
  command -v "$tool" >/dev/null 2>&1 || { say "needs '$tool' on the PATH"; exit 2; }
done

version=$(tr -d ' \t\r\n' < version.txt)
if ! [[ $version =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z.]+)?$ ]]; then
  say "version.txt holds '$version', not a version like 1.2.3"
  exit 2
fi
date=$(git log -1 --format=%cs -- version.txt 2>/dev/null || true)
[ -n "$date" ] || date=$(date -u +%Y-%m-%d)
app_id=org.longshot.Longshot
sizes=(16 24 32 48 64 128 256 512)
mkdir -p "$out/logs"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

native_lib() {
  case $1 in
    linux-*) echo libraylib.so ;;
    win-*) echo raylib.dll ;;
    osx-*) echo libraylib.dylib ;;
  esac
}

# The platforms are published side by side, each with its own build folders (no shared obj/ or bin/).
publish_one() {
  local rid=$1
  rm -rf "$out/publish-$rid" "$out/build-$rid"
  dotnet publish src/Longshot/Longshot.csproj -r "$rid" -p:PublishProfile=release \
    --artifacts-path "$out/build-$rid" -o "$out/publish-$rid" >"$out/logs/$rid.log" 2>&1
}
say "publishing ${rids[*]} (logs in $out/logs)"
pids=()
for rid in "${rids[@]}"; do
  publish_one "$rid" &
  pids+=($!)
done
failed=()
for i in "${!rids[@]}"; do
  rid=${rids[$i]}
  if ! wait "${pids[$i]}"; then
    say "$rid: publishing failed; the end of the log:"
    tail -n 20 "$out/logs/$rid.log" >&2
    failed+=("$rid")
  fi
done

for rid in "${rids[@]}"; do
  case " ${failed[*]:-} " in *" $rid "*) continue ;; esac
  stage=$out/$rid
  rm -rf "$stage"
  app=$out/publish-$rid
  lib=$(native_lib "$rid")
  if [ ! -f "$app/$lib" ]; then
    # Raylib-cs carries no native library for every platform (none for linux-arm64): such a release
    # uses the system's raylib 5.5, as the README says.
    say "$rid: no $lib in the raylib package for this platform; the release needs the system's raylib 5.5"
  fi
  case $rid in
    linux-*)
      name=longshot-$version-$rid
      top=$stage/$name
      mkdir -p "$top/bin" "$top/lib" "$top/share/applications" "$top/share/metainfo"
      mv "$app" "$top/lib/longshot"
      ln -s ../lib/longshot/Longshot "$top/bin/longshot"
      cp packaging/linux/$app_id.desktop "$top/share/applications/"
      sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$date/g" packaging/linux/$app_id.metainfo.xml > "$top/share/metainfo/$app_id.metainfo.xml"
      for s in "${sizes[@]}"; do
        mkdir -p "$top/share/icons/hicolor/${s}x${s}/apps"
        cp "packaging/icons/longshot-$s.png" "$top/share/icons/hicolor/${s}x${s}/apps/$app_id.png"
      done
      cp packaging/linux/install.sh "$top/install.sh"
      chmod 755 "$top/install.sh" "$top/lib/longshot/Longshot"
      if [ "$pack" -eq 1 ]; then
        tar -C "$stage" --owner=0 --group=0 --numeric-owner --sort=name -czf "$out/$name.tar.gz" "$name"
      fi
      ;;
    win-*)
      name=longshot-$version-$rid
      mkdir -p "$stage"
      mv "$app" "$stage/Longshot"
      if [ "$pack" -eq 1 ]; then
        rm -f "$out/$name.zip"
        (cd "$stage" && zip -qr -X "$out/$name.zip" Longshot)
      fi
      ;;
    osx-*)
      name=longshot-$version-$rid
      contents=$stage/Longshot.app/Contents
      mkdir -p "$contents/Resources"
      mv "$app" "$contents/MacOS"
      sed -e "s/@VERSION@/$version/g" packaging/macos/Info.plist > "$contents/Info.plist"
      printf 'APPL????' > "$contents/PkgInfo"
      cp packaging/icons/longshot.icns "$contents/Resources/longshot.icns"
      chmod 755 "$contents/MacOS/Longshot"
      if [ "$pack" -eq 1 ]; then
        rm -f "$out/$name.zip"
        # -y keeps symbolic links as links, and zip keeps the executable bit for the unzip on the Mac.
        (cd "$stage" && zip -qry -X "$out/$name.zip" Longshot.app)
      fi
      ;;
  esac
  rm -rf "$out/build-$rid"
  say "$rid: done ($(du -sh "$stage" | cut -f1) unpacked)"
done

if [ ${#failed[@]} -gt 0 ]; then
  say "not built: ${failed[*]}"
  exit 1
fi
say "releases in $out"
