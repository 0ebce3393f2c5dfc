#!/usr/bin/env bash
# Publishes Seekwood as self-contained packages (no .NET needed on the player's machine):
#   linux-x64   Seekwood-<version>-linux-x64.tar.gz  the game, a desktop entry, icons, install.sh
#   win-x64     Seekwood-<version>-win-x64.zip       Seekwood\Seekwood.exe: windowed, with the icon
#   osx-arm64   Seekwood-<version>-osx-arm64.zip     Seekwood.app (Info.plist, icon set)
#   osx-x64     Seekwood-<version>-osx-x64.zip       Seekwood.app for Intel Macs
# Every package is checked before it is written: the executable, Raylib's native library for its
# system, the shipped assets; the Windows executable's PE header says windowed and carries the icon.
#
# usage: packaging/publish.sh [--out DIR] [RID ...]   (default: all four, into artifacts/packages)
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

out=artifacts/packages
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=$2; shift 2 ;;
    -h|--help) sed -n '2,11p' "$0"; exit 0 ;;
    linux-x64|win-x64|osx-arm64|osx-x64) rids+=("$1"); shift ;;
    *) echo "publish: unknown option or system '$1' (known: linux-x64 win-x64 osx-arm64 osx-x64)" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
for rid in "${rids[@]}"; do
  case "$rid" in win-*|osx-*) command -v zip >/dev/null || { echo "publish: $rid needs zip (Debian package zip)" >&2; exit 1; } ;; esac
done

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
version=$(dotnet msbuild src/Desktop -getProperty:Version -nologo | tr -d '[:space:]')
[ -n "$version" ] || { echo "publish: no <Version> in the project" >&2; exit 1; }
mkdir -p "$out"
out=$(cd "$out" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

need() { # file that a package cannot do without
  [ -e "$1" ] || { echo "publish: $rid: missing $(basename "$1")" >&2; exit 1; }
}

publish() { # rid, folder: the self-contained game
  echo "publish: $1"
  dotnet publish src/Desktop -c Release -r "$1" --self-contained true -o "$2" -v quiet -nologo >"$work/$1.log" 2>&1 \
    || { cat "$work/$1.log"; echo "publish: $1 failed" >&2; exit 1; }
  need "$2/assets/StarterPack.zip"
  need "$2/resources"
}

linux() {
  local name=Seekwood-$version-linux-x64 stage
  stage=$work/linux/$name
  publish linux-x64 "$stage"
  need "$stage/Seekwood"
  need "$stage/libraylib.so"
  mkdir -p "$stage/share/applications"
  for s in 16 24 32 48 64 128 256 512; do
    mkdir -p "$stage/share/icons/hicolor/${s}x$s/apps"
    cp content/icon/seekwood-$s.png "$stage/share/icons/hicolor/${s}x$s/apps/seekwood.png"
  done
  cp content/icon/seekwood-256.png "$stage/seekwood.png"
  cat >"$stage/share/applications/seekwood.desktop" <<EOF
[Desktop Entry]
Type=Application
Version=1.0
Name=Seekwood
GenericName=Hidden-object game
Comment=Travel a map of lands and find hidden objects in painted scenes
Exec=Seekwood
Icon=seekwood
Terminal=false
Categories=Game;LogicGame;
Keywords=hidden;object;puzzle;search;
EOF
  cat >"$stage/install.sh" <<'EOF'
#!/bin/sh
# Adds Seekwood to the desktop's application menu, running from this folder (run it again after
# moving the folder). ./install.sh --remove takes the entry out again; the player's data stays.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
share=${XDG_DATA_HOME:-$HOME/.local/share}
if [ "${1:-}" = "--remove" ]; then
  rm -f "$share/applications/seekwood.desktop"
  for d in "$share"/icons/hicolor/*/apps; do rm -f "$d/seekwood.png"; done
  echo "Seekwood removed from the application menu"
  exit 0
fi
mkdir -p "$share/applications"
for d in "$here"/share/icons/hicolor/*; do
  size=$(basename "$d")
  mkdir -p "$share/icons/hicolor/$size/apps"
  cp "$d/apps/seekwood.png" "$share/icons/hicolor/$size/apps/seekwood.png"
done
# the entry names the executable by its full path, quoted for a folder with spaces
sed -e "s|^Exec=.*|Exec=\"$here/Seekwood\"|" "$here/share/applications/seekwood.desktop" >"$share/applications/seekwood.desktop"
printf 'Path=%s\n' "$here" >>"$share/applications/seekwood.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$share/applications" || true
echo "Seekwood added to the application menu (runs $here/Seekwood)"
EOF
  chmod +x "$stage/install.sh" "$stage/Seekwood"
  tar -C "$work/linux" -czf "$out/$name.tar.gz" "$name"
  echo "publish: $out/$name.tar.gz"
}

windows() {
  local name=Seekwood-$version-win-x64 stage=$work/windows/Seekwood
  publish win-x64 "$stage"
  need "$stage/Seekwood.exe"
  need "$stage/raylib.dll"
  python3 packaging/pe-check.py "$stage/Seekwood.exe" || { echo "publish: Seekwood.exe must be windowed and carry the icon" >&2; exit 1; }
  rm -f "$out/$name.zip"
  (cd "$work/windows" && zip -qr -9 "$out/$name.zip" Seekwood)
  echo "publish: $out/$name.zip"
}

mac() { # rid
  local rid=$1 name=Seekwood-$version-$1 app=$work/$1/Seekwood.app
  publish "$rid" "$app/Contents/MacOS"
  need "$app/Contents/MacOS/Seekwood"
  need "$app/Contents/MacOS/libraylib.dylib"
  mkdir -p "$app/Contents/Resources"
  cp content/icon/seekwood.icns "$app/Contents/Resources/Seekwood.icns"
  cat >"$app/Contents/Info.plist" <<EOF
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleDevelopmentRegion</key><string>en</string>
  <key>CFBundleDisplayName</key><string>Seekwood</string>
  <key>CFBundleExecutable</key><string>Seekwood</string>
  <key>CFBundleIconFile</key><string>Seekwood</string>
  <key>CFBundleIdentifier</key><string>com.seekwood.desktop</string>
  <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
  <key>CFBundleName</key><string>Seekwood</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleShortVersionString</key><string>$version</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.puzzle-games</string>
  <key>LSMinimumSystemVersion</key><string>13.0</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
EOF
  chmod +x "$app/Contents/MacOS/Seekwood"
  rm -f "$out/$name.zip"
  # zip keeps the executable bits and links the bundle relies on
  (cd "$work/$rid" && zip -qry -9 "$out/$name.zip" Seekwood.app)
  echo "publish: $out/$name.zip"
}

for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64) linux ;;
    win-x64) windows ;;
    osx-*) mac "$rid" ;;
  esac
done
ls -l "$out"
