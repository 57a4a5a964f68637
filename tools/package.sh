#!/usr/bin/env bash
# Builds what players download, into artifacts/packages/ (one command from a clean clone):
#   Windows  Mewlark-<version>-win-x64.zip, -win-arm64.zip     Mewlark.exe (icon, version) and its libraries
#   macOS    Mewlark-<version>-osx-arm64.zip, -osx-x64.zip     Mewlark.app (Info.plist, .icns)
#   Linux    mewlark-<version>-linux-x64.tar.gz, -linux-arm64.tar.gz
#            mewlark_<version>_amd64.deb, mewlark_<version>_arm64.deb
# The Linux archive is laid out as a prefix (bin/, lib/mewlark/, share/): unpacked into ~/.local it is
# installed, desktop entry, icons and AppStream metadata included; the .deb installs the same under /usr.
#
# Usage: tools/package.sh [RID ...]   (default: win-x64 win-arm64 osx-arm64 osx-x64 linux-x64 linux-arm64)
# Needs the .NET SDK, zip, tar and dpkg-deb; the version is the build's (Directory.Build.props).
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(win-x64 win-arm64 osx-arm64 osx-x64 linux-x64 linux-arm64)
for tool in dotnet zip tar; do
  command -v "$tool" >/dev/null || { echo "package: $tool is needed" >&2; exit 2; }
done

app_id=app.mewlark.Mewlark   # as SdlVideo.AppIdentifier: the window's class names the desktop entry
out=$root/artifacts
packages=$out/packages
version=$(dotnet msbuild src/Mewlark.Desktop/Mewlark.Desktop.csproj -getProperty:Version)
# The release date is the commit's, so a rebuild of the same commit makes the same metadata.
date=$(git log -1 --format=%cs 2>/dev/null || date -u +%F)
rm -rf "$out/publish" "$out/stage"
mkdir -p "$packages" "$out/publish" "$out/stage"
echo "Packaging Mewlark $version for ${rids[*]}"

icons=$out/icons
dotnet run --project tools/Mewlark.Icons -c Release -- src/Mewlark.Desktop/Icon/mewlark.svg "$icons"

fill() { sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$date/g" "$@"; }

publish() { # rid folder [msbuild properties...]
  local rid=$1 dir=$2; shift 2
  # A publish with other settings before (untrimmed, say) leaves ahead-of-time images in obj/ that the next
  # one takes as up to date, and the game aborts at start: each package starts from nothing.
  rm -rf "src/Mewlark.Desktop/obj/Release/net10.0/$rid" "src/Mewlark.Desktop/bin/Release/net10.0/$rid"
  dotnet publish src/Mewlark.Desktop/Mewlark.Desktop.csproj -c Release -r "$rid" -o "$dir" "$@" -nologo -v quiet
}

# A zip whose entries keep their Unix modes (the macOS executable stays executable) and carry no
# extra attributes; the folder's own name is the top entry.
zip_folder() { # parent-dir entry-name zip-path
  rm -f "$3"
  (cd "$1" && zip -q -r -X -9 "$3" "$2")
}

package_windows() {
  local rid=$1 name=Mewlark-$version-$rid
  local dir=$out/stage/$rid/Mewlark
  publish "$rid" "$dir" -p:ApplicationIcon="$icons/mewlark.ico"
  zip_folder "$out/stage/$rid" Mewlark "$packages/$name.zip"
  echo "$packages/$name.zip"
}

package_macos() {
  local rid=$1 name=Mewlark-$version-$rid
  local app=$out/stage/$rid/Mewlark.app
  publish "$rid" "$app/Contents/MacOS"
  mkdir -p "$app/Contents/Resources"
  cp "$icons/mewlark.icns" "$app/Contents/Resources/mewlark.icns"
  fill tools/packaging/macos/Info.plist > "$app/Contents/Info.plist"
  printf 'APPL????' > "$app/Contents/PkgInfo"
  zip_folder "$out/stage/$rid" Mewlark.app "$packages/$name.zip"
  echo "$packages/$name.zip"
}

# The files under a prefix: bin/mewlark, lib/mewlark/ (the game), share/ (entry, icons, metadata).
linux_tree() { # rid prefix-dir
  local rid=$1 prefix=$2
  publish "$rid" "$prefix/lib/mewlark"
  mkdir -p "$prefix/bin" "$prefix/share/applications" "$prefix/share/metainfo" "$prefix/share/icons/hicolor/scalable/apps"
  # Relative, so the tree works wherever it is unpacked; the host finds the game beside its real path.
  ln -sfn ../lib/mewlark/Mewlark "$prefix/bin/mewlark"
  cp tools/packaging/linux/$app_id.desktop "$prefix/share/applications/"
  fill tools/packaging/linux/$app_id.metainfo.xml > "$prefix/share/metainfo/$app_id.metainfo.xml"
  cp src/Mewlark.Desktop/Icon/mewlark.svg "$prefix/share/icons/hicolor/scalable/apps/$app_id.svg"
  for size in 16 24 32 48 64 128 256 512; do
    mkdir -p "$prefix/share/icons/hicolor/${size}x$size/apps"
    cp "$icons/mewlark-$size.png" "$prefix/share/icons/hicolor/${size}x$size/apps/$app_id.png"
  done
  chmod -R u=rwX,go=rX "$prefix"
  chmod 0755 "$prefix/lib/mewlark/Mewlark"
}

package_linux() {
  local rid=$1 name=mewlark-$version-$rid
  local tree=$out/stage/$rid/$name
  linux_tree "$rid" "$tree"
  tar -C "$out/stage/$rid" --owner=0 --group=0 --sort=name --mtime="$date" -czf "$packages/$name.tar.gz" "$name"
  echo "$packages/$name.tar.gz"

  command -v dpkg-deb >/dev/null || { echo "package: dpkg-deb is needed for the .deb" >&2; exit 2; }
  local arch
  case $rid in linux-x64) arch=amd64 ;; linux-arm64) arch=arm64 ;; *) echo "package: no Debian architecture for $rid" >&2; exit 2 ;; esac
  local deb=$out/stage/$rid/deb
  mkdir -p "$deb/DEBIAN"
  cp -a "$tree" "$deb/usr"
  local size
  size=$(du -sk "$deb/usr" | cut -f1)
  fill tools/packaging/debian/control | sed -e "s/@ARCH@/$arch/" -e "s/@SIZE@/$size/" > "$deb/DEBIAN/control"
  dpkg-deb --root-owner-group -Zxz --build "$deb" "$packages/mewlark_${version}_$arch.deb" >/dev/null
  echo "$packages/mewlark_${version}_$arch.deb"
}

for rid in "${rids[@]}"; do
  case $rid in
    win-*) package_windows "$rid" ;;
    osx-*) package_macos "$rid" ;;
    linux-*) package_linux "$rid" ;;
    *) echo "package: unknown system '$rid'" >&2; exit 2 ;;
  esac
done
# The packages are what is kept; the folders they were made from take several times their size.
rm -rf "$out/publish" "$out/stage"
for rid in "${rids[@]}"; do
  rm -rf "src/Mewlark.Desktop/obj/Release/net10.0/$rid" "src/Mewlark.Desktop/bin/Release/net10.0/$rid"
done
