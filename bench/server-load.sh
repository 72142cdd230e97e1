#!/usr/bin/env bash
# Load figures of the games server on this machine: starts the built server on 127.0.0.1 with
# SQLite (a fresh data directory) or with a private PostgreSQL (initdb + pg_ctl into a temporary
# directory, on a unix socket only, as "nobody" when run as root; stopped and removed at the end),
# then runs the load generator against it. Rate limits are lifted for the run (one address, many
# players). Needs the built solution (dotnet build Vantle.sln -c Release for honest figures).
#
#   bench/server-load.sh sqlite|postgres [generator options…]    e.g. --clients 64 --games 20000
#   bench/server-load.sh fill [--scores 1000000]                 PostgreSQL with a million bests: top-100 and ranks
set -euo pipefail
cd "$(dirname "$0")/.."
configuration="${CONFIGURATION:-Release}"
store="${1:?sqlite, postgres or fill}"; shift
server_dll="src/Vantle.Server/bin/$configuration/net10.0/vantle-server.dll"
load_dll="bench/Vantle.ServerLoad/bin/$configuration/net10.0/vantle-server-load.dll"
work="$(mktemp -d /tmp/vantle-load-XXXXXX)"
chmod 755 "$work"
port="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')"
url="http://127.0.0.1:$port"
pg_bin="$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)"
as_owner() { if [ "$(id -u)" -eq 0 ]; then runuser -u nobody -- "$@"; else "$@"; fi; }
server_pid=""
cleanup() {
  [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null && wait "$server_pid" 2>/dev/null || true
  if [ -d "$work/pg" ]; then as_owner "$pg_bin/pg_ctl" -D "$work/pg" -m fast -w stop >/dev/null 2>&1 || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

db=""
if [ "$store" != sqlite ]; then
  [ -n "$pg_bin" ] || { echo "PostgreSQL is not installed (Debian's postgresql)"; exit 2; }
  [ "$(id -u)" -eq 0 ] && chown nobody:nogroup "$work"
  as_owner "$pg_bin/initdb" -D "$work/pg" -U vantle --auth=trust -E UTF8 --locale=C >/dev/null
  as_owner "$pg_bin/pg_ctl" -D "$work/pg" -l "$work/pg.log" -w -o "-c listen_addresses='' -c unix_socket_directories='$work' -c max_connections=300 -c shared_buffers=512MB" start >/dev/null
  db="Host=$work;Username=vantle;Database=postgres;Maximum Pool Size=100;No Reset On Close=true"
fi

VANTLE_SERVER_DB="$db" dotnet "$server_dll" --urls "$url" --data-dir "$work/data" --Vantle:RequestLog=false \
  --Vantle:RateLimits:AddressPerMinute=100000000 --Vantle:RateLimits:AddressBurst=10000000 \
  --Vantle:RateLimits:TokenPerMinute=100000000 --Vantle:RateLimits:TokenBurst=10000000 \
  --Vantle:RateLimits:RegisterPerMinute=100000000 --Vantle:RateLimits:RegisterBurst=10000000 \
  >"$work/server.log" 2>&1 &
server_pid=$!
for _ in $(seq 100); do curl -sf "$url/health" >/dev/null && break; sleep 0.1; done
echo "server on $store at $url ($(uptime | sed 's/.*load average/load average/'))"
if [ "$store" = fill ]; then
  dotnet "$load_dll" --server "$url" --fill "$db" "$@"
else
  dotnet "$load_dll" --server "$url" "$@"
fi
echo "after: $(uptime | sed 's/.*load average/load average/')"
