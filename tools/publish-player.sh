#!/usr/bin/env bash
# Publishes the player as it ships (self-contained, one composite ReadyToRun image with the framework) for this
# machine into artifacts/player/ and prints the executable's path. Sourced or run by ./play and the benchmarks;
# $1 names the build log.
log=${1:-/tmp/publish-player.log}
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="$root/artifacts/player"
if ! dotnet publish "$root/src/Player/Player.csproj" -c Release -o "$out" -nologo -v quiet -clp:NoSummary >"$log" 2>&1; then
  cat "$log" >&2
  exit 1
fi
echo "$out/Player"
