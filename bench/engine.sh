#!/usr/bin/env bash
# Engine figures measured side by side in one run, written into bench/README.md (between the engine.sh marks):
# the frame loop against plain loops, growth from 10k to 100k items, bytes allocated per frame by the real
# title and quiz scenes headless, and a 1,000-object scene load cold in fresh processes beside warm.
# ROUNDS (default 3) sets the rounds; every figure is min and median over them.
set -euo pipefail
cd "$(dirname "$0")/.."
. bench/figures.sh
rounds=${ROUNDS:-3}
[ "$rounds" -ge 3 ] || { echo "ROUNDS must be at least 3" >&2; exit 1; }

dotnet build bench -c Release -nologo -v quiet >/dev/null || { echo "bench does not build" >&2; exit 1; }
bench=bench/bin/Release/net10.0/Bench.dll
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

dotnet "$bench" figures --rounds "$rounds" >"$tmp/rows" || { echo "figures run failed" >&2; exit 1; }
# 5 frame-loop rows, 4 growth rows, 2 allocation rows, and the three tables' headers.
[ "$(grep -c '^| ' "$tmp/rows")" -eq $((5 + 4 + 2 + 3)) ] || { echo "figures run printed the wrong rows:" >&2; cat "$tmp/rows" >&2; exit 1; }

for _ in $(seq "$rounds"); do
  line=$(dotnet "$bench" figures cold-load) || { echo "cold load failed" >&2; exit 1; }
  cold=$(printf '%s\n' "$line" | sed -n 's/^cold-ms: \([^ ]*\) warm-ms: \([^ ]*\)$/\1/p')
  warm=$(printf '%s\n' "$line" | sed -n 's/^cold-ms: \([^ ]*\) warm-ms: \([^ ]*\)$/\2/p')
  [ -n "$cold" ] && [ -n "$warm" ] || { echo "no cold-load figure: $line" >&2; exit 1; }
  echo "$cold" >>"$tmp/cold"
  echo "$warm" >>"$tmp/warm"
done

{
  echo "Measured by \`bash bench/engine.sh\` on $(date -u +%Y-%m-%d), $(nproc) cores, .NET $(dotnet --version); min / median of the rounds."
  echo
  cat "$tmp/rows"
  echo
  echo "| scene of 1,000 objects x 3 components | first load in a fresh process, min / median of $rounds processes | warm load (median of 21 in each), min / median | cold / warm (medians) |"
  echo "|---|---|---|---|"
  c=$(min_median <"$tmp/cold"); w=$(min_median <"$tmp/warm")
  printf '| `SceneData.Load` | %s ms | %s ms | %.1fx |\n' "$c" "$w" "$(awk -v c="${c##* / }" -v w="${w##* / }" 'BEGIN { print c / w }')"
} >"$tmp/section"
write_section engine.sh "$tmp/section"
cat "$tmp/section"
