#!/usr/bin/env bash
# Publishes self-contained player builds into dist/: bash tools/package.sh [VERSION] [RID ...]
# Default RIDs: linux-x64 win-x64 osx-arm64 osx-x64. Each build holds the game, its resources, the bundled content,
# the icon, NOTICE.txt and README.txt; Linux gets a .desktop entry and a .tar.gz, Windows a .zip, macOS an .app in
# a .zip. Next to each archive, <name>.files lists what the archive holds (checked by the package tests).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."

version="${1:-}"
if [ -z "$version" ]; then
  version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)
fi
[ $# -gt 0 ] && shift
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)

dist="$PWD/dist"
work="$dist/.work"
mkdir -p "$dist"
rm -rf "$work"
mkdir -p "$work/icon"
python3 tools/package/paint_icon.py "$work/icon"
runtime=$(dotnet --list-runtimes | sed -n 's/^Microsoft.NETCore.App \([0-9.]*\).*/\1/p' | tail -1)

fill() { sed -e "s/@VERSION@/$version/g" -e "s/@RUNTIME@/$runtime/g" "$1"; }

for rid in "${rids[@]}"; do
  name="Glimmerway-$version-$rid"
  echo "== $name"
  out="$work/$rid/publish"
  # Not trimmed: the JSON records are read by reflection and the service layer finds its classes by reflection;
  # a trimmed build stops at start-up ("Reflection-based serialization has been disabled").
  # ReadyToRun: the game's own code comes compiled, so the first frames of each screen do not wait for the JIT.
  dotnet publish src/Game/Game.csproj -c Release -r "$rid" --self-contained true -p:PublishReadyToRun=true -p:Version="$version" \
    -p:DebugType=none -p:DebugSymbols=false -p:GenerateDocumentationFile=false -o "$out" -v q -nologo >"$work/$rid.log" 2>&1 \
    || { cat "$work/$rid.log"; exit 1; }
  rm -f "$out"/*.pdb
  fill tools/package/NOTICE.txt >"$out/NOTICE.txt"
  fill tools/package/README.player.md >"$out/README.txt"
  rm -f "$dist/$name".tar.gz "$dist/$name".zip
  case "$rid" in
    linux-*)
      cp "$work/icon/glimmerway.png" "$out/glimmerway.png"
      cat >"$out/glimmerway.desktop" <<DESKTOP
[Desktop Entry]
Type=Application
Name=Glimmerway
Comment=Catch the notes in step with the music
Exec=Glimmerway
Path=.
Icon=glimmerway
Terminal=false
Categories=Game;ArcadeGame;
DESKTOP
      chmod +x "$out/Glimmerway"
      rm -rf "$work/$rid/$name"; mv "$out" "$work/$rid/$name"
      tar -C "$work/$rid" -czf "$dist/$name.tar.gz" "$name"
      tar -tzf "$dist/$name.tar.gz" | sort >"$dist/$name.files"
      ;;
    win-*)
      cp "$work/icon/glimmerway.ico" "$out/glimmerway.ico"
      rm -rf "$work/$rid/$name"; mv "$out" "$work/$rid/$name"
      (cd "$work/$rid" && zip -qr -9 "$dist/$name.zip" "$name")
      unzip -Z1 "$dist/$name.zip" | sort >"$dist/$name.files"
      ;;
    osx-*)
      app="$work/$rid/$name/Glimmerway.app"
      rm -rf "$work/$rid/$name"; mkdir -p "$app/Contents/Resources"
      mv "$out" "$app/Contents/MacOS"
      cp "$work/icon/glimmerway.icns" "$app/Contents/Resources/glimmerway.icns"
      mv "$app/Contents/MacOS/NOTICE.txt" "$app/Contents/MacOS/README.txt" "$work/$rid/$name/"
      cat >"$app/Contents/Info.plist" <<PLIST
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>Glimmerway</string>
  <key>CFBundleDisplayName</key><string>Glimmerway</string>
  <key>CFBundleIdentifier</key><string>org.glimmerway.game</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>CFBundleShortVersionString</key><string>$version</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleExecutable</key><string>Glimmerway</string>
  <key>CFBundleIconFile</key><string>glimmerway</string>
  <key>LSMinimumSystemVersion</key><string>12.0</string>
  <key>NSHighResolutionCapable</key><true/>
  <key>LSApplicationCategoryType</key><string>public.app-category.music-games</string>
</dict>
</plist>
PLIST
      chmod +x "$app/Contents/MacOS/Glimmerway"
      (cd "$work/$rid" && zip -qr -9 -y "$dist/$name.zip" "$name")
      unzip -Z1 "$dist/$name.zip" | sort >"$dist/$name.files"
      ;;
  esac
done
for rid in "${rids[@]}"; do
  for f in "$dist/Glimmerway-$version-$rid".tar.gz "$dist/Glimmerway-$version-$rid".zip; do
    [ -e "$f" ] && echo "$(basename "$f")  $(du -m --apparent-size "$f" | cut -f1) MB"
  done
done
rm -rf "$work"
