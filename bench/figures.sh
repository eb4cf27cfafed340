# Helpers of the benchmark scripts (sourced): loud failure, min and median of the rounds, table rows, and the
# README section each script rewrites with what it measured.

# Runs the calling script again under a virtual screen when no display is set; call it with the script's arguments.
under_virtual_screen() {
  if [ -z "${DISPLAY:-}" ] && [ "${1:-}" != "--inner" ]; then
    command -v xvfb-run >/dev/null 2>&1 || fail "no display and no xvfb-run: install xvfb xauth"
    exec xvfb-run -a -s "-screen 0 1920x1080x24" "$0" --inner
  fi
}

# A figure printed by a program as "KEY: VALUE"; stops the script, loudly, when there is none.
figure() {
  local key=$1 out value
  shift
  out=$("$@" 2>&1) || { printf 'failed (%s): %s\n%s\n' "$?" "$*" "$out" >&2; exit 1; }
  value=$(printf '%s\n' "$out" | sed -n "s/^$key: \([^ ]*\).*/\1/p" | tail -n 1)
  [ -n "$value" ] || { printf 'no "%s" figure from: %s\n%s\n' "$key" "$*" "$out" >&2; exit 1; }
  printf '%s\n' "$value"
}

# "min / median" of the numbers on standard input, one a line.
min_median() {
  sort -g | awk '{ a[NR] = $1 } END {
    if (NR == 0) exit 1
    m = NR % 2 ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2
    printf "%.2f / %.2f", a[1], m }'
}

# Replaces what stands between "<!-- NAME begin -->" and "<!-- NAME end -->" in bench/README.md with FILE.
write_section() {
  local name=$1 file=$2 readme=bench/README.md
  grep -q "^<!-- $name begin -->" "$readme" && grep -q "^<!-- $name end -->" "$readme" \
    || { echo "bench/README.md has no $name marks" >&2; exit 1; }
  awk -v name="$name" -v file="$file" '
    $0 == "<!-- " name " begin -->" { print; while ((getline line < file) > 0) print line; skip = 1; next }
    $0 == "<!-- " name " end -->" { skip = 0 }
    !skip { print }' "$readme" >"$readme.new" && mv "$readme.new" "$readme"
}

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

# The same as write_section, from TEXT rather than a file.
write_readme() {
  local name=$1 block
  block=$(mktemp)
  printf '%s\n' "$2" >"$block"
  write_section "$name" "$block"
  rm -f "$block"
  echo "written into bench/README.md"
}
