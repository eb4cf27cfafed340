# Helpers of the benchmark scripts (sourced): loud failure, min and median of the rounds, table rows, and the
# README block each script rewrites with what it measured.

fail() {
  echo "${0##*/}: $*" >&2
  exit 1
}

# "MIN MEDIAN" of the numbers in FILE; fails when it holds fewer than $rounds of them.
stats() {
  local file=$1 count
  count=$(grep -cE '^[0-9]+(\.[0-9]+)?$' "$file" 2>/dev/null)
  [ "${count:-0}" -ge "$rounds" ] || fail "only ${count:-0} of $rounds figures in ${file##*/}"
  grep -E '^[0-9]+(\.[0-9]+)?$' "$file" | sort -g | awk '{ a[NR] = $1 } END {
    m = NR % 2 ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2
    printf "%s %s\n", a[1], m }'
}

# A table row: NAME, the baseline's figures, ours, the target ratio; the ratios of the mins and of the medians.
row() {
  local name=$1 base ours target=$4
  base=($(stats "$2")) || exit 1
  ours=($(stats "$3")) || exit 1
  awk -v n="$name" -v b0="${base[0]}" -v b1="${base[1]}" -v o0="${ours[0]}" -v o1="${ours[1]}" -v t="$target" 'BEGIN {
    if (b0 <= 0 || b1 <= 0) { print "baseline figure is zero" > "/dev/stderr"; exit 1 }
    printf "| %s | %.1f / %.1f ms | %.1f / %.1f ms | %.2fx / %.2fx | %sx |\n", n, b0, b1, o0, o1, o0 / b0, o1 / b1, t }' \
    || fail "no ratio for $name"
}

# Fails unless every count in both files is within 1 % of the first baseline count.
same_coverage() {
  awk -v what="$3" 'NR == FNR { if (!ref) ref = $1 } { d = $1 - ref; if (d < 0) d = -d
    if (ref <= 0 || d > ref / 100) { printf "%s: the two sides drew different pictures (%s vs %s pixels covered)\n", what, ref, $1 > "/dev/stderr"; bad = 1 } }
    END { exit bad }' "$1" "$1" "$2" || fail "check failed for $3"
}

# Replaces the block between "<!-- NAME begin -->" and "<!-- NAME end -->" in bench/README.md with TEXT.
write_readme() {
  local name=$1 text=$2 readme=bench/README.md
  grep -qF "<!-- $name begin -->" "$readme" && grep -qF "<!-- $name end -->" "$readme" || fail "$readme has no $name markers"
  printf '%s\n' "$text" >"$readme.block"
  awk -v begin="<!-- $name begin -->" -v end="<!-- $name end -->" -v block="$readme.block" '
    $0 == begin { print; while ((getline line < block) > 0) print line; skip = 1; next }
    $0 == end { skip = 0 }
    !skip { print }' "$readme" >"$readme.new" && mv "$readme.new" "$readme"
  rm -f "$readme.block"
  echo "written into $readme"
}
