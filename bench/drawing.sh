#!/usr/bin/env bash
# Sprite drawing, engine beside the bare Raylib-cs program drawing the same sprites one by one, with the
# software renderer's default threads and with one (LP_NUM_THREADS=1); the engine's picture against the
# reference picture of drawing them one by one; and bytes the window player allocates per frame in the
# real title and quiz scenes. Runs under a virtual screen when no display is set, and writes its figures
# into bench/README.md (between the drawing.sh marks). ROUNDS (default 3) sets the rounds.
set -euo pipefail
cd "$(dirname "$0")/.."
. bench/figures.sh
under_virtual_screen "$@"
rounds=${ROUNDS:-3}
[ "$rounds" -ge 3 ] || { echo "ROUNDS must be at least 3" >&2; exit 1; }

dotnet build bench/DesktopBaseline -c Release -nologo -v quiet >/dev/null || exit 1
dotnet build bench/DesktopEngine -c Release -nologo -v quiet >/dev/null || exit 1
bare=bench/DesktopBaseline/bin/Release/net10.0/DesktopBaseline
engine=bench/DesktopEngine/bin/Release/net10.0/DesktopEngine
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

{
  echo "Measured by \`bash bench/drawing.sh\` on $(date -u +%Y-%m-%d), $(nproc) cores, software OpenGL (llvmpipe) under Xvfb; min / median of $rounds rounds, each the mean frame time after a warm-up."
  echo
  echo "| sprites, renderer threads | bare, one by one | engine | engine / bare | goal | engine's picture vs one by one |"
  echo "|---|---|---|---|---|---|"
} >"$tmp/section"
for threads in default 1; do
  for n in 1000 10000; do
    frames=$(( n >= 10000 ? 60 : 300 ))
    : >"$tmp/b"; : >"$tmp/e"; : >"$tmp/r"
    for _ in $(seq "$rounds"); do
      if [ "$threads" = 1 ]; then export LP_NUM_THREADS=1; else unset LP_NUM_THREADS; fi
      b=$(figure frame-ms "$bare" sprites "$n" "$frames")
      e=$(figure frame-ms "$engine" sprites "$n" "$frames")
      echo "$b" >>"$tmp/b"; echo "$e" >>"$tmp/e"
      awk -v e="$e" -v b="$b" 'BEGIN { print e / b }' >>"$tmp/r"
    done
    # The picture: the engine's last frame against drawing the same sprites one by one in order.
    "$engine" sprites "$n" 2 "$tmp/shot.png" >/dev/null 2>&1 || { echo "no screenshot" >&2; exit 1; }
    picture=$(figure differing-channels "$engine" compare "bench/reference/sprites-$n.png" "$tmp/shot.png")
    maxdiff=$(figure max-diff "$engine" compare "bench/reference/sprites-$n.png" "$tmp/shot.png")
    unset LP_NUM_THREADS
    goal=$([ "$n" -ge 10000 ] && echo "0.5x" || echo "(none)")
    met=""
    if [ "$n" -ge 10000 ]; then
      met=$(min_median <"$tmp/r" | awk '{ print ($3 <= 0.5) ? ", met" : ", NOT met" }')
    fi
    printf '| %s, %s | %s ms | %s ms | %sx | %s%s | %s channel values differ, by at most %s of 255 |\n' \
      "$n" "$threads" "$(min_median <"$tmp/b")" "$(min_median <"$tmp/e")" "$(min_median <"$tmp/r")" "$goal" "$met" "$picture" "$maxdiff" >>"$tmp/section"
  done
done

{
  echo
  echo "| scene in the window, 300 frames after 120 of warm-up | allocated per frame, min / median | goal |"
  echo "|---|---|---|"
} >>"$tmp/section"
for scene in title quiz; do
  : >"$tmp/a"
  for _ in $(seq "$rounds"); do figure alloc-bytes-per-frame "$engine" scene "$scene" 300 "$PWD" >>"$tmp/a"; done
  a=$(min_median <"$tmp/a")
  printf '| %s | %s B | 0 B%s |\n' "$scene" "$a" "$(awk -v m="${a##* / }" 'BEGIN { print (m == 0) ? ", met" : ", NOT met" }')" >>"$tmp/section"
done
[ "$(grep -c '^| ' "$tmp/section")" -eq $((4 + 2 + 1 + 1)) ] || { echo "missing rows:" >&2; cat "$tmp/section" >&2; exit 1; }
write_section drawing.sh "$tmp/section"
cat "$tmp/section"
