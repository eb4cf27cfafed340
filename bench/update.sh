#!/usr/bin/env bash
# Update of a 20 MiB bundle from a fast static HTTPS server (nginx on loopback), the player as it ships beside
# curl, both timed from their first request with its TLS handshake:
#   curl: one run fetching the manifest, the bundle and its proof into files over one connection, from the
#         accept of its connection (nginx's log) until curl has finished; once trusting the server's certificate
#         alone, once trusting what the player trusts: the system's roots and that certificate;
#   player: from the accept of its first connection until it has checked and stored the update
#         ("Update Common Success"). Target: within 1.5x curl.
# Also the player's peak resident memory during that start. nginx is installed from Debian when this runs as
# root; otherwise, or when it cannot start, the script stops saying so. Min and median of ROUNDS (>= 3)
# rounds; the table is printed and written into bench/README.md between the update.sh markers.
set -uo pipefail
cd "$(dirname "$0")/.."
. bench/figures.sh
rounds=${ROUNDS:-3}
[ "$rounds" -ge 3 ] 2>/dev/null || fail "ROUNDS must be a number of at least 3, not '$rounds'"
port=${PORT:-8644}

if ! command -v nginx >/dev/null 2>&1 && [ -x /usr/sbin/nginx ]; then PATH=$PATH:/usr/sbin; fi
if ! command -v nginx >/dev/null 2>&1; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "installing nginx"
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq nginx) >/tmp/bench-nginx-apt.log 2>&1 \
      || fail "SKIPPED: nginx could not be installed (see /tmp/bench-nginx-apt.log); no figure measured"
    PATH=$PATH:/usr/sbin
  else
    fail "SKIPPED: nginx is not installed and cannot be installed here (needs root and apt-get); no figure measured"
  fi
fi
command -v openssl >/dev/null 2>&1 || fail "SKIPPED: openssl is needed for the server's certificate; no figure measured"
command -v curl >/dev/null 2>&1 || fail "SKIPPED: curl is the baseline and is not installed; no figure measured"

work=$(mktemp -d)
chmod 755 "$work"
nginx_pid=""
trap '[ -n "$nginx_pid" ] && kill "$nginx_pid" 2>/dev/null; rm -rf "$work"' EXIT

player=$(tools/publish-player.sh /tmp/bench-update-publish.log) || fail "publishing the player failed"
dotnet build tools/Bundler -c Release -nologo -v quiet >/dev/null || fail "building tools/Bundler failed"

cp -r src/Player/obj/BuiltInBundle/Release/bundle "$work/bundle"
echo 9 >"$work/bundle/version.txt"
head -c $((20 * 1024 * 1024)) /dev/urandom >"$work/bundle/pad.bytes"
dotnet tools/Bundler/bin/Release/net10.0/Bundler.dll publish "$work/bundle" -o "$work/tree" --name common \
  --key tests/keys/test-signing-key.pem --app-version V2.2.1 --version 9 --platform string >/dev/null \
  || fail "publishing the test bundle failed"
chmod -R a+rX "$work/tree"
path=test/hot/update/ddl/V2.2.1/latest/string
[ -s "$work/tree/$path/common" ] || fail "the published tree has no bundle at $path/common"

openssl req -x509 -newkey ec -pkeyopt ec_paramgen_curve:prime256v1 -nodes -days 1 -subj "/CN=127.0.0.1" \
  -addext "subjectAltName=IP:127.0.0.1" -keyout "$work/key.pem" -out "$work/cert.pem" >/dev/null 2>&1 \
  || fail "openssl could not make the server's certificate"
chmod 644 "$work/key.pem"

# The player trusts the system's roots (where OpenSSL finds them, as .NET does) and the extra certificate; curl's
# second run is given the same: the roots' bundle and the certificate in one file, the roots' folder beside it.
ssl_dir=$(openssl version -d | sed -n 's/^OPENSSLDIR: "\(.*\)"$/\1/p')
roots_file=${SSL_CERT_FILE:-$ssl_dir/cert.pem}
roots_dir=${SSL_CERT_DIR:-$ssl_dir/certs}
[ -s "$roots_file" ] || fail "the system's root certificates are not at $roots_file; no figure measured"
cat "$roots_file" "$work/cert.pem" >"$work/trusted.pem"
system_trust=(--cacert "$work/trusted.pem")
[ -d "$roots_dir" ] && system_trust+=(--capath "$roots_dir")

mkdir -p "$work/nginx"
cat >"$work/nginx/nginx.conf" <<EOF
daemon off;
worker_processes 1;
pid $work/nginx/nginx.pid;
error_log $work/nginx/error.log warn;
events { worker_connections 64; }
http {
  client_body_temp_path $work/nginx/body;
  proxy_temp_path $work/nginx/proxy;
  fastcgi_temp_path $work/nginx/fastcgi;
  uwsgi_temp_path $work/nginx/uwsgi;
  scgi_temp_path $work/nginx/scgi;
  # Accept time of a request's connection is msec - connection_time.
  log_format timing '\$msec \$connection_time \$connection \$status \$bytes_sent \$request_uri';
  access_log $work/nginx/access.log timing;
  sendfile on;
  tcp_nopush on;
  keepalive_timeout 30s;
  default_type application/octet-stream;
  server {
    listen 127.0.0.1:$port ssl;
    ssl_certificate $work/cert.pem;
    ssl_certificate_key $work/key.pem;
    ssl_protocols TLSv1.2 TLSv1.3;
    root $work/tree;
  }
}
EOF
nginx -p "$work/nginx" -c "$work/nginx/nginx.conf" >"$work/nginx/stderr.log" 2>&1 &
nginx_pid=$!
url="https://127.0.0.1:$port/$path"
for _ in $(seq 50); do
  curl -s -o /dev/null --cacert "$work/cert.pem" "$url/common.manifest" && break
  kill -0 "$nginx_pid" 2>/dev/null || break
  sleep 0.1
