#!/usr/bin/env bash
# Update of a 20 MiB bundle from the loopback content server: the launcher's download, check and store
# (from "Manifest changed" to "Update Common Success") beside curl fetching the same address; and the
# player's peak memory during that start.
set -uo pipefail
cd "$(dirname "$0")/.."
rounds=${ROUNDS:-3}
port=${PORT:-8643}
work=$(mktemp -d)
trap 'kill $server 2>/dev/null; rm -rf "$work"' EXIT

dotnet build src/Player -c Release -nologo -v quiet >/dev/null || exit 1
dotnet build tools/Bundler -c Release -nologo -v quiet >/dev/null || exit 1
dotnet build tools/ContentServer -c Release -nologo -v quiet >/dev/null || exit 1

cp -r src/Player/obj/BuiltInBundle/Release/bundle "$work/bundle"
echo 9 > "$work/bundle/version.txt"
head -c $((20 * 1024 * 1024)) /dev/urandom > "$work/bundle/pad.bytes"
dotnet tools/Bundler/bin/Release/net10.0/Bundler.dll publish "$work/bundle" -o "$work/tree" --name common \
  --key tests/keys/test-signing-key.pem --app-version V2.2.1 --version 9 --platform string >/dev/null || exit 1

dotnet tools/ContentServer/bin/Release/net10.0/ContentServer.dll --root "$work/tree" --port "$port" \
  --cert-dir "$work/cert" >"$work/server.log" 2>&1 &
server=$!
for _ in $(seq 50); do grep -q "listening" "$work/server.log" 2>/dev/null && break; sleep 0.2; done
cert="$work/cert/content-server.pem"
url="https://127.0.0.1:$port/test/hot/update/ddl/V2.2.1/latest/string/common"

best_curl=""
for _ in $(seq "$rounds"); do
  t=$(curl -s -o /dev/null --cacert "$cert" -w '%{time_total}' "$url")
  ms=$(awk -v t="$t" 'BEGIN { printf "%d", t * 1000 }')
  [ -z "$best_curl" ] || [ "$ms" -lt "$best_curl" ] && best_curl=$ms
done

best_update=""; peak=""
for _ in $(seq "$rounds"); do
  rm -rf "$work/p"
  start=""; took=""
  while IFS= read -r line; do
    case "$line" in
      *"Manifest changed"*) start=$(date +%s%N) ;;
      *"Update Common Success"*) took=$(( ($(date +%s%N) - start) / 1000000 )) ;;
      *"Maximum resident set size"*) peak=$(awk '{print int($NF / 1024)}' <<<"$line") ;;
    esac
  done < <(/usr/bin/time -v src/Player/bin/Release/net10.0/Player --headless --frames 240 --boot-scene Launch \
    --persistent-folder "$work/p" --content-host "127.0.0.1:$port" --trusted-certificate "$cert" \
    --trusted-key tests/keys/test-signing-key.pub.pem 2>&1)
  [ -n "$took" ] || { echo "the player did not store the update"; exit 1; }
  [ -z "$best_update" ] || [ "$took" -lt "$best_update" ] && best_update=$took
done

printf '%-40s %8s %8s %7s\n' "case (best of $rounds)" curl player ratio
printf '%-40s %6s ms %6s ms %6.2fx\n' "fetch 20 MiB bundle (+ check, store)" "$best_curl" "$best_update" \
  "$(awk -v a="$best_update" -v b="$best_curl" 'BEGIN { print (b > 0 ? a / b : 0) }')"
echo "player peak resident memory: ${peak} MiB"
