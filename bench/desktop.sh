#!/usr/bin/env bash
# Desktop benchmarks, engine beside the bare Raylib-cs program, under a virtual screen when no display is set:
#   frame time drawing 1,000 and 10,000 sprites (target: engine within 1.5x the bare loop), and
#   time from process start to the first presented frame (the player's boot scene vs an empty window).
set -uo pipefail
cd "$(dirname "$0")/.."
if [ -z "${DISPLAY:-}" ] && [ "${1:-}" != "--inner" ]; then
  command -v xvfb-run >/dev/null 2>&1 || { echo "no display and no xvfb-run: install xvfb xauth"; exit 1; }
  exec xvfb-run -a -s "-screen 0 1920x1080x24" "$0" --inner
fi

dotnet build bench/DesktopBaseline -c Release -nologo -v quiet >/dev/null || exit 1
dotnet build bench/DesktopEngine -c Release -nologo -v quiet >/dev/null || exit 1
dotnet build src/Player -c Release -nologo -v quiet >/dev/null || exit 1
bare=bench/DesktopBaseline/bin/Release/net10.0/DesktopBaseline
engine=bench/DesktopEngine/bin/Release/net10.0/DesktopEngine
player=src/Player/bin/Release/net10.0/Player
rounds=${ROUNDS:-3}

frame_ms() { "$@" 2>/dev/null | sed -n 's/^frame-ms: //p'; }

# Milliseconds from launch until the program prints its first-frame line.
first_frame_ms() {
  local t0 line
  t0=$(date +%s%N)
  while IFS= read -r line; do
    case "$line" in
      *"irst frame presented"*) echo $(( ($(date +%s%N) - t0) / 1000000 )); break ;;
    esac
  done < <("$@" 2>/dev/null)
}

best() { sort -g | head -n 1; }

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
printf '%-26s %12s %12s %8s\n' "case (best of $rounds)" "bare" "engine" "ratio"
for n in 1000 10000; do
  frames=$(( n >= 10000 ? 60 : 300 ))
  for _ in $(seq "$rounds"); do
    frame_ms "$bare" sprites "$n" "$frames" >>"$tmp/bare$n"
    frame_ms "$engine" sprites "$n" "$frames" >>"$tmp/engine$n"
  done
  b=$(best <"$tmp/bare$n"); e=$(best <"$tmp/engine$n")
  printf '%-26s %9s ms %9s ms %7.2fx\n' "frame time, $n sprites" "$b" "$e" "$(awk -v e="$e" -v b="$b" 'BEGIN { print e / b }')"
done
for _ in $(seq "$rounds"); do
  first_frame_ms "$bare" first-frame >>"$tmp/bare-start"
  first_frame_ms "$player" --frames 2 --persistent-folder "$tmp/persistent" >>"$tmp/player-start"
done
b=$(best <"$tmp/bare-start"); e=$(best <"$tmp/player-start")
printf '%-26s %9s ms %9s ms %7.2fx\n' "start to first frame" "$b" "$e" "$(awk -v e="$e" -v b="$b" 'BEGIN { print e / b }')"