done
curl -s -o /dev/null --cacert "$work/cert.pem" "$url/common.manifest" \
  || fail "SKIPPED: nginx did not start ($(cat "$work/nginx/stderr.log" "$work/nginx/error.log" 2>/dev/null | tail -n 3))"

log="$work/nginx/access.log"
# Milliseconds from the earliest connection accept among the log lines after line $1 until the epoch time $2;
# fails unless those lines are exactly $3 responses, all 200.
since_first_accept() {
  local from=$1 end=$2 expect=$3
  tail -n +"$((from + 1))" "$log" | awk -v end="$end" -v expect="$expect" '
    { accept = $1 - $2; if (first == "" || accept < first) first = accept
      if ($4 != 200) bad = bad " " $6 " gave " $4 }
    END {
      if (NR != expect) { printf "%d requests in the log, expected %d:%s\n", NR, expect, bad > "/dev/stderr"; exit 1 }
      if (bad != "") { print "failed requests:" bad > "/dev/stderr"; exit 1 }
      printf "%.1f\n", (end - first) * 1000 }'
}

bundle_bytes=$(stat -c %s "$work/tree/$path/common")
for r in $(seq "$rounds"); do
  rm -rf "$work/c"
  mkdir -p "$work/c"
  from=$(wc -l <"$log")
  curl -s --cacert "$work/cert.pem" -o "$work/c/common.manifest" "$url/common.manifest" \
    -o "$work/c/common" "$url/common" -o "$work/c/common.sig" "$url/common.sig" || fail "curl failed"
  end=$EPOCHREALTIME
  cmp -s "$work/c/common" "$work/tree/$path/common" || fail "curl's bundle differs from the published one"
  sleep 0.2 # nginx writes the log line after the response
  since_first_accept "$from" "$end" 3 >>"$work/curl.ms" || fail "round $r: curl's requests are not all in nginx's log"

  rm -rf "$work/c"
  mkdir -p "$work/c"
  from=$(wc -l <"$log")
  curl -s "${system_trust[@]}" -o "$work/c/common.manifest" "$url/common.manifest" \
    -o "$work/c/common" "$url/common" -o "$work/c/common.sig" "$url/common.sig" || fail "curl trusting the system's roots failed"
  end=$EPOCHREALTIME
  cmp -s "$work/c/common" "$work/tree/$path/common" || fail "curl's bundle (system's roots) differs from the published one"
  sleep 0.2
  since_first_accept "$from" "$end" 3 >>"$work/curl-system.ms" || fail "round $r: curl's requests (system's roots) are not all in nginx's log"

  rm -rf "$work/p"
  from=$(wc -l <"$log")
  end=""
  while IFS= read -r line; do
    case "$line" in
      *"Update Common Success"*) [ -n "$end" ] || end=$EPOCHREALTIME ;;
      *"Maximum resident set size"*) echo $(( ${line##* } / 1024 )) >>"$work/peak.mib" ;;
    esac
  done < <(/usr/bin/time -v "$player" --headless --frames 180 --boot-scene Launch --persistent-folder "$work/p" \
    --content-host "127.0.0.1:$port" --trusted-certificate "$work/cert.pem" \
    --trusted-key tests/keys/test-signing-key.pub.pem 2>&1)
  [ -n "$end" ] || fail "round $r: the player did not store the update (no \"Update Common Success\")"
  cmp -s "$work/p/common" "$work/tree/$path/common" || fail "round $r: the player's stored bundle differs from the published one"
  since_first_accept "$from" "$end" 3 >>"$work/player.ms" || fail "round $r: the player's requests are not as expected in nginx's log"
done

table=$(
  echo "| case ($rounds rounds) | curl, min / median | player, min / median | ratio of mins / medians | target |"
  echo "|---|---|---|---|---|"
  row "update of a $((bundle_bytes / 1024 / 1024)) MiB bundle from nginx, from the first request; curl trusting the server's certificate alone" "$work/curl.ms" "$work/player.ms" 1.5
  row "the same; curl trusting the system's roots and the server's certificate, as the player does" "$work/curl-system.ms" "$work/player.ms" 1.5
)
peak=($(stats "$work/peak.mib"))
echo "$table"
echo "player peak resident memory: ${peak[0]} / ${peak[1]} MiB (min / median)"
write_readme update.sh "$table

Player peak resident memory during that start: ${peak[0]} / ${peak[1]} MiB (min / median).
Measured $(date -u +%Y-%m-%d) by \`bash bench/update.sh\` ($(nproc) cores, nginx $(nginx -v 2>&1 | sed 's/.*nginx\///'), published self-contained composite ReadyToRun player, headless at 60 frames a second)."
