#!/usr/bin/env bash
# Builds what a player installs: dist/tavro-<version>-linux-x64.tar.gz (unpack anywhere, run bin/tavro) and
# dist/tavro_<version>_amd64.deb (installs under /opt/tavro). Both are self-contained: no .NET on the player's machine.
#   scripts/release.sh [--out DIR]
# The version is the game's own GameVersion setting, asked of the built program, so it is written in one place only.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out="$root/dist"
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=$(mkdir -p "$2" && cd "$2" && pwd); shift 2 ;;
    -h|--help) sed -n '2,5p' "$0"; exit 0 ;;
    *) echo "release.sh: unknown option '$1'" >&2; exit 2 ;;
  esac
done
cd "$root"
mkdir -p "$out"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
stage="$work/tavro"
mkdir -p "$stage"

step() { echo "release: $*" >&2; }

# The game and the cloud service share one lib/: they are built against the same packages, so the runtime and the
# shared libraries ship once. A file the two publishes disagree on would break one of them, so that stops the build.
publish() {
  dotnet publish "$1" -c Release -r linux-x64 --self-contained true -nologo -v quiet \
    -p:DebugType=None -p:DebugSymbols=false -p:SatelliteResourceLanguages=en -o "$2" >&2
}
step "publishing the game and the cloud service"
publish src/Desktop "$stage/lib"
publish src/Cloud "$work/cloud"
( cd "$work/cloud" && find . -type f ) | while read -r f; do
  if [ -e "$stage/lib/$f" ]; then
    cmp -s "$work/cloud/$f" "$stage/lib/$f" || { echo "release: lib/$f differs between the game and the service" >&2; exit 1; }
  else
    mkdir -p "$(dirname "$stage/lib/$f")"
    cp -p "$work/cloud/$f" "$stage/lib/$f"
  fi
done

step "copying the content"
git ls-files -z content | xargs -0 -I{} cp --parents {} "$stage/"
# The print sheets are made from the faces rather than kept in the repository.
dotnet run --project tools/Content -- --only pdf --out "$stage/content" >&2

version=$("$stage/lib/tavro" --version)
if ! [[ "$version" =~ ^[0-9][A-Za-z0-9.+~-]*$ ]]; then
  echo "release: GameVersion '$version' is not a usable package version" >&2
  exit 1
fi
date=$(git log -1 --format=%cs 2>/dev/null || date -u +%F)
epoch=$(git log -1 --format=%ct 2>/dev/null || date +%s)
step "version $version ($date)"

install -d "$stage/bin"
install -m 755 packaging/launchers/tavro packaging/launchers/tavro-cloud "$stage/bin/"
app=org.example.tavro
install -D -m 644 "packaging/$app.desktop" "$stage/share/applications/$app.desktop"
sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$date/" "packaging/$app.metainfo.xml" > "$work/metainfo.xml"
install -D -m 644 "$work/metainfo.xml" "$stage/share/metainfo/$app.metainfo.xml"
for size in 48 64 128 256 512; do
  install -D -m 644 "content/AppIcon/tavro-$size.png" "$stage/share/icons/hicolor/${size}x$size/apps/$app.png"
done
install -D -m 644 content/AppIcon/tavro.svg "$stage/share/icons/hicolor/scalable/apps/$app.svg"

# Same inputs, same archive: fixed times and owners, sorted names, no gzip time stamp.
find "$stage" -exec touch -h -d "@$epoch" {} +
name="tavro-$version-linux-x64"
tarball="$out/$name.tar.gz"
step "writing $tarball"
tar --sort=name --mtime="@$epoch" --owner=0 --group=0 --numeric-owner --transform "s,^tavro,$name," \
  -C "$work" -cf - tavro | gzip -n > "$tarball"

# The package: the same tree under /opt/tavro (hard links, no second copy), commands in /usr/bin, and the desktop
# files where the desktop looks for them.
deb="$work/deb"
mkdir -p "$deb/opt" "$deb/usr/bin" "$deb/usr/share" "$deb/DEBIAN"
cp -al "$stage" "$deb/opt/tavro"
rm -rf "$deb/opt/tavro/share"
cp -a "$stage/share/." "$deb/usr/share/"
ln -s /opt/tavro/bin/tavro "$deb/usr/bin/tavro"
ln -s /opt/tavro/bin/tavro-cloud "$deb/usr/bin/tavro-cloud"
# What the game loads at run time (window, GL, fonts, the camera library's GTK), then what the bundled .NET runtime
# needs; t64 names for newer releases.
depends="libc6, libgcc-s1, libstdc++6, libssl3 | libssl3t64, libicu72 | libicu70 | libicu74 | libicu76, \
libgtk-3-0 | libgtk-3-0t64, libgl1, libegl1, libglx-mesa0, libgl1-mesa-dri, libx11-6, libxrandr2, libxi6, \
libxcursor1, libxinerama1, fonts-dejavu-core"
size=$(du -sk --apparent-size "$deb/opt" "$deb/usr" | awk '{s+=$1} END {print s}')
sed -e "s/@VERSION@/$version/" -e "s/@SIZE@/$size/" -e "s/@DEPENDS@/$depends/" packaging/debian/control.in > "$deb/DEBIAN/control"
install -m 755 packaging/debian/postrm "$deb/DEBIAN/postrm"
find "$deb" -exec touch -h -d "@$epoch" {} +
debfile="$out/tavro_${version}_amd64.deb"
step "writing $debfile"
SOURCE_DATE_EPOCH=$epoch dpkg-deb --root-owner-group -Zgzip --build "$deb" "$debfile" >&2
echo "$tarball"
echo "$debfile"
