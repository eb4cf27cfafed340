#!/usr/bin/env bash
# Desktop benchmarks, engine beside the bare Raylib-cs program in the same run, under a virtual screen when no
# display is set:
#   frame time drawing 1,000 and 10,000 sprites (target: engine within 1.5x the bare loop; both sides must
#   cover the same pixels of their first timed frame, or the run fails);
#   process start to the first presented frame, the player as it ships (ReadyToRun) beside an empty window
#   (target 1.2x), and to the first frame with the title's text (target 1.5x the bare first frame).
# Each figure is the min and median of ROUNDS (at least 3) rounds; a round that gives no figure fails the run.
# The table is printed and written into bench/README.md between the desktop.sh markers.
set -uo pipefail
cd "$(dirname "$0")/.."
. bench/figures.sh
under_virtual_screen "$@"

rounds=${ROUNDS:-3}
[ "$rounds" -ge 3 ] 2>/dev/null || fail "ROUNDS must be a number of at least 3, not '$rounds'"

dotnet build bench/DesktopBaseline -c Release -nologo -v quiet >/dev/null || fail "building bench/DesktopBaseline failed"
dotnet build bench/DesktopEngine -c Release -nologo -v quiet >/dev/null || fail "building bench/DesktopEngine failed"
player=$(tools/publish-player.sh /tmp/bench-desktop-publish.log) || fail "publishing the player failed"
bare=bench/DesktopBaseline/bin/Release/net10.0/DesktopBaseline
engine=bench/DesktopEngine/bin/Release/net10.0/DesktopEngine

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

# One sprite run: appends its frame time to $3 and its covered pixel count to $3.covered.
sprite_round() {
  local what=$1 out=$2 file=$3; shift 3
  "$@" >"$out" 2>&1
  local ms covered
  ms=$(sed -n 's/^frame-ms: //p' "$out")
  covered=$(sed -n 's/^covered: //p' "$out")
  [ -n "$ms" ] || fail "$what printed no frame time:
$(tail -n 20 "$out")"
  [ -n "$covered" ] && [ "$covered" -gt 0 ] || fail "$what drew nothing on its first timed frame (covered: '${covered}'):
$(tail -n 20 "$out")"
  echo "$ms" >>"$file"
  echo "$covered" >>"$file.covered"
}

# Milliseconds from launch to each marker line ("MARKER=FILE" pairs before the command); the program is read to
# its end, so no run overlaps the next.
until_lines() {
  local what=$1; shift
  local pairs=()
  while [ "$1" != "--" ]; do pairs+=("$1"); shift; done
  shift
  local t0 line p took
  declare -A seen=()
  t0=$EPOCHREALTIME
  while IFS= read -r line; do
    for p in "${pairs[@]}"; do
      case "$line" in
        *"${p%%=*}"*)
          [ -n "${seen[$p]:-}" ] && continue
          seen[$p]=1
          took=$(awk -v a="$t0" -v b="$EPOCHREALTIME" 'BEGIN { printf "%.1f", (b - a) * 1000 }')
          echo "$took" >>"${p#*=}" ;;
      esac
    done
  done < <("$@" 2>&1)
  for p in "${pairs[@]}"; do [ -n "${seen[$p]:-}" ] || fail "$what never printed \"${p%%=*}\""; done
}

rows=()
for n in 1000 10000; do
  frames=$(( n >= 10000 ? 60 : 300 ))
  for r in $(seq "$rounds"); do
    sprite_round "bare program, $n sprites" "$tmp/out" "$tmp/bare$n" "$bare" sprites "$n" "$frames"
    sprite_round "engine, $n sprites" "$tmp/out" "$tmp/engine$n" "$engine" sprites "$n" "$frames"
  done
  same_coverage "$tmp/bare$n.covered" "$tmp/engine$n.covered" "$n sprites"
  rows+=("$(row "frame time, $n sprites" "$tmp/bare$n" "$tmp/engine$n" 1.5)")
done

for r in $(seq "$rounds"); do
  until_lines "bare program" "first frame presented=$tmp/bare-start" -- "$bare" first-frame
  # A fresh install each round, offline (nothing listens on the content port): the launcher falls back to the
  # built-in bundle, whose title scene is the first with text.
  until_lines "player" "First frame presented=$tmp/player-start" "First text presented=$tmp/player-title" -- \
    "$player" --frames 45 --persistent-folder "$tmp/p$r" --content-host 127.0.0.1:9
done
rows+=("$(row "start to first frame" "$tmp/bare-start" "$tmp/player-start" 1.2)")
rows+=("$(row "start to title text (vs bare first frame)" "$tmp/bare-start" "$tmp/player-title" 1.5)")

table=$(
  echo "| case ($rounds rounds) | bare, min / median | ours, min / median | ratio of mins / medians | target |"
  echo "|---|---|---|---|---|"
  printf '%s\n' "${rows[@]}"
)
echo "$table"
write_readme desktop.sh "$table

Measured $(date -u +%Y-%m-%d) by \`bash bench/desktop.sh\` ($(nproc) cores, software OpenGL under Xvfb; start-up with the published self-contained composite ReadyToRun player)."
