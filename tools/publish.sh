#!/usr/bin/env bash
# Writes the game as a folder a player can start, for each system asked for (default: all three),
# plus an archive of each: out/release/Whirlblade-RID/ and Whirlblade-RID.tar.gz (.zip for Windows).
# Each folder holds the executable with the .NET runtime inside (framework trimmed, everything compiled
# ahead as ReadyToRun), raylib's native library for that system and the assets/ folder beside it.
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
    -h|--help) sed -n '2,7p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "publish: unknown system or option \"$1\" (linux-x64, win-x64, osx-arm64, -o DIR)" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
command -v zip >/dev/null || { echo "publish: zip is needed for the Windows archive (apt-get install zip)" >&2; exit 1; }

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
mkdir -p "$out"
out=$(cd "$out" && pwd)
for rid in "${rids[@]}"; do
  name="Whirlblade-$rid"
  rm -rf "${out:?}/$name" "$out/$name.tar.gz" "$out/$name.zip"
  echo "publish: $rid"
  # Self-contained and trimmed for a system: see src/App/App.csproj.
  dotnet publish src/App/App.csproj -c Release -r "$rid" -o "$out/$name" -nologo -v quiet
  if [ "$rid" = win-x64 ]; then
    (cd "$out" && zip -qr "$name.zip" "$name")
    echo "publish: $out/$name.zip"
  else
    tar -C "$out" -czf "$out/$name.tar.gz" "$name"
    echo "publish: $out/$name.tar.gz"
  fi
done
