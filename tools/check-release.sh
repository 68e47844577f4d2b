#!/usr/bin/env bash
# Checks the folders tools/publish.sh wrote: each holds its system's executable and raylib's native
# library for that system (recognised by their headers, so no other tools are needed) and the
# assets; the Linux build is started, from another working directory and not through dotnet, for
# 120 frames of the game scene headless (and a little of the showcase and the auto-player), and its
# log must hold no error.
#
#   tools/check-release.sh [DIR]     (default: out/release)
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(cd "${1:-out/release}" && pwd)
failures=0
fail() { echo "check-release: $*" >&2; failures=$((failures + 1)); }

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

check_folder() {
  local rid=$1 exe=$2 lib=$3 kind=$4 dir="$out/Whirlblade-$1" before=$failures
  [ -d "$dir" ] || { fail "$dir is missing (run tools/publish.sh)"; return; }
  [ -f "$dir/$exe" ] && "$kind" "$dir/$exe" || fail "$rid: $exe is missing or not a $rid executable"
  [ -f "$dir/$lib" ] && "$kind" "$dir/$lib" || fail "$rid: $lib is missing or not raylib for $rid"
  [ -f "$dir/assets/ProjectSettings.json" ] && [ -f "$dir/assets/Scenes/Game.scene.json" ] || fail "$rid: assets/ is missing beside the executable"
  if [ "$rid" != win-x64 ]; then
    [ -x "$dir/$exe" ] || fail "$rid: $exe is not executable"
  fi
  local archive="$out/Whirlblade-$rid.tar.gz"
  [ "$rid" = win-x64 ] && archive="$out/Whirlblade-$rid.zip"
  [ -s "$archive" ] || fail "$rid: the archive $archive is missing"
  [ "$failures" -eq "$before" ] && echo "check-release: $rid folder holds $exe, $lib and assets/"
  return 0
}

check_folder linux-x64 Whirlblade libraylib.so is_linux_x64
check_folder win-x64 Whirlblade.exe raylib.dll is_windows_x64
check_folder osx-arm64 Whirlblade libraylib.dylib is_macos_arm64

# A run of the published Linux game: each one on a data folder of its own, started from /.
run() {
  local name=$1; shift
  local data
  data=$(mktemp -d)
  if ! (cd / && "$out/Whirlblade-linux-x64/Whirlblade" --headless --seed 1 --data-dir "$data" "$@" >"$data/output.txt" 2>&1); then
    fail "the published game ($name) exited with an error:"; tail -20 "$data/output.txt" >&2
  elif grep -q '\[error\]' "$data/whirlblade.log"; then
    fail "the published game's log ($name) holds errors:"; grep '\[error\]' "$data/whirlblade.log" | head -20 >&2
  else
    echo "check-release: published linux-x64 game: $(grep -o 'ran [0-9]* frames of scene "[A-Za-z]*" headless' "$data/whirlblade.log" | tail -1)"
  fi
  rm -rf "$data"
}

if [ -x "$out/Whirlblade-linux-x64/Whirlblade" ]; then
  run "game scene" --scene Game --frames 120
  run "showcase" --scene Showcase --frames 60
  # A few levels played as a player would, with a frame limit in case a level never ends.
  run "auto-player" --scene Game --autoplay --levels 3 --frames 20000
fi

if [ "$failures" -gt 0 ]; then
  echo "check-release: $failures problem(s)" >&2
  exit 1
fi
echo "check-release: all good"
