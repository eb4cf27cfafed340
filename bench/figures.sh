# Helpers for the benchmark scripts that write their own figures into bench/README.md.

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
