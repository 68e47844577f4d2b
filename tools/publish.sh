#!/usr/bin/env bash
# Writes the game as a folder a player can start, for each system asked for (default: all three),
# plus an archive of each: out/release/Whirlblade-RID/ and Whirlblade-RID.tar.gz (.zip for Windows).
# Each holds the executable with the .NET runtime inside (framework trimmed, everything compiled ahead
# as ReadyToRun), raylib's native library for that system and the assets/. On Linux they sit beside a
# desktop entry and the icon; on Windows the icon is inside the executable; on macOS the folder holds
# the application bundle Whirlblade.app (the archive holds just the bundle).
#
#   tools/publish.sh [-o DIR] [linux-x64] [win-x64] [osx-arm64]
set -euo pipefail
cd "$(dirname "$0")/.."

out=out/release
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    -o) out=${2:?-o needs a folder}; shift 2 ;;
    linux-x64|win-x64|osx-arm64) rids+=("$1"); shift ;;
    -h|--help) sed -n '2,9p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "publish: unknown system or option \"$1\" (linux-x64, win-x64, osx-arm64, -o DIR)" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
command -v zip >/dev/null || { echo "publish: zip is needed for the Windows archive (apt-get install zip)" >&2; exit 1; }

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
mkdir -p "$out"
out=$(cd "$out" && pwd)

# A value of the game's project (its version and bundle identifier are set there only).
project_property() { dotnet msbuild src/App/App.csproj -nologo -getProperty:"$1"; }

# Reads the Mach-O files of the macOS build (see tools/ReleaseInspector; built below when needed).
inspector() { dotnet tools/ReleaseInspector/bin/Release/net10.0/ReleaseInspector.dll "$@"; }

# Linux: a desktop entry and the icon beside the executable; the README tells how to install them
# (the entry's Exec is made absolute then).
add_desktop_entry() {
  local dir=$1
  cp assets/Icons/Whirlblade.png "$dir/whirlblade.png"
  cat >"$dir/whirlblade.desktop" <<'EOF'
[Desktop Entry]
Type=Application
Name=Whirlblade
Comment=Throw spinning blades at ragdoll enemies and slice them apart
Exec=Whirlblade
Icon=whirlblade
Terminal=false
Categories=Game;ActionGame;
StartupWMClass=Whirlblade
EOF
}

# macOS: turns the published folder into DIR/Whirlblade.app. The executable and the libraries go
# to Contents/MacOS, the assets and the icon to Contents/Resources (where the game looks when it
# runs from a bundle). The executable was signed ad hoc under the bundle identifier as it was
# built (see src/App/App.csproj). The lowest macOS is what the most demanding Mach-O file in the
# bundle asks for: raylib's, as shipped, is newer than the executable's.
make_bundle() {
  local dir=$1 staging="$1.files" app="$1/Whirlblade.app"
  mv "$dir" "$staging"
  mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
  mv "$staging/assets" "$app/Contents/Resources/assets"
  mv "$staging"/* "$app/Contents/MacOS/"
  rmdir "$staging"
  cp assets/Icons/Whirlblade.icns "$app/Contents/Resources/Whirlblade.icns"
  local version identifier minimum
  version=$(project_property Version)
  version=${version%%-*}  # macOS wants the plain numbers, without a pre-release tag
  identifier=$(project_property BundleIdentifier)
  minimum=$(inspector minimum-macos "$app/Contents/MacOS"/*)
  cat >"$app/Contents/Info.plist" <<EOF
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleDevelopmentRegion</key>
  <string>en</string>
  <key>CFBundleDisplayName</key>
  <string>Whirlblade</string>
  <key>CFBundleExecutable</key>
  <string>Whirlblade</string>
  <key>CFBundleIconFile</key>
  <string>Whirlblade.icns</string>
  <key>CFBundleIdentifier</key>
  <string>$identifier</string>
  <key>CFBundleInfoDictionaryVersion</key>
  <string>6.0</string>
  <key>CFBundleName</key>
  <string>Whirlblade</string>
  <key>CFBundlePackageType</key>
  <string>APPL</string>
  <key>CFBundleShortVersionString</key>
  <string>$version</string>
  <key>CFBundleVersion</key>
  <string>$version</string>
  <key>LSApplicationCategoryType</key>
  <string>public.app-category.action-games</string>
  <key>LSMinimumSystemVersion</key>
  <string>$minimum</string>
  <key>NSHighResolutionCapable</key>
  <true/>
</dict>
</plist>
EOF
  echo "publish: Whirlblade.app $version ($identifier), macOS $minimum or later"
}

case " ${rids[*]} " in
  *" osx-arm64 "*) dotnet build tools/ReleaseInspector -c Release -nologo -v quiet >/dev/null ;;
esac

for rid in "${rids[@]}"; do
  name="Whirlblade-$rid"
  rm -rf "${out:?}/$name" "$out/$name.files" "$out/$name.tar.gz" "$out/$name.zip"
  echo "publish: $rid"
  # Self-contained and trimmed for a system: see src/App/App.csproj.
  dotnet publish src/App/App.csproj -c Release -r "$rid" -o "$out/$name" -nologo -v quiet
  case "$rid" in
    win-x64)
      (cd "$out" && zip -qr "$name.zip" "$name")
      echo "publish: $out/$name.zip" ;;
    osx-arm64)
      make_bundle "$out/$name"
      tar -C "$out/$name" -czf "$out/$name.tar.gz" Whirlblade.app
      echo "publish: $out/$name.tar.gz" ;;
    *)
      add_desktop_entry "$out/$name"
      tar -C "$out" -czf "$out/$name.tar.gz" "$name"
      echo "publish: $out/$name.tar.gz" ;;
  esac
done
