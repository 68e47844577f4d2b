#!/usr/bin/env bash
# Checks the folders tools/publish.sh wrote: each holds its system's executable and raylib's native
# library for that system (recognised by their headers) and the assets, and no debug symbols or
# crash-dump helpers; the Linux folder has its desktop entry and icon, the Windows executable its
# icon, and the macOS bundle an Info.plist that parses and names files that exist, with the
# executable signed under the bundle's identifier (read by tools/ReleaseInspector). The Linux build is started, from another working directory and not
# through dotnet: --version, 120 frames of the game scene headless, a little of the showcase, and
# three levels by the auto-player, each of which its report must show cleared; no log may hold an
# error.
#
#   tools/check-release.sh [DIR]     (default: out/release)
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(cd "${1:-out/release}" && pwd)
failures=0
fail() { echo "check-release: $*" >&2; failures=$((failures + 1)); }

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build tools/ReleaseInspector -c Release -nologo -v quiet >/dev/null
inspector() { dotnet tools/ReleaseInspector/bin/Release/net10.0/ReleaseInspector.dll "$@"; }

# The first bytes of a file as hex, and of a range at an offset.
bytes() { od -An -tx1 -j "${3:-0}" -N "$2" "$1" | tr -d ' \n'; }

# ELF, 64-bit, x86-64 (e_machine 0x3e at offset 18).
is_linux_x64() { [ "$(bytes "$1" 5)" = 7f454c4602 ] && [ "$(bytes "$1" 2 18)" = 3e00 ]; }
# PE: "MZ", then at the offset stored at 0x3c the "PE\0\0" signature and machine 0x8664.
is_windows_x64() {
  [ "$(bytes "$1" 2)" = 4d5a ] || return 1
  local pe=$((16#$(bytes "$1" 4 60 | sed -E 's/(..)(..)(..)(..)/\4\3\2\1/')))
  [ "$(bytes "$1" 6 "$pe")" = 504500006486 ]
}
# Mach-O 64-bit, arm64 (cputype 0x0100000c), little-endian.
is_macos_arm64() { [ "$(bytes "$1" 8)" = cffaedfe0c000001 ]; }

# check_folder RID EXE LIB ASSETS KIND, the paths inside the system's folder.
check_folder() {
  local rid=$1 exe=$2 lib=$3 assets=$4 kind=$5 dir="$out/Whirlblade-$1" before=$failures
  [ -d "$dir" ] || { fail "$dir is missing (run tools/publish.sh)"; return; }
  [ -f "$dir/$exe" ] && "$kind" "$dir/$exe" || fail "$rid: $exe is missing or not a $rid executable"
  [ -f "$dir/$lib" ] && "$kind" "$dir/$lib" || fail "$rid: $lib is missing or not raylib for $rid"
  [ -f "$dir/$assets/ProjectSettings.json" ] && [ -f "$dir/$assets/Scenes/Game.scene.json" ] || fail "$rid: $assets/ is missing"
  if [ "$rid" != win-x64 ]; then
    [ -x "$dir/$exe" ] || fail "$rid: $exe is not executable"
  fi
  local debug
  debug=$(find "$dir" \( -name '*.pdb' -o -name 'createdump*' -o -name 'Microsoft.DiaSymReader.Native*' \) -printf '%P ')
  [ -z "$debug" ] || fail "$rid: debug files are shipped: $debug"
  local archive="$out/Whirlblade-$rid.tar.gz"
  [ "$rid" = win-x64 ] && archive="$out/Whirlblade-$rid.zip"
  [ -s "$archive" ] || fail "$rid: the archive $archive is missing"
  [ "$failures" -eq "$before" ] && echo "check-release: $rid folder holds $exe, $lib and $assets/, and no debug files"
  return 0
}

check_folder linux-x64 Whirlblade libraylib.so assets is_linux_x64
check_folder win-x64 Whirlblade.exe raylib.dll assets is_windows_x64
check_folder osx-arm64 Whirlblade.app/Contents/MacOS/Whirlblade Whirlblade.app/Contents/MacOS/libraylib.dylib Whirlblade.app/Contents/Resources/assets is_macos_arm64

linux="$out/Whirlblade-linux-x64"
version=
if [ -x "$linux/Whirlblade" ]; then
  if line=$(cd / && "$linux/Whirlblade" --version) && [[ "$line" =~ ^Whirlblade\ ([0-9]+\.[0-9]+\.[0-9]+)$ ]]; then
    version=${BASH_REMATCH[1]}
    echo "check-release: --version prints \"$line\""
  else
    fail "--version did not print \"Whirlblade X.Y.Z\" and exit 0 (it printed \"${line:-}\")"
  fi
fi

# Linux: the desktop entry names the game's executable and the icon beside it.
if [ -d "$linux" ]; then
  entry="$linux/whirlblade.desktop"
  if [ -f "$entry" ] && grep -qx 'Exec=Whirlblade' "$entry" && grep -qx 'Icon=whirlblade' "$entry" && grep -qx 'Type=Application' "$entry" &&
     [ "$(bytes "$linux/whirlblade.png" 8 2>/dev/null)" = 89504e470d0a1a0a ]; then
    echo "check-release: linux-x64 has its desktop entry and icon"
  else
    fail "linux-x64: whirlblade.desktop (Type, Exec=Whirlblade, Icon=whirlblade) or whirlblade.png is missing"
  fi
fi

# Windows: the executable carries the game's icon.
if [ -f "$out/Whirlblade-win-x64/Whirlblade.exe" ]; then
  if inspector has-icon "$out/Whirlblade-win-x64/Whirlblade.exe"; then
    echo "check-release: Whirlblade.exe carries its icon"
  else
    fail "win-x64: Whirlblade.exe has no icon among its resources"
  fi
fi

# macOS: the bundle's Info.plist, its executable and its signature, the icon, the lowest macOS and
# the game's version.
app="$out/Whirlblade-osx-arm64/Whirlblade.app"
if [ -d "$app" ]; then
  if inspector check-bundle "$app" ${version:+"$version"}; then
    echo "check-release: Whirlblade.app is whole and signed (macOS $(inspector minimum-macos "$app/Contents/MacOS"/*) or later)"
  else
    fail "osx-arm64: Whirlblade.app is not whole (above)"
  fi
  tar -tzf "$out/Whirlblade-osx-arm64.tar.gz" | grep -x 'Whirlblade.app/Contents/MacOS/Whirlblade' >/dev/null || fail "osx-arm64: the archive does not hold Whirlblade.app"
fi

# A run of the published Linux game: each one on a data folder of its own, started from /.
run() {
  local name=$1; shift
  local data
  data=$(mktemp -d)
  [ -z "${levels:-}" ] || set -- "$@" --report "$data/report.jsonl"
  if ! (cd / && "$linux/Whirlblade" --headless --seed 1 --data-dir "$data" "$@" >"$data/output.txt" 2>&1); then
    fail "the published game ($name) exited with an error:"; tail -20 "$data/output.txt" >&2
  elif grep -q '\[error\]' "$data/whirlblade.log"; then
    fail "the published game's log ($name) holds errors:"; grep '\[error\]' "$data/whirlblade.log" | head -20 >&2
  else
    echo "check-release: published linux-x64 game: $(grep -o 'ran [0-9]* frames of scene "[A-Za-z]*" headless' "$data/whirlblade.log" | tail -1)"
  fi
  if [ -n "${levels:-}" ]; then
    # Every level the auto-player played must have a try that cleared it.
    local cleared
    cleared=$(grep '"result":"cleared"' "$data/report.jsonl" 2>/dev/null | grep -o '"index":[0-9]*' | sort -u | wc -l)
    if [ "$cleared" -eq "$levels" ]; then
      echo "check-release: the auto-player cleared all $levels levels"
    else
      fail "the auto-player cleared $cleared of $levels levels:"; cat "$data/report.jsonl" >&2 2>/dev/null || true
    fi
  fi
  rm -rf "$data"
}

if [ -x "$linux/Whirlblade" ]; then
  levels='' run "game scene" --scene Game --frames 120
  levels='' run "showcase" --scene Showcase --frames 60
  # A few levels played as a player would, with a frame limit in case a level never ends.
  levels=3 run "auto-player" --scene Game --autoplay --levels 3 --frames 20000
fi

if [ "$failures" -gt 0 ]; then
  echo "check-release: $failures problem(s)" >&2
  exit 1
fi
echo "check-release: all good"
